namespace Quillmoor.Wire;

/// <summary>A device's registration with the push service: its token, and the last message sent before it.</summary>
public class PushRegisterResponse
{
    public string token = "";
    public long after;
}

public class PushMessageRecord
{
    public long id;
    public string from = "";
    public string title = "";
    public string body = "";
}

/// <summary>Messages for the device after the one it last saw (none when the wait ran out).</summary>
public class PushPollResponse
{
    public PushMessageRecord[] messages = [];
    public long after;
}
