/*
 * Drives worlds in which updates, frame-end handlers, timed sequences, tween callbacks and click
 * handlers throw, each beside a working neighbour whose counters show that it kept running. The
 * constructor points the static Faults.Report at a list and Dispose puts the earlier hook back.
 * xUnit creates a new instance for each test, so each starts with an empty list.
 */
using System.Collections;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

/// <summary>A fault in one piece of a frame is reported and stops that piece; the rest of the frame goes on.</summary>
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// being replaced.
    /// </summary>
    private readonly Action<string> _report = Faults.Report;
    private readonly List<string> _reports = new();

    public FaultTests() => Faults.Report = _reports.Add;

    public void Dispose() => Faults.Report = _report;

    private sealed class Throws : Component
    {
        public int updates;
        protected override void Update()
        {
            // Counted before the throw, so the total shows how often Update was entered.
            updates++;
            throw new InvalidOperationException("broken update");
        }
    }

    private sealed class Counts : Component
    {
        public int updates, lates;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lates++;
    }

    private sealed class Sequences : Component
    {
        public int ticks;

        public IEnumerator Breaks()
        {
            // Makes the throw happen in a later frame instead of inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("broken sequence");
        }

        public IEnumerator Ticks()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_throwing_update_stops_only_that_component_and_the_frame_runs_to_its_end()
    {
        var world = Fresh.World();
        var bad = new GameObject("Broken").AddComponent<Throws>();
        var good = new GameObject("Fine").AddComponent<Counts>();
        var doomed = new GameObject("Doomed");
        int drawn = 0, ended = 0;
        world.Draw = () => drawn++;
        // Added ahead of the counting handler, so ended rises only if each handler is guarded
        // separately.
        world.FrameEnded += () => throw new IOException("disk full");
        world.FrameEnded += () => ended++;

        world.Frame();
        GameObject.Destroy(doomed);
        world.Frame();
        world.Frame();

        // After its first throw the component gets no more updates, though three frames ran.
        Assert.Equal(1, bad.updates);
        Assert.Equal((3, 3), (good.updates, good.lates));
        Assert.Equal((3, 3), (drawn, ended));
        Assert.True(doomed.IsDestroyed);
        var report = Assert.Single(_reports, r => r.Contains("broken update"));
        Assert.Contains("Throws on 'Broken'", report);
        // Lines of a .NET stack trace begin this way, so the report carries the trace and not just
        // the message.
        Assert.Contains("   at ", report);
        // Unlike a component, a throwing frame-end handler stays subscribed: three frames, three
        // reports.
        Assert.Equal(3, _reports.Count(r => r.Contains("disk full")));
    }

    [Fact]
    public void Sequences_tweens_and_click_handlers_that_throw_stop_alone()
    {
        var world = Fresh.World();
        var owner = new GameObject("Owner").AddComponent<Sequences>();
        owner.StartCoroutine(owner.Breaks());
        owner.StartCoroutine(owner.Ticks());
        var moved = new GameObject("Moved");
        // Lasts 0.05 seconds, so its callback throws within the first run of 0.2.
        moved.transform.DOScale(2f, 0.05f).OnComplete(() => throw new InvalidOperationException("broken tween"));
        var other = new GameObject("Other");
        other.transform.DOScale(3f, 0.5f);
        var button = new GameObject("Button").AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => throw new InvalidOperationException("broken click"));
        // Comes after the throwing listener, so a count of 1 shows that the remaining listeners
        // are still called.
        button.onClick.AddListener(() => clicks++);

        world.RunFor(0.2);
        button.OnPointerClick();
        world.RunFor(0.5);

        // 0.7 seconds at 60 frames a second gives about 42 ticks, well over 30.
        Assert.True(owner.ticks > 30);
        Assert.Equal(3f, other.transform.localScale.X, 3);
        Assert.Equal(1, clicks);
        Assert.Contains(_reports, r => r.Contains("a timed sequence of Sequences on 'Owner'") && r.Contains("broken sequence"));
        Assert.Contains(_reports, r => r.Contains("a tween of 'Moved'") && r.Contains("broken tween"));
        Assert.Contains(_reports, r => r.Contains("a click handler") && r.Contains("broken click"));
        // Neither the finished tween nor the one whose callback threw may linger.
        Assert.Equal(0, world.RunningTweens);
    }
}
