using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.shell;

/// <summary>Keeps the object see-through for 2 s after it is shown, then fades it in; hiding it first cancels the wait.</summary>
public class AppearAfterWaiting : Component
{
    protected override void OnEnable()
    {
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        // A fade left over from an earlier showing must not lift the alpha before the wait is over.
        group.DOKill();
        group.alpha = 0f;
        StartCoroutine(appear(group));
    }

    private IEnumerator appear(CanvasGroup group)
    {
        yield return new WaitForSeconds(2f);
        group.DOFade(1f, 0.3f);
    }

    protected override void OnDisable() => StopAllCoroutines();
}
