using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.scenes;

namespace Quillmoor.Tests.scenes;

/// <summary>Clicks as the window delivers them: each press and release, also several inside one frame.</summary>
public class ClickTests
{
    [Fact]
    public void Ten_instant_clicks_on_play_register_ten_times_in_one_frame_or_one_a_frame()
    {
        var world = TestWorld.New();
        var lobby = LobbyScene.Build(new GameObject("Main").transform);
        lobby.SetActive(true);
        var play = lobby.transform.Find("PlayButton")!.GetComponent<Button>()!;
        int clicks = 0;
        // Play leaves the lobby; back in it at once, so that the next click lands on play again.
        play.onClick.AddListener(() =>
        {
            clicks++;
            lobby.SetActive(true);
        });
        var p = play.transform.position;
        var at = Screen.FromCanvas(new Vector2(p.X, p.Y));
        void click()
        {
            Input.AddMouseButton(at, true);
            Input.AddMouseButton(at, false);
        }

        for (int i = 0; i < 10; i++) click();
        world.Frame();
        Assert.Equal(10, clicks);

        for (int i = 0; i < 10; i++)
        {
            click();
            world.Frame();
        }
        Assert.Equal(20, clicks);

        // A press on play released off it is no click, even inside one frame.
        Input.AddMouseButton(at, true);
        Input.AddMouseButton(Screen.FromCanvas(new Vector2(p.X, p.Y + 400)), false);
        world.Frame();
        Assert.Equal(20, clicks);
    }

    /// <summary>The settings' LOG IN opens the login popup over the settings, where the player's click reaches it.</summary>
    [Fact]
    public void The_login_popup_opened_from_the_settings_takes_the_click_over_the_settings()
    {
        var world = TestWorld.New();
        Screen.SetSize(540, 960);
        var main = MainScene.Build();
        main.SetActive(true);
        var settings = Ui.Find(main, "SettingsPopup")!;
        var login = Ui.Find(main, "LoginPopup")!;
        // Only the two popups show: the start-up's own screens are put away.
        foreach (var layer in main.GetComponentsInChildren<Canvas>(includeInactive: true).Select(c => c.gameObject).ToList())
            if (layer != settings && layer != login) layer.SetActive(false);
        // A guest: the settings offer a login.
        Quillmoor.backend.FacebookManager.usedGuestLogin = true;
        Quillmoor.backend.AppleLoginController.usedAppleLogin = false;
        settings.SetActive(true);
        Ui.Find(settings, "LoginButton")!.GetComponent<Button>()!.onClick.Invoke();
        world.Frame();
        Assert.True(login.activeSelf);

        var p = Ui.Find(login, "CloseButton")!.transform.position;
        var at = Screen.FromCanvas(new Vector2(p.X, p.Y));
        Input.AddMouseButton(at, true);
        Input.AddMouseButton(at, false);
        world.Frame();
        Assert.False(login.activeSelf);
        Assert.True(settings.activeSelf);
    }
}
