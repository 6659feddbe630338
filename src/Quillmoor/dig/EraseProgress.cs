using EventCallbacks;
using Quillmoor.Engine;

namespace Quillmoor.dig;

/// <summary>
/// Measures how much of a square's cover has been scratched away, after each drawn frame of a stroke, and
/// announces the square on the bus once the share reaches <see cref="finishedProgress"/>.
/// </summary>
public class EraseProgress : Component
{
    public ScratchCard Card = null!;
    public int squareNumber;
    public float finishedProgress = 0.6f;
    public float currentProgress;
    public bool hasSentEvent;
    public bool isCompleted;

    public void ResetProgress()
    {
        hasSentEvent = false;
        isCompleted = false;
        currentProgress = 0;
    }

    protected override void OnPostRender()
    {
        if (Card == null || !Card.IsScratching) return;
        currentProgress = Card.mask.erasedFraction;
        if (currentProgress < finishedProgress || hasSentEvent) return;
        new ScratchedSquareEvent(squareNumber).FireEvent();
        hasSentEvent = true;
        Card.isFinished = true;
    }
}
