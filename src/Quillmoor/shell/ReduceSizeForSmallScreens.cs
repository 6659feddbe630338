using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.shell;

/// <summary>Scales the object down on wide screens (tablets and short phones), where the layout would otherwise crowd.</summary>
public class ReduceSizeForSmallScreens : Component
{
    protected override void Awake() => transform.localScale = new Vector3(ScaleFor(Screen.width, Screen.height));

    public static float ScaleFor(int width, int height)
    {
        float r = (float)width / height;
        if (r > 0.6f) return 0.8f;
        if (r > 0.5f) return 0.85f;
        return 1f;
    }
}
