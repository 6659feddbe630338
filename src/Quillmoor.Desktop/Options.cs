/*
 * Turns the command line into a checked set of run options, a request for help, or an error. Parse
 * walks the arguments once and collects raw strings by option name. Build then converts them in a
 * fixed order, replacing an immutable Options record step by step, since some checks read values
 * set by earlier ones. The first problem ends the work through Fail, so a caller gets either
 * complete options or one message. Program.Launch acts on the result: it prints the usage or
 * starts the run.
 */
using System.Globalization;

namespace Quillmoor.Desktop;

/// <summary>
/// A new scene also needs an arm in Build's switch, which maps the hyphenated names by hand
/// (cashout-refused to CashoutRefused), and a place in the usage text and the --scene error.
/// </summary>
public enum StartScene { Game, Board, Splash, Chest, Lucky, Book, Themes, Login, Currency, Cashout, CashoutRefused, CashoutInfo, CashoutSent, Money, Announcement, Toast, Settings, Ads }

/// <summary>The command line of the desktop program.</summary>
public sealed record Options
{
    public const string Usage =
        "usage: Quillmoor.Desktop [--data-dir DIR] [--backend URL | --region NAME --files URL] [--seed N] [--headless] [--frames N] [--bot] [--digs N] [--login] " +
        "[--cashout ADDRESS] [--screenshot PATH] [--screenshot-at FRAME] [--size WxH] [--scene game|board|splash|chest|lucky|book|themes|login|currency|cashout|cashout-refused|cashout-info|cashout-sent|money|announcement|toast|settings|ads] [--verbose] [--help]";

    /// <summary>Frame of the screenshot when neither --screenshot-at nor --frames says otherwise (two seconds in).</summary>
    public const int DefaultScreenshotFrame = 120;
    public const int DefaultDigs = 3;

    /// <summary>
    /// The initializer runs once for the first record Build creates; the later "with" copies carry
    /// the value over without looking the folder up again.
    /// </summary>
    public string DataDir { get; init; } = DefaultDataDir();
    /// <summary>
    /// Ends its path with a slash when it comes from the parser, so relative paths resolve beneath
    /// it.
    /// </summary>
    public Uri? Backend { get; init; }
    /// <summary>A cloud region whose own identity and function endpoints are used, with <see cref="Files"/> for the remote files.</summary>
    public string? Region { get; init; }
    public Uri? Files { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no count was given. Build sets ScreenshotAt along with it.
    /// </summary>
    public int? Frames { get; init; }
    public bool Bot { get; init; }
    /// <summary>With --bot: two digs as a guest, a login, two more, a logout and a login again.</summary>
    public bool Login { get; init; }
    /// <summary>The debug log's every line on the console, not only its warnings and errors.</summary>
    public bool Verbose { get; init; }
    public int Digs { get; init; } = DefaultDigs;
    /// <summary>With --bot, the e-mail address the bot claims a cash-out to once past the threshold.</summary>
    public string? Cashout { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>1-based frame whose picture is written: --screenshot-at, else the last of --frames, else <see cref="DefaultScreenshotFrame"/>.</summary>
    public int ScreenshotAt { get; init; } = DefaultScreenshotFrame;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public StartScene Scene { get; init; } = StartScene.Game;

    /// <summary>
    /// DoNotVerify returns the path even if the folder does not exist yet. Without it the lookup
    /// would give an empty string there, and Combine a folder relative to the working directory.
    /// </summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Quillmoor");
}

/// <summary>What the command line asks for: to run, to show the usage (exit 0), or an error (exit 2).</summary>
public sealed record ParseResult(Options? Options, string? Error, bool Help)
{
    /// <summary>
    /// Meaningful only when there are no options to run with: a successful parse would also read 2
    /// here, and Launch then returns the run's own code instead.
    /// </summary>
    public int ExitCode => Help ? 0 : 2;
}

public static class OptionsParser
{
    /// <summary>
    /// An option must stand in exactly one of these two lists, which decides whether Parse looks
    /// for a value. Build must read it too, or it is accepted without effect.
    /// </summary>
    private static readonly string[] Flags = ["--headless", "--bot", "--login", "--verbose", "--help", "-h"];
    private static readonly string[] Valued =
        ["--data-dir", "--backend", "--region", "--files", "--seed", "--frames", "--digs", "--cashout", "--screenshot", "--screenshot-at", "--size", "--scene"];

    /// <summary>
    /// Arguments are judged from left to right, so --help wins over mistakes after it but not over
    /// one before it.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var seen = new Dictionary<string, string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only, so a value may contain more of them: --seed=5
            // gives "--seed" and "5". With "--=x" the sign is at index 2, so the argument stays
            // whole and is refused as unknown.
            if (arg.StartsWith("--") && eq > 2) (name, value) = (arg[..eq], arg[(eq + 1)..]);

            if (name is "--help" or "-h") return new ParseResult(null, null, true);
            if (Flags.Contains(name))
            {
                // "--bot=" is refused too, since its value is empty rather than null.
                if (value != null) return Fail($"{name} takes no value");
            }
            else if (Valued.Contains(name))
            {
                if (value == null)
                {
                    // A following argument with two dashes counts as the next option, so
                    // "--data-dir --bot" fails, while "--seed -5" works. A value that starts with
                    // two dashes can still be given with an equals sign.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--")) return Fail($"{name} needs a value");
                    value = args[++i];
                }
            }
            else return Fail($"unknown option '{arg}'");
            // Keys are bare names, so "--seed 1 --seed=2" counts as twice. Flags store an empty
            // string, as Build only asks whether their key is there.
            if (!seen.TryAdd(name, value ?? "")) return Fail($"{name} is given twice");
        }
        return Build(seen);
    }

