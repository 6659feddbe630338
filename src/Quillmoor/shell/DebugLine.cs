using System.Numerics;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>The testers' line at the top of the screen: who is playing, which build, which server, and the frame rate.</summary>
internal sealed class DebugLine : Component
{
    private Text _label = null!;
    private float _next;
    private int _frames;

    protected override void Awake() => _label = GetComponent<Text>()!;

    protected override void Update()
    {
        transform.localPosition = new Vector3(0, Screen.canvasHeight / 2 - 30, 0);
        _frames++;
        var now = Time.realtimeSinceStartup;
        if (_label.color.a == 0)
        {
            _frames = 0;
            _next = now + 1;
            return;
        }
        if (now < _next) return;
        _label.text = $"{FacebookManager.FBid}  v{Device.version}  {Http.BaseAddress.Authority}  {_frames} fps";
        _frames = 0;
        _next = now + 1;
    }
}
