using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.dig;

/// <summary>Puts its object where the dig screen's header sits for this screen shape: higher on tall phones.</summary>
public class placeItemOnScreen : Component
{
    protected override void Awake()
    {
        float aspect = (float)Screen.width / Screen.height;
        transform.localPosition = aspect > 0.5f ? new Vector3(0, 550, 0) : new Vector3(0, 630, 0);
    }
}
