using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.shell;

/// <summary>
/// Shows the shared loading popup while a request the player waits on (a claim, a purchase) has gone unanswered
/// for longer than <see cref="Delay"/>, so that a slow server does not look like a dead button; hides it again
/// when the reply comes. Behind the loading screen the screen itself says that the game is busy, so the popup,
/// whoever showed it, stays out of sight there and shows again if it is still up once the screen has gone.
/// </summary>
public sealed class SlowReplyIndicator : Component
{
    public const float Delay = 0.5f;

    public GameObject? popup;
    public GameObject? loadingScreen;
    private bool _shown;
    private CanvasGroup? _look;

    protected override void Update()
    {
        bool screenUp = loadingScreen is { activeInHierarchy: true };
        _look ??= popup?.GetComponent<CanvasGroup>();
        if (_look != null && _look.alpha != (screenUp ? 0 : 1)) _look.alpha = screenUp ? 0 : 1;
        bool slow = AWS.Instance?.waitingSince is float since && Time.realtimeSinceStartup - since > Delay && !screenUp;
        if (popup == null || slow == _shown) return;
        // Shown already by someone else, the popup is theirs to hide.
        if (slow && popup.activeSelf) return;
        _shown = slow;
        popup.SetActive(slow);
    }
}
