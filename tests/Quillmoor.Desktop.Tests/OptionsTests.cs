/*
 * Checks how a command line becomes Options and what Program.Launch does with the outcome.
 * OptionsParser.Parse yields either Options, or an Error with an exit code, and two tables of
 * accepted and rejected lines exercise it. Launch is handed its two writers and the function that
 * runs the game, so the tests can capture the printed text and see whether a run would start
 * without starting one. Its return value is 2 for a bad option, 0 for help, and otherwise whatever
 * the run returned.
 */
using Quillmoor.Desktop;

namespace Quillmoor.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void NoOptionsPlaysTheGameInAPhoneWindow()
    {
        var o = OptionsParser.Parse([]).Options!;
        Assert.Equal(StartScene.Game, o.Scene);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Null(o.Backend);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        // Only the end is compared, as the folder above it depends on the machine and user.
        Assert.EndsWith("Quillmoor", o.DataDir);
    }

    /// <summary>
    /// Each row holds a line, the part of the options to read and its expected value. Tuples are
    /// compared boxed, so their types must match exactly, hence the cast of 600 to int?. The rows
    /// also fix some rules: a value may start with a dash (-7), addresses gain a closing slash,
    /// size and scene ignore case, and a screenshot without its own frame number is taken at the
    /// --frames count, here 30.
    /// </summary>
    public static TheoryData<string, Func<Options, object?>, object?> Good => new()
    {
        { "--data-dir saves", o => o.DataDir, "saves" },
        { "--data-dir=saves", o => o.DataDir, "saves" },
        { "--backend http://localhost:5080", o => o.Backend?.ToString(), "http://localhost:5080/" },
        { "--backend https://example.com/api", o => o.Backend?.ToString(), "https://example.com/api/" },
        { "--seed -7", o => o.Seed, -7 },
        { "--region eu-west-2 --files https://files.example.com/live", o => (o.Region, o.Files?.ToString()), ("eu-west-2", "https://files.example.com/live/") },
        { "--headless --frames 600", o => (o.Headless, o.Frames), (true, (int?)600) },
        { "--bot", o => (o.Bot, o.Digs), (true, Options.DefaultDigs) },
        { "--bot --digs 10", o => o.Digs, 10 },
        { "--verbose", o => o.Verbose, true },
        { "--screenshot shot.png", o => (o.Screenshot, o.ScreenshotAt), ("shot.png", Options.DefaultScreenshotFrame) },
        { "--frames 30 --screenshot shot.png", o => o.ScreenshotAt, 30 },
        { "--screenshot shot.png --screenshot-at 400", o => o.ScreenshotAt, 400 },
        { "--screenshot-at 10 --screenshot shot.png --frames 20", o => o.ScreenshotAt, 10 },
        { "--size 768x1024", o => (o.Width, o.Height), (768, 1024) },
        { "--size 768X1024", o => (o.Width, o.Height), (768, 1024) },
        { "--scene board", o => o.Scene, StartScene.Board },
        { "--scene Splash", o => o.Scene, StartScene.Splash },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void GoodCommandLines(string line, Func<Options, object?> read, object? expected)
    {
        // Splitting on single spaces means no value in the tables can contain one.
        var result = OptionsParser.Parse(line.Split(' '));
        Assert.Null(result.Error);
        Assert.Equal(expected, read(result.Options!));
    }

    /// <summary>
    /// Besides unknown words and missing, repeated or malformed values, the rows cover options that
    /// depend on each other. --region and --files need one another and exclude --backend, --digs
    /// needs --bot, --screenshot-at needs --screenshot, and a screenshot at frame 11 cannot be
    /// taken in a run of 10.
    /// </summary>
    [Theory]
    [InlineData("--fps 30")]
    [InlineData("frames")]
    [InlineData("--frames")]
    [InlineData("--frames --headless")]
    [InlineData("--frames 0")]
    [InlineData("--frames -5")]
    [InlineData("--frames ten")]
    [InlineData("--frames 10 --frames 20")]
    [InlineData("--headless=yes")]
    [InlineData("--seed 1.5")]
    [InlineData("--backend ftp://example.com")]
    [InlineData("--backend example.com")]
    [InlineData("--region eu-west-2")]
    [InlineData("--files https://files.example.com/")]
    [InlineData("--region EU_WEST --files https://files.example.com/")]
    [InlineData("--region eu-west-2 --files https://files.example.com/ --backend http://127.0.0.1:5080")]
    [InlineData("--data-dir=")]
    [InlineData("--digs 3")]
    [InlineData("--bot --digs 0")]
    [InlineData("--login")]
    [InlineData("--screenshot-at 5")]
    [InlineData("--screenshot a.png --headless")]
    [InlineData("--screenshot shot.jpg")]
    [InlineData("--screenshot .png")]
    [InlineData("--frames 10 --screenshot a.png --screenshot-at 11")]
    [InlineData("--size 768")]
    [InlineData("--size 10x10")]
    [InlineData("--size 768x1024x2")]
    [InlineData("--size -768x1024")]
    [InlineData("--scene lobby")]
    [InlineData("--bot --scene board")]
    public void BadCommandLinesExitWithTwo(string line)
    {
        var result = OptionsParser.Parse(line.Split(' '));
        // A rejected line yields no options at all, so a caller cannot go on with half-read ones.
        Assert.Null(result.Options);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        Assert.Equal(2, result.ExitCode);
    }

    [Fact]
    public void LaunchPrintsTheUsageAndNeverRunsOnABadOption()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        bool ran = false;
        int code = Program.Launch(["--bogus"], output, error, _ => { ran = true; return 0; });
        Assert.Equal(2, code);
        Assert.False(ran);
        Assert.Contains("--bogus", error.ToString());
        Assert.Contains(Options.Usage, error.ToString());
        // The complaint and the usage go to the error writer alone, which keeps normal output
        // empty for anything reading it.
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void HelpPrintsTheUsageAndExitsWithZero()
    {
        var output = new StringWriter();
        bool ran = false;
        // Help takes effect even after other valid options. The run would return 1, so a 0 shows
        // it was bypassed.
        Assert.Equal(0, Program.Launch(["--frames", "5", "--help"], output, TextWriter.Null, _ => { ran = true; return 1; }));
        Assert.False(ran);
        Assert.Contains(Options.Usage, output.ToString());
    }

    [Fact]
    public void LaunchReturnsTheRunsOwnExitCode()
    {
        Options? seen = null;
        // 7 differs from the codes Launch gives for help and for bad options, so it must have been
        // passed through from the run.
        Assert.Equal(7, Program.Launch(["--headless", "--frames", "3"], TextWriter.Null, TextWriter.Null, o => { seen = o; return 7; }));
        Assert.Equal(3, seen!.Frames);
    }
}
