/*
 * Runs tweens on transforms and UI components by stepping a world through simulated time, then
 * compares values at chosen moments. A tween is set up by chained calls and moves only as the
 * world runs, apart from one of zero length. Checks made midway use ranges, while end values are
 * compared exactly, so a finished tween must write its target rather than a nearly equal sum of
 * steps.
 */
using System.Numerics;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// At 0.25 s the half-second move is midway. By 1.25 s the longest tween, 0.7 s, is over, and
    /// so is the delayed fade, which ends at 0.2 + 0.3 = 0.5 s. OutBack overshoots on its way, yet
    /// must still finish on 2.333 exactly.
    /// </summary>
    [Fact]
    public void Tweens_land_exactly_on_their_end_values_and_complete_once()
    {
        var world = Fresh.World();
        var go = new GameObject("a");
        var image = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        int done = 0;
        go.transform.DOLocalMove(new Vector3(100, -50, 0), 0.5f).OnComplete(() => done++);
        go.transform.DOScale(2.333f, 0.7f).SetEase(Ease.OutBack);
        image.DOFade(0.25f, 0.3f).SetDelay(0.2f);
        group.DOFade(0f, 0.4f);
        image.DOFillAmount(0.5f, 0.1f);

        world.RunFor(0.25);
        Assert.True(go.transform.localPosition.X is > 0 and < 100);
        Assert.Equal(0, done);
        world.RunFor(1);
        Assert.Equal(new Vector3(100, -50, 0), go.transform.localPosition);
        Assert.Equal(new Vector3(2.333f), go.transform.localScale);
        Assert.Equal(0.25f, image.color.a);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(0.5f, image.fillAmount);
        Assert.Equal(1, done);
        Assert.Equal(0, world.RunningTweens);
    }

    /// <summary>
    /// The clock reads 0.3, 0.48, 0.55 and 0.65 s at the checks, against a tween that runs from 0.5
    /// to 0.6 s. During the delay the tween must leave the position alone, so the -10 set by hand
    /// survives.
    /// </summary>
    [Fact]
    public void A_delayed_tween_starts_from_the_value_at_the_end_of_its_delay()
    {
        var world = Fresh.World();
        var t = new GameObject("a").transform;
        t.DOLocalMoveX(10, 0.1f).SetDelay(0.5f).SetEase(Ease.Linear);
        world.RunFor(0.3);
        t.localPosition = new Vector3(-10, 0, 0);
        world.RunFor(0.18);
        Assert.Equal(-10, t.localPosition.X);
        world.RunFor(0.07);
        Assert.True(t.localPosition.X is > -10 and < 10);
        world.RunFor(0.1);
        Assert.Equal(10, t.localPosition.X);
    }

    /// <summary>
    /// The alpha is read before any frame has run, whereas the callback is only required after one.
    /// </summary>
    [Fact]
    public void A_zero_length_tween_takes_effect_at_once_and_still_calls_back()
    {
        var world = Fresh.World();
        var text = new GameObject("a").AddComponent<Text>();
        bool done = false;
        text.DOFade(0f, 0f).OnComplete(() => done = true);
        Assert.Equal(0f, text.color.a);
        world.Frame();
        Assert.True(done);
    }

    /// <summary>
    /// Both moves and the scaling stop at 0.2 s of their one second, which leaves b part of the way
    /// up. The fade runs on to its end and calls back.
    /// </summary>
    [Fact]
    public void Tweens_die_with_their_target_and_with_DOKill_without_calling_back()
    {
        var world = Fresh.World();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var image = b.AddComponent<Image>();
        bool called = false;
        a.transform.DOLocalMoveY(100, 1).OnComplete(() => called = true);
        b.transform.DOLocalMoveY(100, 1).OnComplete(() => called = true);
        b.transform.DOScale(3, 1).OnComplete(() => called = true);
        bool faded = false;
        image.DOFade(0, 1).OnComplete(() => faded = true);
        world.RunFor(0.2);
        GameObject.Destroy(a);
        // Only the transform's tweens: the image's fade is keyed on the image.
        Assert.Equal(2, b.transform.DOKill());
        world.RunFor(1.5);
        Assert.False(called);
        Assert.True(b.transform.localPosition.Y is > 0 and < 100);
        Assert.True(faded);
        Assert.Equal(0, world.RunningTweens);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees up through 360, so halfway is 360; the long way
    /// would pass 180. The last check reduces the angle modulo 360 because 370 and 10 are the same
    /// direction.
    /// </summary>
    [Fact]
    public void DORotate_goes_the_short_way_round()
    {
        var world = Fresh.World();
        var t = new GameObject("a").transform;
        t.localEulerAngles = new Vector3(0, 0, 350);
        t.DORotate(new Vector3(0, 0, 10), 1).SetEase(Ease.Linear);
        world.RunFor(0.5);
        Assert.InRange(t.eulerAngles.Z, 359f, 361f);
        world.RunFor(0.6);
        Assert.InRange(((t.eulerAngles.Z % 360) + 360) % 360, 9.99f, 10.01f);
    }

    [Fact]
    public void Loops_yoyo_back_and_real_time_tweens_run_while_the_game_is_paused()
    {
        var world = Fresh.World();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        // Two loops of 0.2 s go out and back, 0.4 s in all. After the pause, 0.25 s of game time
        // puts this tween on its way back, and 0.5 s puts it past the end, at its starting value.
        a.DOLocalMoveX(10, 0.2f).SetLoops(2, LoopType.Yoyo);
        b.DOLocalMoveX(10, 0.2f).SetUpdate(true);
        Time.timeScale = 0;
        world.RunFor(0.5);
        Assert.Equal(0, a.localPosition.X);
        Assert.Equal(10, b.localPosition.X);
        Time.timeScale = 1;
        world.RunFor(0.25);
        Assert.True(a.localPosition.X is > 0 and < 10);
        world.RunFor(0.25);
        Assert.Equal(0, a.localPosition.X);
    }

    /// <summary>
    /// The scale must differ at 0.1 s, which proves that the punch ran, and be exactly 1.5 again
    /// once its 0.4 s are over.
    /// </summary>
    [Fact]
    public void Punch_settles_on_the_scale_it_started_from()
    {
        var world = Fresh.World();
        var t = new GameObject("a").transform;
        t.localScale = new Vector3(1.5f);
        t.DOPunchScale(new Vector3(0.3f), 0.4f);
        world.RunFor(0.1);
        Assert.NotEqual(new Vector3(1.5f), t.localScale);
        world.RunFor(0.4);
        Assert.Equal(new Vector3(1.5f), t.localScale);
    }
}
