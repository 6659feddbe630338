using Quillmoor.Engine;
using Quillmoor.platform;

namespace Quillmoor.backend;

/// <summary>Reads the device's reachability every few seconds and covers the game while it is offline.</summary>
public class ConnectionChecker : Component
{
    public float _checkIntervalInSeconds;
    public GameObject? _offlineScreen;
    public float lastCheckTime;
    public bool isOnline;

    protected override void Update()
    {
        if (Time.time < lastCheckTime + _checkIntervalInSeconds) return;
        isOnline = Device.internetReachable;
        _offlineScreen?.SetActive(!isOnline);
        lastCheckTime = Time.time;
    }
}
