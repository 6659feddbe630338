using Quillmoor.Desktop;

namespace Quillmoor.Desktop.Tests;

/// <summary>Whole headless runs of the game against its embedded server, in a data folder of their own.</summary>
public sealed class RunnerTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("quillmoor-run");

    public void Dispose()
    {
        try { _data.Delete(true); }
        catch (IOException) { /* the log may still be open on a slow file system */ }
    }

    [Fact]
    public void AHeadlessRunOfSixHundredFramesExitsWithZero()
    {
        var options = new Options { Headless = true, Frames = 600, DataDir = _data.FullName, Seed = 3 };
        Assert.Equal(0, new Runner(options).Run());
        Assert.True(File.Exists(Path.Combine(_data.FullName, Quillmoor.platform.DesktopLog.FileName)));
    }

    [Fact]
    public void RunningOutOfFramesBeforeTheBotIsDoneIsAFailure()
    {
        var options = new Options { Headless = true, Frames = 30, Bot = true, Digs = 5, DataDir = _data.FullName };
        Assert.Equal(1, new Runner(options).Run());
    }

    [Theory]
    [InlineData(1.25f, 128)]
    [InlineData(1f, 104)]
    [InlineData(0.75f, 80)]
    [InlineData(0.5f, 48)]
    public void BigTextIsRasterisedNoFinerThanTheScreenShowsIt(float pixelsPerUnit, int pixels) =>
        Assert.Equal(pixels, Runner.LargeTextPixels(pixelsPerUnit));
}
