/*
 * Follows a share from ShareScript to the share sheet that receives it, then checks
 * DesktopShareSheet and the text of Disclaimer directly. xUnit builds a new instance for each test
 * case, so each has its own temporary folder, created by the constructor and removed by Dispose.
 * The first two tests get their world, script and toast from sharer(), start a share, and run game
 * time before looking at the result. The other two call the code under test without running any
 * frames.
 */
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.shell;

namespace Quillmoor.Tests.shell;

/// <summary>Sharing a picture of the screen, where a desktop keeps it, and the prize disclaimer's text.</summary>
public class ShareTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quillmoor-share-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The eight bytes that open any PNG file, enough to tell a real picture from other content.
    /// </summary>
    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    public ShareTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that a failed cleanup
        // does not fail the test; other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The world must exist before objects are added to it, and the toast is assigned before the
    /// first frame runs, so the script never meets a frame without it.
    /// </summary>
    private (World world, ShareScript share, Toast toast) sharer()
    {
        var world = TestWorld.New();
        TestWorld.UseDataFolder(_folder);
        var root = new GameObject("Root");
        var share = root.AddComponent<ShareScript>();
        var toast = Toast.Build(root.transform, System.Numerics.Vector2.Zero);
        share.toast = toast;
        world.Frame();
        return (world, share, toast);
    }

    [Fact]
    public void A_share_captures_a_fresh_picture_and_hands_it_on_with_the_text_and_the_link()
    {
        var (world, share, toast) = sharer();
        var path = Path.Combine(_folder, share.ScreenshotName);
        // A picture left by an earlier share is replaced, not shared again.
        File.WriteAllText(path, "an older picture");
        share.ShareScreenshotWithText("Check out the treasure I completed on Quillmoor!");
        world.RunFor(0.5);

        // Single() fails when nothing was shared and also when the share was handed on twice.
        var (text, image) = TestWorld.FakeShareSheet.Shared.Single();
        Assert.Equal("Check out the treasure I completed on Quillmoor! " + share.url, text);
        Assert.Equal(path, image);
        // The older file begins with the eight characters "an older", so this comparison fails if
        // that file was left in place.
        Assert.Equal(PngSignature, File.ReadAllBytes(path)[..8]);
        Assert.Equal($"Picture saved as {share.ScreenshotName} in {_folder}. The share text is on the clipboard.", toast.label.text);
    }

    /// <summary>
    /// Refuses every capture and counts calls to Share, so a count of zero shows that the script
    /// stopped after the failed capture.
    /// </summary>
    private sealed class NoScreen : IShareSheet
    {
        public int Shares;
        public ShareResult Share(string text, string? imagePath = null) { Shares++; return new ShareResult(null, false); }
        public bool CaptureScreenshot(string path) => false;
        public bool OpenURL(string url) => false;
    }

    [Fact]
    public void Without_a_screen_to_capture_the_player_is_told_and_nothing_is_shared()
    {
        var (world, share, toast) = sharer();
        var none = new NoScreen();
        // The with expression swaps only the share sheet and keeps the other services as they were
        // installed.
        Platform.Install(world, Platform.Services with { ShareSheet = none });
        share.ShareScreenshotWithText("x");
        // Five seconds is ten times what the successful share is given, so a late share would be
        // counted too.
        world.RunFor(5);
        Assert.Equal(0, none.Shares);
        Assert.Equal("There is no screen picture to share here.", toast.label.text);
    }

    [Fact]
    public void A_desktop_keeps_the_picture_in_the_pictures_folder_or_else_the_data_folder_and_copies_the_text()
    {
        var picture = Path.Combine(_folder, "shot.png");
        File.WriteAllBytes(picture, PngSignature);
        var pictures = Directory.CreateDirectory(Path.Combine(_folder, "Pictures")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(_folder, "data")).FullName;
        var clipboard = new List<string>();

        var sheet = new DesktopShareSheet(copyText: clipboard.Add, dataFolder: data) { PicturesFolder = pictures };
        var kept = sheet.Share("look", picture);
        Assert.Equal(pictures, Path.GetDirectoryName(kept.PictureSavedTo));
        Assert.True(kept.TextCopied);
        Assert.Equal(["look"], clipboard);

        // The same sheet now points at a folder that does not exist, so the copy has to fall back
        // to the data folder.
        sheet.PicturesFolder = Path.Combine(_folder, "no such folder");
        Assert.Equal(data, Path.GetDirectoryName(sheet.Share("look", picture).PictureSavedTo));

        // Headless: no clipboard and nowhere to keep a picture; the share says so and throws nothing.
        var bare = new DesktopShareSheet(copyText: _ => throw new InvalidOperationException("no display")) { PicturesFolder = null };
        // Both halves fail here: the clipboard delegate throws and no folder is given. Share has
        // to catch the exception and report through its result.
        var none = bare.Share("look", picture);
        Assert.Null(none.PictureSavedTo);
        Assert.False(none.TextCopied);
        Assert.NotNull(none.Problem);
    }

    /// <summary>
    /// Row one turns "/n" into a real line break and the notice's 2019 into 2020. Row two shows the
    /// override replacing the android text, with its line break converted but its own 2019 kept.
    /// Row three ignores the android text on iOS.
    /// </summary>
    [Theory]
    [InlineData(false, false, "<b>© 2019 Orvane.</b> first/nsecond", "", "<b>© 2020 Orvane.</b> first\nsecond")]
    [InlineData(false, true, "<b>© 2019 Orvane.</b> first", "over/nride 2019", "over\nride 2019")]
    [InlineData(true, false, "android 2019", "", "<b>© 2020 Orvane.</b> Apple is not a sponsor, nor is it\ninvolved in any Quillmoor promotions or prizes. Age 17+.")]
    public void The_disclaimer_shows_its_platforms_text_with_line_breaks(bool iOS, bool overridden, string android, string androidOverride, string shown)
    {
        TestWorld.New();
        var d = new GameObject("Disclaimer").AddComponent<Disclaimer>();
        d.android = android;
        d.overrideString = overridden;
        d.androidOverride = androidOverride;
        Assert.Equal(shown, Disclaimer.TextFor(d, iOS));
    }
}
