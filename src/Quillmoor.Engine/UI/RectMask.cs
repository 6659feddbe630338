namespace Quillmoor.Engine.UI;

/// <summary>
/// Cuts everything below the object to the object's rectangle, for drawing and for taps alike, so entries
/// scrolled out of a list are neither seen nor pressed.
/// </summary>
public sealed class RectMask : Component
{
}
