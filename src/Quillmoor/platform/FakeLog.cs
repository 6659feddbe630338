using System.Collections.Concurrent;

namespace Quillmoor.platform;

/// <summary>Keeps the latest lines in memory, for tests and benchmarks.</summary>
public sealed class FakeLog : IDebugLog
{
    private const int Kept = 1000;
    public readonly ConcurrentQueue<string> Lines = new();

    public void Write(string line)
    {
        Lines.Enqueue(line);
        while (Lines.Count > Kept) Lines.TryDequeue(out _);
    }
}
