using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.shell;

/// <summary>Fades the object's canvas group out, hides the object, and leaves the group ready for the next showing.</summary>
public class FadeOut : Component
{
    public void fade() => fadeWithTime(0.4f);

    public void fadeWithTime(float time)
    {
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        group.DOFade(0f, time);
        StartCoroutine(hideAfter(group, time));
    }

    private IEnumerator hideAfter(CanvasGroup group, float time)
    {
        yield return new WaitForSeconds(time);
        gameObject.SetActive(false);
        // A fade still running would pull the alpha back down after the reset.
        group.DOKill();
        group.interactable = true;
        group.alpha = 1f;
    }
}
