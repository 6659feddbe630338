/*
 * Checks when sequences begun with StartCoroutine run, wait and stop. Each test starts them on a
 * component, advances the world by frames of a sixtieth of a second, and compares a log with the
 * expected order. Count logs frame numbers, so its lists show exactly which frames a sequence ran
 * in.
 */
using System.Collections;

namespace Quillmoor.Engine.Tests;

public class CoroutineTests
{
    private class Host : Component { }

    /// <summary>
    /// Logs before it yields, so n frames give n entries and one further resume is needed to
    /// finish.
    /// </summary>
    private static IEnumerator Count(List<int> into, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            into.Add(Time.frameCount);
            yield return null;
        }
    }

    [Fact]
    public void A_sequence_runs_to_its_first_yield_at_once_then_once_a_frame()
    {
        var world = Fresh.World();
        var host = new GameObject("h").AddComponent<Host>();
        var frames = new List<int>();
        var co = host.StartCoroutine(Count(frames, 3));
        // Frame 0 means the first step ran inside StartCoroutine, before the world advanced.
        Assert.Equal([0], frames);
        // The sequence resumes in frames 1 and 2 and ends in 3; the spare frames show that nothing
        // more is added.
        world.RunFor(5 / 60.0);
        Assert.Equal([0, 1, 2], frames);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void Hiding_or_destroying_the_object_stops_its_sequences_for_good()
    {
        var world = Fresh.World();
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b").AddComponent<Host>();
        var fa = new List<int>();
        var fb = new List<int>();
        var ca = a.StartCoroutine(Count(fa, 100));
        var cb = b.StartCoroutine(Count(fb, 100));
        world.Frame();
        a.gameObject.SetActive(false);
        // Destruction waits for the end of the frame, so b still takes its step in frame 2, while
        // the hidden a stops at once with [0, 1].
        GameObject.Destroy(b.gameObject);
        world.Frame();
        // Showing the object again must not revive the stopped sequence.
        a.gameObject.SetActive(true);
        world.RunFor(0.1);
        Assert.Equal([0, 1], fa);
        Assert.Equal([0, 1, 2], fb);
        Assert.False(ca.IsRunning);
        Assert.False(cb.IsRunning);
        // Nothing starts on a hidden object.
        a.gameObject.SetActive(false);
        // A refused start still returns a handle, one that is not running.
        Assert.False(a.StartCoroutine(Count(fa, 5)).IsRunning);
    }

    [Fact]
    public void A_step_that_hides_its_own_object_runs_to_its_yield_and_the_sequence_ends_quietly()
    {
        var world = Fresh.World();
        var host = new GameObject("h").AddComponent<Host>();
        var other = new GameObject("o").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator HideThenEnd()
        {
            yield return null;
            // The step is already executing, so hiding cannot cut it short; the next line still
            // runs.
            host.gameObject.SetActive(false);
            log.Add("after hide");
        }
        IEnumerator StopThenMore()
        {
            yield return null;
            other.StopAllCoroutines();
            log.Add("after stop");
            // The stop takes hold here: the sequence is not resumed after this yield.
            yield return null;
            log.Add("never");
        }
        var a = host.StartCoroutine(HideThenEnd());
        var b = other.StartCoroutine(StopThenMore());
        world.RunFor(0.1);
        Assert.Equal(["after hide", "after stop"], log);
        Assert.False(a.IsRunning || b.IsRunning);
        Assert.Equal(0, world.RunningCoroutines);
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var world = Fresh.World();
        var host = new GameObject("h").AddComponent<Host>();
        bool game = false, real = false;
        IEnumerator Game() { yield return new WaitForSeconds(0.5f); game = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); real = true; }
        host.StartCoroutine(Game());
        host.StartCoroutine(Real());
        // Set after both waits have begun; from here only real time moves, and Time.time stays at
        // 0.
        Time.timeScale = 0;
        world.RunFor(1);
        Assert.True(real);
        Assert.False(game);
        Assert.Equal(0, Time.time);

        Time.timeScale = 1;
        // The frozen second counts for nothing: 0.45 of game time is short of 0.5, and the next
        // 0.1 brings it to 0.55.
        world.RunFor(0.45);
        Assert.False(game);
        world.RunFor(0.1);
        Assert.True(game);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var world = Fresh.World();
        var host = new GameObject("h").AddComponent<Host>();
        var order = new List<string>();
        world.Draw = () => order.Add("draw" + Time.frameCount);
        IEnumerator Run()
        {
            // Leaves the step run by StartCoroutine, so that the first entry falls in frame 1.
            yield return null;
            order.Add("tick" + Time.frameCount);
            yield return new WaitForEndOfFrame();
            order.Add("end" + Time.frameCount);
            // Already at the end of frame 1, this wait lasts until after the drawing of frame 2.
            yield return new WaitForEndOfFrame();
            order.Add("end" + Time.frameCount);
        }
        host.StartCoroutine(Run());
        world.Frame();
        world.Frame();
        Assert.Equal(["tick1", "draw1", "end1", "draw2", "end2"], order);
    }

    [Fact]
    public void Nested_sequences_and_waits_on_other_sequences_resume_the_caller_afterwards()
    {
        var world = Fresh.World();
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return new WaitForSeconds(0.1f); log.Add("inner done"); }
        IEnumerator Outer()
        {
            // Yielding the bare enumerator runs it as part of this sequence; the later yield waits
            // on one started separately. Both must finish before the caller goes on.
            yield return Inner();
            log.Add("after nested");
            yield return host.StartCoroutine(Inner());
            log.Add("after started");
            bool flag = false;
            // Not yielded, so it runs alongside while WaitUntil watches the flag it sets.
            host.StartCoroutine(Set());
            IEnumerator Set() { yield return new WaitForSeconds(0.2f); flag = true; }
            yield return new WaitUntil(() => flag);
            log.Add("after condition");
        }
        var co = host.StartCoroutine(Outer());
        world.RunUntil(() => !co.IsRunning, 200);
        Assert.Equal(["inner", "inner done", "after nested", "inner", "inner done", "after started", "after condition"], log);
    }

    [Fact]
    public void StopAllCoroutines_stops_only_that_components_sequences()
    {
        var world = Fresh.World();
        var go = new GameObject("h");
        var a = go.AddComponent<Host>();
        var b = go.AddComponent<Host>();
        var fa = new List<int>();
        var fb = new List<int>();
        a.StartCoroutine(Count(fa, 10));
        b.StartCoroutine(Count(fb, 3));
        // a took its first step when started, so its list stays at [0]; b, on the same object,
        // goes on to all three.
        a.StopAllCoroutines();
        world.RunFor(0.1);
        Assert.Equal([0], fa);
        Assert.Equal(3, fb.Count);
    }
}
