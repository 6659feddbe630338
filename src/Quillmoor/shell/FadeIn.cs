using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.shell;

/// <summary>Fades its image (or else its canvas group) in whenever the object is shown; the image fades out again when hidden.</summary>
public class FadeIn : Component
{
    public Image? image;

    protected override void OnEnable()
    {
        if (image != null)
        {
            // From whatever alpha the image has, so a half-faded image carries on.
            image.DOFade(1f, 0.3f);
            return;
        }
        var group = GetComponent<CanvasGroup>();
        if (group == null) return;
        group.alpha = 0f;
        group.DOFade(1f, 0.3f);
    }

    protected override void OnDisable()
    {
        if (image != null) image.DOFade(0f, 0.3f);
    }
}
