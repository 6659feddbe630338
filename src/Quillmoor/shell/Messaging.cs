using Quillmoor.Engine;

namespace Orvane.UI;

// Placeholder with the final members; the server messages work fills it in.
public class Messaging : Component
{
    public void CheckForMessages() { }
}
