using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.dig;

/// <summary>A piece left buried when the dig is given up shows itself above the covers with a pulse.</summary>
public class GiveUpAnimation : Component
{
    public void Play()
    {
        var canvas = GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 2;
        transform.DOPunchScale(new Vector3(0.25f, 0.25f, 0), 0.9f, 4);
        var image = GetComponent<Image>();
        if (image == null) return;
        image.color = image.color with { a = 0 };
        image.DOFade(1, 0.3f);
    }
}
