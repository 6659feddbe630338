using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>The settings popup's switches; for now the haptics switch every pulse checks.</summary>
public class settingsScreen : Component
{
    public static bool vibrations { get => _vibrationsInWorld.Value; set => _vibrationsInWorld.Value = value; }
    private static readonly PerWorld<bool> _vibrationsInWorld = new(() => true);

    protected override void Awake() => vibrations = PlayerPrefs.GetInt(PrefKeys.Vibrations, 1) == 1;
}
