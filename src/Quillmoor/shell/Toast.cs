/*
 * Builds a bordered text panel that starts fully transparent; each call to show makes it opaque at
 * once, holds it for the set seconds, then fades it over 0.4 seconds.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.scenes;

namespace Quillmoor.shell;

/// <summary>A short message that fades away by itself.</summary>
public sealed class Toast : Component
{
    public Text label = null!;
    /// <summary>How long the message stays before it fades.</summary>
    public float seconds = 1.4f;
    private CanvasGroup _group = null!;

    public static Toast Build(Transform parent, Vector2 at, Vector2? size = null)
    {
        var box = size ?? new Vector2(560, 90);
        var panel = Ui.Panel(parent, "Toast", at, box, Palette.EarthDeep.WithAlpha(0.9f), Palette.Gold);
        panel.raycastTarget = false;
        var toast = panel.gameObject.AddComponent<Toast>();
        toast._group = panel.gameObject.AddComponent<CanvasGroup>();
        // The panel is hidden by alpha alone and stays active, so it must let taps through even
        // while invisible.
        toast._group.blocksRaycasts = false;
        toast.label = Ui.Label(panel.transform, "Text", new Vector2(0, 2), box - new Vector2(40, 20), "", 34, Palette.Gold);
        toast._group.alpha = 0;
        return toast;
    }

    public void show(string text)
    {
        label.text = text;
        // A new message cancels both the earlier wait and a fade already running; otherwise the
        // earlier message's timing would dim this one too soon.
        StopAllCoroutines();
        _group.DOKill();
        StartCoroutine(fade());
    }

    private IEnumerator fade()
    {
        _group.alpha = 1;
        yield return new WaitForSeconds(seconds);
        _group.DOFade(0, 0.4f);
    }
}
