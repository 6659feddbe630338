/*
 * Pins down the rules of GameRandom: a seed fixes the draws that follow, integer ranges leave out
 * their upper bound, and float ranges include both ends. The generator is static, so each test
 * seeds it first.
 */
namespace Quillmoor.Engine.Tests;

public class RandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        static List<float> Draws(int seed)
        {
            GameRandom.InitState(seed);
            var list = new List<float>();
            // Mixes the integer and float overloads, so the seed must fix both.
            for (int i = 0; i < 50; i++) list.Add(i % 2 == 0 ? GameRandom.Range(0, 1000) : GameRandom.Range(-5f, 5f));
            return list;
        }
        Assert.Equal(Draws(7), Draws(7));
        Assert.NotEqual(Draws(7), Draws(8));
    }

    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_reach_the_lower()
    {
        GameRandom.InitState(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(GameRandom.Range(-110, -107));
        Assert.Equal([-110, -109, -108], seen.Order());
        // An empty range returns its lower bound and does not fail.
        Assert.Equal(4, GameRandom.Range(4, 4));
    }

    [Fact]
    public void Float_draws_include_both_ends()
    {
        // A fixed seed whose sequence is known to reach both ends; each end is one step in 2^24 + 1.
        GameRandom.InitState(1);
        bool low = false, high = false;
        // Stops once both ends are seen; the cap makes a missing end fail the test, not hang it.
        for (int i = 0; i < 60_000_000 && !(low && high); i++)
        {
            float v = GameRandom.Range(-30f, 30f);
            Assert.InRange(v, -30f, 30f);
            low |= v == -30f;
            high |= v == 30f;
        }
        Assert.True(low && high);
    }
}
