using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>
/// The app going to the background and coming back, and its quitting, as the window reports them (losing the
/// focus or being minimised is a pause). Handlers run on the frame loop; each world has its own.
/// </summary>
public static class AppFocus
{
    private static readonly PerWorld<Listeners> _inWorld = new(() => new Listeners());

    /// <summary>True when the app goes to the background, false when it comes back.</summary>
    public static event Action<bool>? Paused
    {
        add => _inWorld.Value.paused += value;
        remove => _inWorld.Value.paused -= value;
    }

    public static event Action? Quitting
    {
        add => _inWorld.Value.quitting += value;
        remove => _inWorld.Value.quitting -= value;
    }

    public static void Pause(bool paused) => _inWorld.Value.paused?.Invoke(paused);

    public static void Quit() => _inWorld.Value.quitting?.Invoke();

    private sealed class Listeners
    {
        public Action<bool>? paused;
        public Action? quitting;
    }
}
