/*
 * Checks that TestWorld.New cuts off what an earlier world left behind, and that one failing
 * component cannot stop a frame. The first class dirties static state or leaves a web request
 * pending, builds a second world and looks for leftovers; the other runs frames with a component
 * that throws. Each test must create its world first, since controllers, listeners, preferences
 * and fakes are reached through static members.
 */
using EventCallbacks;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.shell;

namespace Quillmoor.Tests.platform;

/// <summary>The world owns the controllers, the notifications and the platform: a new world starts all of them afresh.</summary>
public sealed class WorldOwnedTests
{
    [Fact]
    public void Nothing_of_an_earlier_world_is_left_in_the_next()
    {
        TestWorld.New();
        var go = new GameObject("Controllers");
        var dig = go.AddComponent<DigController>();
        Assert.Same(dig, DigController.instance);
        AWS.OnTokenSaved += () => throw new InvalidOperationException("an earlier world's listener");
        PlayerDataController.player.gems = 99;
        settingsScreen.vibrations = false;
        TestWorld.FakeDevice.reachable = false;
        PlayerPrefs.SetInt("Vibrations", 0);
        Debug.Listener = _ => { };
        ScratchedSquareEvent.RegisterListener(_ => throw new InvalidOperationException("an earlier world's board"));

        TestWorld.New();

        Assert.Null(DigController.instance);
        // The earlier listener throws, so a leftover would fail the test here. The call also needs
        // a non-null delegate in a new world to which nobody has added a listener.
        AWS.OnTokenSaved();
        new ScratchedSquareEvent(3).FireEvent();
        Assert.Equal(0, PlayerDataController.player.gems);
        Assert.True(settingsScreen.vibrations);
        Assert.True(Device.internetReachable);
        Assert.False(PlayerPrefs.HasKey("Vibrations"));
        Assert.Null(Debug.Listener);
    }

    [Fact]
    public void A_reply_to_an_earlier_world_never_reaches_the_next()
    {
        var first = TestWorld.New();
        ((FakeHttp)Platform.Services.Http).Serve("/gameConfig.json", "{}");
        string? heard = null;
        Http.Get("/gameConfig.json", (_, body) => heard = body);

        var second = TestWorld.New();
        ((FakeHttp)Platform.Services.Http).Serve("/gameConfig.json", "{}");
        // Gives a leftover request its chance to answer; the path is served in this world as well,
        // so silence is not for want of a reply.
        second.Frame();
        Assert.Null(heard);
        Assert.NotSame(first, second);
    }
}

public sealed class FrameFaultTests
{
    private sealed class Broken : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_name_and_the_preferences_are_still_saved()
    {
        var world = TestWorld.New();
        var log = new List<string>();
        Debug.Listener = log.Add;
        new GameObject("Broken").AddComponent<Broken>();
        PlayerPrefs.SetInt("Vibrations", 0);
        int saves = TestWorld.FakePreferences.Saves;

        world.Frame();
        world.Frame();

        Assert.Equal(saves + 2, TestWorld.FakePreferences.Saves);
        // Two frames run but a single matching line is allowed, so the same fault must not be
        // logged again in each frame.
        Assert.Single(log, l => l.StartsWith("error: Update") && l.Contains("Broken on 'Broken'") && l.Contains("broken"));
    }
}
