/*
 * Plays the settings popup inside the whole running game, from the tap on a control to what is
 * stored, drawn, opened or recorded. Each test gets a game from lobby, which has run as far as the
 * lobby, and disposes it at the end. The tap helper presses controls by object name and then runs
 * one frame, so its effects can be read straight away. The popup's controls can be tapped only
 * after SettingsButton, or the gear on the dig screen, has opened it.
 */
using EventCallbacks;
using Orvane;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.shell;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;

namespace Quillmoor.Tests.shell;

/// <summary>The settings popup over the whole game: its switches, its links, and what it shows of the stored state.</summary>
public class SettingsTests
{
    /// <summary>
    /// The callback runs after the harness is made but before the game starts, so preferences set
    /// there are already in place during startup.
    /// </summary>
    private static GameHarness lobby(Action<GameHarness>? before = null)
    {
        var game = new GameHarness();
        before?.Invoke(game);
        return game.Start().RunToLobby();
    }

    // The lobby's settings button; every other name is one of the settings popup's or the debug menu's controls.
    private static void tap(GameHarness game, string name)
    {
        GameObject[] within = name == "SettingsButton" ? [game.Loading.lobby]
            : [settingsScreen.instance.settingsPopup!, game.Root.GetComponentsInChildren<DebugMenu>(includeInactive: true).Single().gameObject];
        // Single makes a tap strict: a button that is missing, hidden by itself or by a parent, or
        // present twice under the same name fails the test.
        var button = within.SelectMany(w => w.GetComponentsInChildren<Button>(includeInactive: true))
            .Single(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);
        button.onClick.Invoke();
        game.World.Frame();
    }

    private static GameObject popup(GameHarness game) => settingsScreen.instance.settingsPopup!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_haptic_pulse_of_a_dig_follows_the_switch(bool on)
    {
        using var game = lobby();
        // The switch is on by default, so only the off case has to tap it. The assertion below
        // confirms both starting points.
        if (!on)
        {
            tap(game, "SettingsButton");
            tap(game, "VibrationsSwitch");
        }
        Assert.Equal(on, settingsScreen.vibrations);
        // The first touch, every square opened and every rock broken: each reaction that pulses.
        game.Dig.StartedScratch();
        for (var m = 1; m <= 12; m++) new ScratchedSquareEvent(m).FireEvent();
        var rocks = game.Root.GetComponentsInChildren<Quillmoor.dig.BuriedItem>().Where(b => b.itemType == Quillmoor.dig.itemTypes.Rock).ToList();
        // Without a rock the loop below would do nothing and the test would prove less than it
        // claims.
        Assert.NotEmpty(rocks);
        foreach (var rock in rocks) rock.unlockRock();
        // Gives pulses that come with a delay time to arrive before they are counted.
        game.RunFor(3);
        var pulses = TestWorld.FakeHaptics.LightPulses + TestWorld.FakeHaptics.HeavyPulses;
        if (on) Assert.True(pulses > 1, $"{pulses} pulses");
        else Assert.Equal(0, pulses);
    }

    [Fact]
    public void The_switch_is_stored_and_drawn_at_each_tap()
    {
        using var game = lobby();
        tap(game, "SettingsButton");
        Assert.True(popup(game).activeSelf);
        var picture = settingsScreen.instance.vibrationsButton!;
        Assert.Same(settingsScreen.instance.activeButton, picture.sprite);
        tap(game, "VibrationsSwitch");
        // The default passed is the opposite of the expected value, here and after the second tap,
        // so a key that was never stored fails instead of passing by chance.
        Assert.Equal(0, PlayerPrefs.GetInt("Vibrations", 1));
        Assert.Same(settingsScreen.instance.inactiveButton, picture.sprite);
        tap(game, "VibrationsSwitch");
        Assert.Equal(1, PlayerPrefs.GetInt("Vibrations", 0));
        Assert.Same(settingsScreen.instance.activeButton, picture.sprite);
    }

