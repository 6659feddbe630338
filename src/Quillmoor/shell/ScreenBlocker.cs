using Quillmoor.Engine;

namespace Quillmoor.shell;

/// <summary>
/// Marks a full-screen layer that swallows every tap beneath it (a popup, a screen over the dig). Counts its
/// openings, so that a stroke on the board underneath can tell that it has been covered.
/// </summary>
public sealed class ScreenBlocker : Component
{
    private static readonly PerWorld<int> _opened = new(() => 0);

    /// <summary>How many times a blocking layer has been shown in this world.</summary>
    public static int opened => _opened.Value;

    protected override void OnEnable() => _opened.Value++;
}
