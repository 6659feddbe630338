using Quillmoor.Engine;

namespace Quillmoor.dig;

// Placeholder; the scratch surface work fills it in.
public class ScratchCardManager : Component
{
    public void ResetScratchCard() { }
    public void setStarted() { }
}