    private static ParseResult Build(Dictionary<string, string> o)
    {
        var options = new Options
        {
            Headless = o.ContainsKey("--headless"), Bot = o.ContainsKey("--bot"), Login = o.ContainsKey("--login"), Verbose = o.ContainsKey("--verbose"),
        };
        if (options.Login && !options.Bot) return Fail("--login needs --bot");

        if (o.TryGetValue("--data-dir", out var dir))
        {
            if (dir.Trim().Length == 0) return Fail("--data-dir needs a folder");
            options = options with { DataDir = dir };
        }
        if (o.TryGetValue("--backend", out var url))
        {
            // The scheme is tested as well because other absolute forms parse, such as file
            // addresses.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                return Fail($"--backend needs an http or https address, not '{url}'");
            // A base without a trailing slash would lose its last segment when paths are resolved against it.
            if (!uri.AbsolutePath.EndsWith('/')) uri = new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
            options = options with { Backend = uri };
        }
        if (o.TryGetValue("--files", out var files))
        {
            if (!Uri.TryCreate(files, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                return Fail($"--files needs an http or https address, not '{files}'");
            // GetLeftPart stops before the query, so a path of /a?x=1 becomes /a/.
            if (!uri.AbsolutePath.EndsWith('/')) uri = new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
            options = options with { Files = uri };
        }
        // Must come after --backend and --files, whose parsed results it checks.
        if (o.TryGetValue("--region", out var region))
        {
            if (options.Backend != null) return Fail("--region and --backend cannot be used together");
            if (options.Files == null) return Fail("--region needs --files URL, where the tuning and status files are served");
            // Called only for its ArgumentException, so that a bad region is reported as a usage
            // error before the run starts; the result is dropped.
            try { Quillmoor.platform.BackendEndpoints.ForRegion(region, options.Files); }
            catch (ArgumentException e) { return Fail("--region: " + e.Message); }
            options = options with { Region = region };
        }
        else if (options.Files != null) return Fail("--files goes with --region");
        if (o.TryGetValue("--seed", out var seed))
        {
            if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)) return Fail($"--seed needs a whole number, not '{seed}'");
            options = options with { Seed = s };
        }
        if (o.TryGetValue("--frames", out var frames))
        {
            if (!TryPositive(frames, out var n)) return Fail($"--frames needs a positive whole number, not '{frames}'");
            // With --frames 300 the picture is of frame 300, unless --screenshot-at, read later,
            // replaces it.
            options = options with { Frames = n, ScreenshotAt = n };
        }
        if (o.TryGetValue("--digs", out var digs))
        {
            if (!TryPositive(digs, out var n)) return Fail($"--digs needs a positive whole number, not '{digs}'");
            if (!options.Bot) return Fail("--digs needs --bot");
            options = options with { Digs = n };
        }
        if (o.TryGetValue("--cashout", out var address))
        {
            if (!Quillmoor.ads.CashOutForm.ValidateEmail(address)) return Fail($"--cashout needs an e-mail address, not '{address}'");
            if (!options.Bot) return Fail("--cashout needs --bot");
            options = options with { Cashout = address };
        }
        if (o.TryGetValue("--screenshot", out var shot))
        {
            // A bare ".png" has no name before its extension and is refused; the extension's case
            // does not matter.
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileNameWithoutExtension(shot).Trim().Length == 0)
                return Fail($"--screenshot needs a .png file name, not '{shot}'");
            if (options.Headless) return Fail("--screenshot needs a window; leave out --headless");
            options = options with { Screenshot = shot };
        }
        if (o.TryGetValue("--screenshot-at", out var at))
        {
            if (!TryPositive(at, out var n)) return Fail($"--screenshot-at needs a positive frame number, not '{at}'");
            if (options.Screenshot == null) return Fail("--screenshot-at needs --screenshot");
            // The last frame itself is allowed. Without --frames there is no upper limit.
            if (options.Frames is { } last && n > last) return Fail($"--screenshot-at {n} is after the last frame ({last})");
            options = options with { ScreenshotAt = n };
        }
        if (o.TryGetValue("--size", out var size))
        {
            if (!TryParseSize(size, out var w, out var h)) return Fail($"--size needs WIDTHxHEIGHT in pixels (64 to 8192), not '{size}'");
            options = options with { Width = w, Height = h };
        }
        if (o.TryGetValue("--scene", out var scene))
        {
            // Nullable, so that an unknown name becomes null and is reported below.
            StartScene? s = scene.ToLowerInvariant() switch
            {
                "game" => StartScene.Game,
                "board" => StartScene.Board,
                "splash" => StartScene.Splash,
                "chest" => StartScene.Chest,
                "lucky" => StartScene.Lucky,
                "book" => StartScene.Book,
                "themes" => StartScene.Themes,
                "login" => StartScene.Login,
                "currency" => StartScene.Currency,
                "cashout" => StartScene.Cashout,
                "cashout-refused" => StartScene.CashoutRefused,
                "cashout-info" => StartScene.CashoutInfo,
                "cashout-sent" => StartScene.CashoutSent,
                "money" => StartScene.Money,
                "announcement" => StartScene.Announcement,
                "toast" => StartScene.Toast,
                "settings" => StartScene.Settings,
                "ads" => StartScene.Ads,
                _ => null,
            };
            if (s == null) return Fail($"--scene is game, board, splash, chest, lucky, book, themes, login, currency, cashout, cashout-refused, cashout-info, cashout-sent, money, announcement, toast, settings or ads, not '{scene}'");
            options = options with { Scene = s.Value };
        }
        // Compares the scene rather than the option's presence, so "--bot --scene game" passes.
        if (options.Bot && options.Scene != StartScene.Game) return Fail("--bot plays the game scene only");
        return new ParseResult(options, null, false);
    }

    /// <summary>
    /// NumberStyles.None takes digits only: "+5", " 5" and "5.0" fail, as does a number too large
    /// for an int. Zero parses but fails the second test.
    /// </summary>
    private static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    private static bool TryParseSize(string text, out int w, out int h)
    {
        // Both need a value before the chain below, which stops at its first failure: "540" has
        // one part and never reaches the parsing. "540X960" passes after lowercasing.
        w = h = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }

    /// <summary>
    /// Null options with Help false is how Launch recognises an error.
    /// </summary>
    private static ParseResult Fail(string error) => new(null, error, false);
}
