namespace Quillmoor.platform;

/// <summary>
/// The app going to the background and coming back, and its quitting, as the window reports them (losing the
/// focus or being minimised is a pause). Handlers run on the frame loop.
/// </summary>
public static class AppFocus
{
    /// <summary>True when the app goes to the background, false when it comes back.</summary>
    public static event Action<bool>? Paused;
    public static event Action? Quitting;

    public static void Pause(bool paused) => Paused?.Invoke(paused);

    public static void Quit() => Quitting?.Invoke();

    /// <summary>A new scene starts with no listeners of an earlier one.</summary>
    public static void Clear()
    {
        Paused = null;
        Quitting = null;
    }
}
