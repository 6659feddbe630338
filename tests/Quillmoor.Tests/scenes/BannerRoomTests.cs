using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.scenes;

namespace Quillmoor.Tests.scenes;

/// <summary>A banner at the bottom hides none of the lobby's buttons: the lobby shrinks above it while it shows.</summary>
public class BannerRoomTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    public void the_lobby_keeps_its_buttons_above_a_shown_banner_and_takes_the_whole_screen_again_when_it_goes(int width, int height)
    {
        var world = TestWorld.New();
        Screen.SetSize(width, height);
        var root = new GameObject("Root");
        var lobby = LobbyScene.Build(root.transform);
        lobby.SetActive(true);
        var sdk = (FakeAdMediation)AdMediation.Current;
        float lowest() => lobby.GetComponentsInChildren<Button>().Min(b => CanvasRect.Of(b.transform).yMin);
        world.Frame();
        float bottom = -Screen.canvasHeight / 2, before = lowest();
        // Without a banner the menu buttons stand in the strip a banner takes.
        Assert.True(before < bottom + 140, "the lobby's lowest button is clear of the bottom strip even without a banner");

        sdk.ShowBanner();
        world.Frame();
        Assert.True(lowest() >= bottom + sdk.BannerHeight, $"the lowest button reaches {lowest()}, under the banner's top {bottom + sdk.BannerHeight}");

        sdk.HideBanner();
        world.Frame();
        Assert.Equal(before, lowest(), 2);
    }
}
