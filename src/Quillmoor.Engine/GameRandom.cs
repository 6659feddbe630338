namespace Quillmoor.Engine;

/// <summary>
/// The game's one random source. Integer draws in [a, b) exclude b; float draws in [a, b] include both ends.
/// A seed makes a run repeatable.
/// </summary>
public static class GameRandom
{
    private static Random _random = new();

    public static void InitState(int seed) => _random = new Random(seed);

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
}
