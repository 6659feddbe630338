using Quillmoor.Engine;

namespace Quillmoor.dig;

/// <summary>Owns one square's scratch cover and its measurer, for the dig controller to reset and start.</summary>
public class ScratchCardManager : Component
{
    public ScratchCard Card = null!;
    public EraseProgress Progress = null!;

    /// <summary>A fully covered mask; the square may be announced again.</summary>
    public void ResetScratchCard()
    {
        Card.ResetMask();
        Card.isFinished = false;
        Progress.ResetProgress();
    }

    public void setStarted() => Card.setStarted();
}
