namespace Quillmoor.Engine;

/// <summary>
/// The game's one random source. Integer draws in [a, b) exclude b; float draws in [a, b] include both ends.
/// A seed makes a run repeatable.
/// </summary>
public static class GameRandom
{
    private static Random _random = new(), _looks = new();

    /// <summary>Seeds the source, and the one for looks beside it.</summary>
    public static void InitState(int seed)
    {
        _random = new Random(seed);
        _looks = new Random(unchecked(seed * 31 + 17));
    }

    /// <summary>Integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        // 2^24 + 1 equally likely steps so that max itself can come up.
        float t = _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>Float in [0, 1].</summary>
    public static float value => Range(0f, 1f);

    /// <summary>
    /// Float in [min, max] from a source of its own, for timings that only change how things look (when a hint
    /// shows, when a gem starts to fly). Their number depends on how many frames pass, so drawing them from the
    /// game's source would shift every later board's draws.
    /// </summary>
    public static float Looks(float min, float max) => min + (max - min) * (float)_looks.NextDouble();

    /// <summary>Integer in [min, max) from the source for looks.</summary>
    public static int Looks(int min, int max) => max <= min ? min : _looks.Next(min, max);
}
