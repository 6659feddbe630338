using System.Numerics;
using System.Runtime.InteropServices;
using Quillmoor.art;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.scenes;
using Quillmoor.Server;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>Starts the game as the options say and runs its frames, in a window or headless, until the run ends.</summary>
public sealed class Runner(Options options)
{
    private const double HeadlessStep = 1.0 / 60;

    private volatile bool _interrupted;
    private int _frame;
    private Bot? _bot;
    private World _world = null!;
    private Task<RunningServer>? _server;
    private X11ButtonEvents? _buttons;
    private readonly List<bool> _presses = new();
    private bool _buttonHeld;

    /// <summary>Exit code of a copy started on a data folder that another copy is playing in.</summary>
    public const int AlreadyRunning = 2;

    public int Run()
    {
        // One copy per data folder, checked before a window opens.
        DataFolderLock? held;
        try { held = DataFolderLock.TryTake(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quillmoor: the data folder {options.DataDir} cannot be used: {e.Message}");
            return 1;
        }
        if (held == null)
        {
            Console.Error.WriteLine($"Quillmoor: the game is already running with the data folder {options.DataDir}");
            return AlreadyRunning;
        }
        // An interrupt or a termination request quits as closing the window does: the loop ends after its frame.
        void quit(PosixSignalContext c)
        {
            c.Cancel = true;
            _interrupted = true;
        }
        using (held)
        using (PosixSignalRegistration.Create(PosixSignal.SIGINT, quit))
        using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, quit))
            return RunHeld();
    }

    private int RunHeld()
    {
        Debug.Verbose = options.Verbose;
        Screen.SetSize(options.Width, options.Height);
        if (options.Headless)
        {
            Art.matchScreen(CanvasPixelsAcross());
            return Start(RunHeadless, capturePng: null);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: every shape is a textured quad whose soft edges come from the picture, so MSAA buys
        // nothing visible and would hold four samples of every window pixel.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Quillmoor");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Quillmoor: no window could be opened (is there a display? try xvfb-run or --headless)");
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game's text fields, not to quitting
            Raylib.SetWindowMinSize(240, 320);
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Pictures and big text are made as fine as this window shows them, and no finer.
            Art.matchScreen(CanvasPixelsAcross());
            using var renderer = new Renderer(LargeTextPixels(Art.PixelsPerUnit));
            using var buttons = _buttons = X11ButtonEvents.TryOpen();
            Text.LinkAt = renderer.LinkAt;
            try { return Start(() => RunWindow(renderer), CaptureWindowPng); }
            finally { Text.LinkAt = (_, _) => null; }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Data folder, seed, backend, scene and bot, then the loop; the embedded server lives as long as the loop.</summary>
    private int Start(Func<int> loop, Func<byte[]?>? capturePng)
    {
        _world = new World();
        _windowed = capturePng != null;
        try
        {
            if (capturePng != null) Platform.UseDesktop(_world, options.DataDir, capturePng, Raylib.SetClipboardText);
            else Platform.UseHeadless(_world, options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quillmoor: the data folder {options.DataDir} cannot be used: {e.Message}");
            return 1;
        }
        if (options.Seed is int seed) GameRandom.InitState(seed);

        Task<BackendEndpoints>? embedded = null;
        try
        {
            if (options.Scene == StartScene.Game)
            {
                if (options.Backend != null) Platform.SetBackend(BackendEndpoints.OneBase(options.Backend));
                else if (options.Region != null) Platform.SetBackend(BackendEndpoints.ForRegion(options.Region, options.Files!));
                else
                {
                    // The game's own server, in this process on a free loopback port, its database in the data folder.
                    // It starts on another thread while the splash is built and plays: nothing needs it before.
                    _server = Task.Run(() => QuillmoorServer.StartAsync(options.DataDir, seed: options.Seed));
                    // A server that did not start ends the run after the frame (see AfterFrame).
                    embedded = _server.ContinueWith(t =>
                    {
                        Console.WriteLine($"server: {t.Result.BaseAddress}");
                        return BackendEndpoints.OneBase(t.Result.BaseAddress);
                    }, TaskContinuationOptions.OnlyOnRanToCompletion);
                }
            }
            switch (options.Scene)
            {
                case StartScene.Board: Previews.Board(_world); break;
                case StartScene.Splash: SplashScene.Build(_world); break;
                case StartScene.Chest: RewardPreviews.Chest(_world); break;
                case StartScene.Lucky: RewardPreviews.Lucky(_world); break;
                case StartScene.Book: RewardPreviews.Book(_world); break;
                case StartScene.Themes: RewardPreviews.Themes(_world); break;
                case StartScene.Login: LoginPreviews.Login(_world); break;
                case StartScene.Currency: MoneyPreviews.Currency(_world); break;
                case StartScene.Cashout: MoneyPreviews.Cashout(_world, refused: false); break;
                case StartScene.CashoutRefused: MoneyPreviews.Cashout(_world, refused: true); break;
                case StartScene.CashoutInfo: MoneyPreviews.CashoutInfo(_world); break;
                case StartScene.CashoutSent: MoneyPreviews.CashoutSent(_world); break;
                case StartScene.Money: MoneyPreviews.Money(_world); break;
                case StartScene.Announcement: MoneyPreviews.Announcement(_world); break;
                case StartScene.Toast: MoneyPreviews.Toast(_world); break;
                case StartScene.Settings: Previews.Settings(_world); break;
                case StartScene.Ads: AdPreviews.Ads(_world); break;
                default: GameStart.Boot(_world, embedded); break;
            }
            if (options.Bot)
            {
                _bot = Bot.Attach(_world, options.Login ? 2 * Bot.DigsPerAccount : options.Digs, Console.WriteLine);
                _bot.logIn = options.Login;
                _bot.cashoutAddress = options.Cashout;
            }
            int exit;
            try
            {
                exit = loop();
            }
            catch (Exception e)
            {
                // Faults inside a frame are survived there; this is the loop itself failing (drawing, the window).
                Debug.LogError("the frame loop stopped: " + e);
                Console.Error.WriteLine($"Quillmoor: the game stopped: {e.GetType().Name}: {e.Message}");
                return 1;
            }
            // Closing the window (or the run's end) is the app quitting: what that records is kept.
            AppFocus.Quit();
            Platform.Services.Preferences.Save();
            // A bot run is how the game's memory is measured, so it ends by saying what the process reached.
            if (_bot != null)
            {
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                // What is allocated now; the last collection's figure is 0 when none has run yet.
                Console.WriteLine($"memory: peak {self.PeakWorkingSet64 >> 20} MB, managed heap {GC.GetTotalMemory(false) >> 20} MB");
            }
            return exit;
        }
        finally
        {
            // A server still starting is waited for, so that it too stops after its last commit; one that failed has said so.
            if (_server != null)
            {
                try { _server.Wait(); }
                catch (AggregateException) { }
                if (_server.IsCompletedSuccessfully) _server.Result.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    private int RunHeadless()
    {
        while (true)
        {
            if (_bot != null) _bot.RunFrame(HeadlessStep);
            else _world.Frame(HeadlessStep);
            if (AfterFrame() is int code) return code;
        }
    }

    private int RunWindow(Renderer renderer)
    {
        _world.Draw = () => renderer.Draw(_world);
        int exit = 0;
        bool shotTaken = options.Screenshot == null;
        int fps = -1;
        while (!Raylib.WindowShouldClose())
        {
            if (Time.targetFrameRate != fps) Raylib.SetTargetFPS(fps = Time.targetFrameRate);
            Fit();
            FeedInput();
            FeedFocus();
            bool shoot = !shotTaken && _frame + 1 == options.ScreenshotAt;
            if (shoot) renderer.CaptureNextFrame(options.Screenshot!);

            _world.Frame(FrameSeconds());

            if (shoot)
            {
                shotTaken = true;
                if (renderer.CaptureError is { } error)
                {
                    Console.Error.WriteLine($"Quillmoor: screenshot {options.Screenshot} failed: {error}");
                    exit = 1;
                }
                else Console.WriteLine($"screenshot: {options.Screenshot} (frame {_frame + 1})");
            }
            if (AfterFrame() is int code)
            {
                exit = exit != 0 ? exit : code;
                break;
            }
            if (_frame % TrimEveryFrames == 0) GiveBackMemory();
        }
        if (!shotTaken) Console.Error.WriteLine($"Quillmoor: no screenshot: the run ended at frame {_frame}, before frame {options.ScreenshotAt}");
        return exit;
    }

    /// <summary>How often memory is given back: the first time once start-up's art and shaders are done.</summary>
    private const int TrimEveryFrames = 300;

    /// <summary>Growth of the managed heap since the last full collection past which the next one is made.</summary>
    private const long CollectAfterBytes = 2 << 20;

    private long _heapAfterCollect;

    /// <summary>
    /// Pictures are drawn into arrays that are garbage once uploaded, and the collector keeps the room they took
    /// (start-up draws most of the art, each new screen the rest): once the heap has grown by
    /// <see cref="CollectAfterBytes"/>, a full compacting collection gives that room back (some 7 ms of a frame on
    /// the software renderer's machine, once or twice a minute in play). It is the aggressive kind, which also hands
    /// the emptied regions back to the system rather than keeping them for the next allocations (about 5 MB less
    /// at the run's peak). Then the C heap's free pages go too.
    /// </summary>
    private void GiveBackMemory()
    {
        if (GC.GetTotalMemory(false) - _heapAfterCollect > CollectAfterBytes)
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _heapAfterCollect = GC.GetTotalMemory(false);
        }
        Program.GiveBackFreeNativeMemory();
    }

    private bool _focused, _focusSeen;

    /// <summary>
    /// Losing the focus or being minimised sends the app to the background; coming back resumes it. A window that
    /// has never had the focus (a virtual display without a window manager) has never left it.
    /// </summary>
    private void FeedFocus()
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (!_focusSeen)
        {
            _focusSeen = _focused = focused;
            return;
        }
        if (focused == _focused) return;
        _focused = focused;
        AppFocus.Pause(!focused);
    }

    /// <summary>What the window shows now, as a PNG file's bytes; null when it cannot be had.</summary>
    private static byte[]? CaptureWindowPng()
    {
        var file = Path.Combine(Path.GetTempPath(), $"quillmoor-capture-{Environment.ProcessId}.png");
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(image, file)) return null;
            return File.ReadAllBytes(file);
        }
        catch (IOException)
        {
            return null;
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// Fits the canvas to the window at once; once a resize has settled, pictures are drawn again if the window
    /// now shows them another density step finer or coarser, so they stay sharp (and hold no more than needed).
    /// </summary>
    private void Fit()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        double now = Raylib.GetTime();
        if (w != Screen.width || h != Screen.height) _resizedAt = now;
        Screen.Resize(w, h);
        if (_resizedAt is double at && now - at > ResizeSettleSeconds)
        {
            _resizedAt = null;
            Art.redrawFor(CanvasPixelsAcross(), _world);
        }
    }

    private const double ResizeSettleSeconds = 0.3;
    private double? _resizedAt;
    private bool _windowed;
    private GameObject? _startFailed;

    /// <summary>How many window pixels the canvas's 800 units span, as it is fitted now.</summary>
    private static int CanvasPixelsAcross() => (int)MathF.Round(Screen.ReferenceWidth / Screen.unitsPerPixel);

    /// <summary>
    /// Big text at the finest density is rasterised at 128 pixels; coarser screens get proportionally less,
    /// in steps of 8.
    /// </summary>
    public static int LargeTextPixels(float pixelsPerUnit) =>
        Math.Clamp((int)MathF.Round(128 * pixelsPerUnit / Art.MaxPixelsPerUnit / 8) * 8, 48, 128);

    /// <summary>Counts the frame; an exit code once the run should end: the bot finished, the frame limit reached, or an interrupt.</summary>
    private int? AfterFrame()
    {
        _frame++;
        if (_server is { IsFaulted: true } failed && _startFailed == null)
        {
            var reason = failed.Exception!.GetBaseException().Message;
            Console.Error.WriteLine($"Quillmoor: the embedded server did not start: {reason}");
            Debug.LogError("the embedded server did not start: " + reason);
            // A player who started from an icon sees no console: the window stays open and says why, until closed.
            // Runs without a player (the bot, headless, a frame limit) end at once, as a failure.
            if (!_windowed || _bot != null || options.Frames != null) return 1;
            _startFailed = StartFailed.Show(options.DataDir);
        }
        if (_bot is { Finished: true }) return _bot.ExitCode;
        if (_interrupted) return 0;
        if (options.Frames is int last && _frame >= last)
        {
            if (_bot == null) return 0;
            Console.Error.WriteLine($"Quillmoor: the bot had not finished after {last} frames");
            return 1;
        }
        return null;
    }

    /// <summary>
    /// The last frame's length. The first frame would count the start-up (fonts, art) and a stalled frame its
    /// stall; both are cut short so that animations do not leap.
    /// </summary>
    private double FrameSeconds()
    {
        double nominal = 1.0 / (Time.targetFrameRate > 0 ? Time.targetFrameRate : 60);
        double dt = Raylib.GetFrameTime();
        return _frame == 0 || dt <= 0 ? nominal : Math.Min(dt, 0.1);
    }

    /// <summary>
    /// The pointer where raylib saw it, and the button's presses and releases in order where the X server tells
    /// them (else the button's state once a frame, as raylib keeps it).
    /// </summary>
    private void FeedMouse()
    {
        // The window's y runs down; the game's screen pixels run up from the lower-left corner.
        var m = Raylib.GetMousePosition();
        var at = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        if (_buttons == null)
        {
            Input.SetMouse(at, Raylib.IsMouseButtonDown(MouseButton.Left));
            return;
        }
        _presses.Clear();
        _buttons.Read(_presses);
        // The events come from the whole screen: a press counts when it lands in this window while it has the
        // focus; every release counts, so that a drag let go outside the window ends too.
        bool inWindow = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        foreach (bool down in _presses)
        {
            if (down == _buttonHeld || (down && !inWindow)) continue;
            _buttonHeld = down;
            Input.AddMouseButton(at, down);
        }
        Input.SetMouse(at, _buttonHeld);
    }

    private void FeedInput()
    {
        // While the bot plays, the pointer is its own; the window's mouse stays out of the way.
        if (_bot == null) FeedMouse();

        // Keys go to the focused text field, if any.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            InputField.Type(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) InputField.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) InputField.Submit();
    }
}
