using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.shell;

/// <summary>Keeps the background over the whole window as its shape changes.</summary>
internal sealed class FillScreen : Component
{
    protected override void Update() => transform.sizeDelta = new Vector2(Screen.ReferenceWidth, Screen.canvasHeight);
}
