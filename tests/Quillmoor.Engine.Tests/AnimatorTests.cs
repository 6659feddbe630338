/*
 * Checks how an Animator starts, advances, holds and restarts its clips. Make builds a hidden
 * object with a one-second "intro" that moves x from 0 to 100 and a half-second "pulse" that
 * scales from 1 to 2; showing the object starts play. The tests then advance the world and read
 * progress both from the state info and from the transform the clip writes.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

public class AnimatorTests
{
    private static Animator Make(bool loop = false)
    {
        var go = new GameObject("Splash");
        // Hidden first, so that both clips are in place before the animator is ever shown.
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.AddClip("intro", 1f, (o, t) => o.transform.localPosition = new Vector3(100 * t, 0, 0), loop);
        animator.AddClip("pulse", 0.5f, (o, t) => o.transform.localScale = new Vector3(1 + t));
        return animator;
    }

    private static float Normalised(Animator a) => a.GetCurrentAnimatorStateInfo(0).normalizedTime;

    [Fact]
    public void The_default_clip_plays_when_shown_and_its_normalised_time_passes_one_after_a_playthrough()
    {
        var world = Fresh.World();
        var a = Make();
        a.gameObject.SetActive(true);
        world.RunFor(0.5);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("intro"));
        Assert.InRange(Normalised(a), 0.45f, 0.55f);
        Assert.InRange(a.transform.localPosition.X, 45f, 55f);

        world.RunFor(0.5);
        // One extra frame carries the time clearly past 1; the clip itself is held at t = 1, hence
        // exactly 100.
        world.Frame();
        Assert.True(Normalised(a) > 1);
        Assert.Equal(100, a.transform.localPosition.X);
        Assert.False(a.isPlaying);

        world.RunFor(1);
        Assert.True(Normalised(a) > 2);
        Assert.Equal(100, a.transform.localPosition.X);
    }

    [Fact]
    public void A_looping_clip_starts_over_while_its_normalised_time_keeps_counting()
    {
        var world = Fresh.World();
        var a = Make(loop: true);
        a.gameObject.SetActive(true);
        world.RunFor(1.25);
        Assert.InRange(Normalised(a), 1.2f, 1.3f);
        // 1.25 playthroughs leave t at 0.25, so x is about 25.
        Assert.InRange(a.transform.localPosition.X, 20f, 30f);
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void Play_switches_clips_from_their_start_and_an_unknown_name_changes_nothing()
    {
        var world = Fresh.World();
        var a = Make();
        a.gameObject.SetActive(true);
        world.RunFor(0.3);
        a.Play("pulse");
        // No frame has run since Play, so the clip's t = 0 pose must be applied by the call
        // itself.
        Assert.Equal(new Vector3(1), a.transform.localScale);
        Assert.Equal(0, Normalised(a));
        a.Play("nope");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("pulse"));
        world.RunFor(0.6);
        Assert.Equal(new Vector3(2), a.transform.localScale);
        Assert.Equal(0, a.GetCurrentAnimatorStateInfo(1).normalizedTime);
    }

    [Fact]
    public void Hiding_starts_the_default_over_and_game_time_pauses_it_unless_unscaled()
    {
        var world = Fresh.World();
        var a = Make();
        a.gameObject.SetActive(true);
        world.RunFor(0.6);
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        world.Frame();
        // One frame is about 0.017 of the clip, against 0.6 before hiding.
        Assert.True(Normalised(a) < 0.1f);

        Time.timeScale = 0;
        float before = Normalised(a);
        world.RunFor(0.5);
        Assert.Equal(before, Normalised(a));
        a.unscaledTime = true;
        world.RunFor(0.5);
        Assert.True(Normalised(a) > before + 0.4f);
    }
}
