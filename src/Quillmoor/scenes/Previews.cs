using Quillmoor.Engine;

namespace Quillmoor.scenes;

// Placeholder: sample screens laid out without a server, for screenshots.
public static class Previews
{
    public static void Board(World world) { }
}
