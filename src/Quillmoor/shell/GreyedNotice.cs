using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.shell;

/// <summary>Tells a player who presses a greyed button why it does nothing, in a toast.</summary>
public sealed class GreyedNotice : Component, IPointerDownHandler
{
    public Toast? toast;
    /// <summary>Why the button is greyed; none says nothing (it is greyed for a reason the player needs no word about).</summary>
    public Func<string?> reason = () => null;

    public void OnPointerDown()
    {
        if (GetComponent<Button>() is { } button && button.IsInteractable()) return;
        if (reason() is { } why) toast?.show(why);
    }
}
