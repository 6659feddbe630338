namespace Quillmoor.platform;

/// <summary>The debug log: plain lines, written from any thread. Nothing depends on it.</summary>
public interface IDebugLog
{
    void Write(string line);
}
