using Quillmoor.Engine;

namespace Quillmoor.dig;

// Placeholder: the player that plays by itself comes with the game loop work.
public sealed class Bot
{
    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }

    public static Bot Attach(World world, int digs, Action<string> print) => new() { Finished = true };
}
