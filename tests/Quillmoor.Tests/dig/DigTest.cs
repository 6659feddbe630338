using EventCallbacks;

namespace Quillmoor.Tests.dig;

/// <summary>
/// The bus's listener lists are static and outlive a test's world. Each test here clears the bus as it
/// builds its board and again when it ends, so no object of an old world hears a later test's events.
/// </summary>
public abstract class DigTest : IDisposable
{
    public void Dispose()
    {
        EventBus.ClearAll();
        GC.SuppressFinalize(this);
    }
}
