/*
 * Drives the small components that scale, fade or hide interface objects, and reads back scale,
 * alpha and active state. Each test starts a new test world before it makes an object, and the
 * fade tests move time on by hand. Components that react to being shown are added while their
 * object is inactive, so the test's own SetActive(true) starts them.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.shell;

namespace Quillmoor.Tests.Shell;

public class InterfaceHelperTests
{
    /// <summary>
    /// The ratio is width over height: 1080/1920 is 0.5625 and gives 0.85, 1536/2048 is 0.75 and
    /// gives 0.8. The two exact cases pin the limits: 0.5 still keeps full size and 0.6 still gets
    /// 0.85.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.85f)]
    [InlineData(1080, 2340, 1f)]
    [InlineData(1536, 2048, 0.8f)]
    [InlineData(1080, 1800, 0.85f)] // exactly 0.6
    [InlineData(1000, 2000, 1f)]    // exactly 0.5
    public void Wide_screens_scale_the_object_down(int width, int height, float scale)
    {
        TestWorld.New();
        Screen.SetSize(width, height);
        var go = new GameObject("Panel");
        // Starting from 2 shows that the scale is set outright: multiplying would leave 1.7 where
        // 0.85 is expected.
        go.transform.localScale = new System.Numerics.Vector3(2);
        go.AddComponent<ReduceSizeForSmallScreens>();
        Assert.Equal(new System.Numerics.Vector3(scale), go.transform.localScale);
    }

    /// <summary>
    /// Deactivates the object before adding the components, so T does not start until the caller
    /// shows it, and by then the group is in place.
    /// </summary>
    private static (GameObject go, CanvasGroup group) Hidden<T>() where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        go.AddComponent<T>();
        return (go, group);
    }

    [Fact]
    public void AppearAfterWaiting_fades_in_after_two_seconds_and_hiding_starts_the_wait_over()
    {
        var world = TestWorld.New();
        var (go, group) = Hidden<AppearAfterWaiting>();

        go.SetActive(true);
        Assert.Equal(0f, group.alpha);
        world.RunFor(1);
        go.SetActive(false);
        go.SetActive(true);
        // By now 2.9 seconds have passed since the first showing but 1.9 since the second, so an
        // alpha of 0 proves the wait restarted.
        world.RunFor(1.9);
        Assert.Equal(0f, group.alpha);
        world.RunFor(0.2);
        Assert.True(group.alpha is > 0 and < 1);
        world.RunFor(0.3);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void FadeOut_hides_the_object_after_its_time_and_leaves_the_group_ready_to_show_again()
    {
        var world = TestWorld.New();
        var (go, group) = Hidden<FadeOut>();
        go.SetActive(true);
        world.Frame();

        go.GetComponent<FadeOut>()!.fadeWithTime(1.5f);
        Assert.False(group.interactable);
        world.RunFor(1.45);
        Assert.True(go.activeSelf);
        Assert.True(group.alpha is > 0 and < 0.2f);
        world.RunFor(0.1);
        Assert.False(go.activeSelf);
        Assert.Equal((1f, true), (group.alpha, group.interactable));

        go.SetActive(true);
        go.GetComponent<FadeOut>()!.fade();
        world.RunFor(0.35);
        Assert.True(go.activeSelf);
        world.RunFor(0.1);
        Assert.False(go.activeSelf);
        // The extra half second shows that no leftover fade goes on lowering the alpha of the
        // hidden group.
        world.RunFor(0.5);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void FadeIn_fades_its_group_from_nothing_or_its_image_from_where_it_is()
    {
        var world = TestWorld.New();
        var (go, group) = Hidden<FadeIn>();
        go.SetActive(true);
        Assert.Equal(0f, group.alpha);
        world.RunFor(0.35);
        Assert.Equal(1f, group.alpha);

        var other = new GameObject("Picture");
        other.SetActive(false);
        var image = other.AddComponent<Image>();
        image.color = image.color.WithAlpha(0.5f);
        other.AddComponent<FadeIn>().image = image;
        other.SetActive(true);
        world.Frame();
        Assert.True(image.color.a is > 0.5f and < 1);
        world.RunFor(0.35);
        Assert.Equal(1f, image.color.a);
        other.SetActive(false);
        world.RunFor(0.35);
        Assert.Equal(0f, image.color.a);
    }

    [Fact]
    public void An_iOS_only_object_hides_itself_on_this_platform()
    {
        TestWorld.New();
        var go = new GameObject("AppleLogin");
        go.SetActive(false);
        // The check runs inside SetActive(true) itself, as no frame passes before the assertion.
        go.AddComponent<showIfiOS>();
        go.SetActive(true);
        Assert.False(go.activeSelf);
    }
}
