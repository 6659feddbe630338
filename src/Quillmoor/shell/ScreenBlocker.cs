using Quillmoor.Engine;

namespace Quillmoor.shell;

/// <summary>
/// Marks a full-screen layer that swallows every tap beneath it (a popup, a screen over the dig). Counts its
/// openings, so that a stroke on the board underneath can tell that it has been covered.
/// </summary>
public sealed class ScreenBlocker : Component
{
    private static readonly PerWorld<int> _opened = new(() => 0);

    /// <summary>
    /// Whether its opening stops a stroke in progress. A note that only says the game is busy (the loading
    /// popup a slow reply brings up) asks nothing of the player, so the stroke under it goes on.
    /// </summary>
    public bool stopsStrokes = true;

    /// <summary>How many times a blocking layer that stops strokes has been shown in this world.</summary>
    public static int opened => _opened.Value;

    protected override void OnEnable()
    {
        if (stopsStrokes) _opened.Value++;
    }
}
