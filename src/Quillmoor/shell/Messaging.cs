using Quillmoor.Engine;

namespace Orvane.UI;

/// <summary>Server messages. Fetching and showing them is not in this build: the lobby's check finds none.</summary>
public class Messaging : Component
{
    public void CheckForMessages() { }
}
