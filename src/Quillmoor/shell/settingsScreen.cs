using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>The settings popup's switches; for now the haptics switch every pulse checks.</summary>
public class settingsScreen : Component
{
    public static bool vibrations = true;

    protected override void Awake() => vibrations = PlayerPrefs.GetInt("Vibrations", 1) == 1;
}