    [Theory]
    [InlineData("PrivacyButton", "https://www.orvane.com/privacy-policy/", "Privacy_Policy")]
    [InlineData("FaqButton", "https://www.orvane.com/quillmoor-faq/", "FAQs")]
    [InlineData("TermsButton", "https://www.orvane.com/quillmoor-terms/", "T&C")]
    [InlineData("FacebookButton", "https://www.facebook.com/orvanegames", "Facebook")]
    [InlineData("InstagramButton", "https://www.instagram.com/orvanegames", "Instagram")]
    [InlineData("TwitterButton", "https://twitter.com/orvanegames", "Twitter")]
    [InlineData("MoreButton", "https://play.google.com/store/apps/developer?id=Orvane", "More_By_Orvane")]
    public void Each_link_opens_its_page_and_is_recorded(string button, string address, string label)
    {
        using var game = lobby();
        tap(game, "SettingsButton");
        tap(game, button);
        Assert.Equal(address, TestWorld.FakeShareSheet.Opened.Single());
        // The page opens at once, but the event needs time to reach the backend.
        game.Settle();
        Assert.Contains(game.Backend.Bodies("Framework-RecordEvent").Select(WireJson.Read<EventInfo>),
            e => e.eventDescription == "Link_Clicked" && e.eventDescription2 == label);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("calc.exe")]
    public void A_base_address_that_is_not_a_web_page_is_never_opened(string webBase)
    {
        using var game = lobby();
        // Changed after the game has started, which works because the address is put together from
        // the base when the link is tapped. The refusal is told to the player in a toast.
        settingsScreen.instance.webBase = webBase;
        tap(game, "SettingsButton");
        tap(game, "PrivacyButton");
        Assert.Empty(TestWorld.FakeShareSheet.Opened);
        Assert.StartsWith("Could not open", ShareScript.instance.toast!.label.text);
    }

    [Theory]
    [InlineData(true, 1, "LOG OUT")]
    [InlineData(false, 0, "LOG IN")]
    public void The_popup_shows_the_stored_consent_and_login(bool loggedIn, int targeted, string button)
    {
        // The consent is stored before the start and the guest flag only once the lobby is
        // reached, but both before the popup opens. The flag is inverted: 0 stands for a login
        // player and gives LOG OUT, 1 for a guest and gives LOG IN.
        using var game = lobby(_ => PlayerPrefs.SetInt("targetedAdsEnabled", targeted));
        // As the login leaves it: a guest has the guest flag, a login player not.
        PlayerPrefs.SetInt("GuestLogin", loggedIn ? 0 : 1);
        tap(game, "SettingsButton");
        var settings = settingsScreen.instance;
        Assert.Same(targeted == 1 ? settings.activeButton : settings.inactiveButton, settings.adConsentButton!.sprite);
        Assert.Equal(button, popup(game).GetComponent<SettingsPopup>()!.loginButtonText!.text);
        Assert.Equal("Game ID: " + Quillmoor.backend.FacebookManager.FBid, popup(game).GetComponent<SettingsPopup>()!.gameID!.text);
    }

    [Fact]
    public void A_login_made_while_the_popup_is_open_turns_its_button_into_log_out()
    {
        using var game = lobby();
        PlayerPrefs.SetInt("GuestLogin", 1);
        tap(game, "SettingsButton");
        var texts = popup(game).GetComponent<SettingsPopup>()!;
        Assert.Equal("LOG IN", texts.loginButtonText!.text);

        // Only the stored flag changes and the popup is not reopened, so the new text a frame
        // later shows that an open popup keeps reading the login state.
        PlayerPrefs.SetInt("GuestLogin", 0);
        game.World.Frame();
        Assert.Equal("LOG OUT", texts.loginButtonText!.text);
        Assert.Equal("Game ID: " + Quillmoor.backend.FacebookManager.FBid, texts.gameID!.text);
    }

    [Fact]
    public void The_dig_screens_gear_opens_the_settings_with_a_way_back_to_the_lobby()
    {
        using var game = lobby();
        // Hides the lobby by hand, as while digging, so that its return at the end must come from
        // LobbyButton.
        game.Loading.lobby.SetActive(false);
        // Pressed directly because tap searches only the lobby, the popup and the debug menu, not
        // the dig screen.
        game.Dig.settingsButton.GetComponent<Button>()!.onClick.Invoke();
        game.World.Frame();
        Assert.True(popup(game).activeSelf);
        tap(game, "LobbyButton");
        Assert.False(popup(game).activeSelf);
        Assert.True(game.Loading.lobby.activeSelf);
    }

    [Fact]
    public void Five_quick_taps_on_the_version_open_the_debug_menu()
    {
        using var game = lobby();
        tap(game, "SettingsButton");
        var menu = game.Root.GetComponentsInChildren<DebugMenu>(includeInactive: true).Single().gameObject;
        // Stops one short to pin the count: four taps leave the menu closed and the fifth opens
        // it. Each tap takes a single frame, so all five fall close together.
        for (var i = 0; i < 4; i++) tap(game, "Version");
        Assert.False(menu.activeSelf);
        tap(game, "Version");
        Assert.True(menu.activeSelf);
        var debugText = menu.GetComponent<DebugMenu>()!.debugText!;
        // The debug text is shown and hidden through its alpha, so it is transparent when the menu
        // opens and opaque after one press.
        Assert.Equal(0, debugText.color.a);
        tap(game, "DebugTextButton");
        Assert.Equal(1, debugText.color.a);
    }
}
