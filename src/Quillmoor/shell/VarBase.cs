namespace Quillmoor.shell;

/// <summary>
/// A shared variable kept as a data asset outside the scenes, named after its preference key. The app calls
/// <see cref="Load"/> when it takes the asset into use and <see cref="Unload"/> when it lets it go.
/// </summary>
public abstract class VarBase
{
    public string name = "";
    public bool syncToCloud;
    public string cloudKey = "";
    public bool saveToPreferenceStore;

    public string CloudKey => cloudKey;

    public virtual void ParseCloudString() { }

    public abstract void Load();
    public abstract void Unload();
}
