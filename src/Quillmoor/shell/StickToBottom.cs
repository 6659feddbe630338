using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.shell;

/// <summary>Keeps the footer a margin above the bottom edge of the window.</summary>
internal sealed class StickToBottom : Component
{
    public float margin;
    protected override void Start() => Update();
    protected override void Update() => transform.localPosition = new Vector3(0, -Screen.canvasHeight / 2 + margin, 0);
}
