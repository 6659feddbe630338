using Quillmoor.Engine;

namespace Quillmoor.shell;

// Placeholder: the haptics switch every pulse checks.
public class settingsScreen : Component
{
    public static bool vibrations = true;
}
