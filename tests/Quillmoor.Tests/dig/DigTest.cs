using EventCallbacks;

namespace Quillmoor.Tests.dig;

/// <summary>The board tests; each makes its own world, whose bus starts empty.</summary>
public abstract class DigTest : IDisposable
{
    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
