using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>Objects that only the iOS build shows (the Apple login button); elsewhere they hide themselves when shown.</summary>
public class showIfiOS : Component
{
    protected override void OnEnable()
    {
        if (!Device.isIOS) gameObject.SetActive(false);
    }
}
