namespace Quillmoor.platform;

/// <summary>A preference store in memory that counts the frames' writes, for tests.</summary>
public sealed class FakePreferenceStore() : FilePreferenceStore(null)
{
    public int Saves { get; private set; }

    public override void Save()
    {
        Saves++;
        base.Save();
    }
}
