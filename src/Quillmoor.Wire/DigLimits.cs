namespace Quillmoor.Wire;

/// <summary>
/// The most one dig may offer: the server's tuning may not go past it, and the game takes a dig beyond it for a
/// broken reply rather than lay out a board it cannot hold.
/// </summary>
public static class DigLimits
{
    public const int MostGems = 1000;
    public const float MostMoney = 1000;
}
