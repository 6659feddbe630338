using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.dig;

/// <summary>The press that starts a dig: the board's covers come alive under the finger.</summary>
internal sealed class FirstTouch : Component, IPointerDownHandler
{
    public void OnPointerDown()
    {
        var dig = DigController.instance;
        if (dig != null && !dig.started) dig.StartedScratch();
    }
}
