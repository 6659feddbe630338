// Server message records.
namespace Orvane;

public class MessagePayload
{
    public string gameName = "";
    public string UID = "";
}

public class MessageSeenPayload
{
    public string gameName = "";
    public string UID = "";
    public int lastSeenMessageID;
}

public class UserMessage
{
    /// <summary>
    /// This name ends in Id while the one in MessageSeenPayload ends in ID, so a serializer that
    /// matches names by exact case treats them as two different members; renaming either changes
    /// the JSON.
    /// </summary>
    public int lastSeenMessageId;
    public Message[] personal = [];
    public Message[] global = [];
}

public class Message
{
    public int id;
    public string imageURL = "";
    public string title = "";
    public string body = "";
    public string type = "";
    public MessageButton[] buttons = [];
}

public class MessageButton
{
    public string type = "";
    public string text = "";
    public string link = "";
}
