using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quillmoor.art;
using Quillmoor.backend;
using Quillmoor.Desktop;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.scenes;
using Quillmoor.Server;
using Raylib_cs;

namespace Quillmoor.Bench;

/// <summary>
/// One case of <see cref="WindowBench"/>, in its own process: opens the window, brings the screen up, lets it
/// settle, then times a number of frames at 60 a second and prints <c>result cpu MS fps N peak MB</c>.
/// <c>list</c> prints the popup screens the main scene has, one <c>popup NAME</c> a line.
/// </summary>
public static class WindowCase
{
    private const int Settle = 60;

    public static int Run(string[] args)
    {
        string kind = args[0];
        var size = args[1].Split('x');
        int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        string? shots = args.Length > 3 && args[3] != "-" ? args[3] : null;
        string arg = args.Length > 4 ? args[4] : "";

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the program opens its window: resizable, no multisampling.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Quillmoor bench");
        Raylib.SetTargetFPS(60);
        try
        {
            return kind == "bare" ? Bare(int.Parse(arg, CultureInfo.InvariantCulture), frames) : Game(kind, arg, frames, shots);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Report(TimeSpan cpu, TimeSpan wall, int frames)
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result cpu {cpu.TotalMilliseconds / frames:0.000} fps {frames / wall.TotalSeconds:0.0} peak {self.PeakWorkingSet64 / 1048576.0:0.0} now {self.WorkingSet64 / 1048576.0:0.0}"));
    }

    private static TimeSpan Cpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>The bare window: a clear and <paramref name="k"/> window-sized half-transparent pictures blended over it each frame.</summary>
    private static int Bare(int k, int frames)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var image = Raylib.GenImageGradientLinear(w, h, 45, new Raylib_cs.Color(200, 120, 40, 128), new Raylib_cs.Color(40, 90, 200, 128));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Stopwatch wall = new();
        TimeSpan cpu = default;
        for (int f = 0; f < Settle + frames; f++)
        {
            if (f == Settle) (cpu, wall) = (Cpu(), Stopwatch.StartNew());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginBlendMode(BlendMode.Alpha);
            for (int i = 0; i < k; i++) Raylib.DrawTexture(texture, 0, 0, Raylib_cs.Color.White);
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
        }
        Report(Cpu() - cpu, wall.Elapsed, frames);
        Raylib.UnloadTexture(texture);
        return 0;
    }

    private static int Game(string kind, string popup, int frames, string? shots)
    {
        var folder = Directory.CreateTempSubdirectory("quillmoor-windowcase");
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Art.matchScreen(Screen.width);
        var world = new World();
        Platform.UseBenchmarks(world, Path.Combine(folder.FullName, "game"));
        // A device whose player has answered the consent question: the lobby waits for no one.
        PlayerPrefs.SetInt("hasSeenGDPR", 1);
        Quillmoor.platform.Debug.Quiet = true;
        GameRandom.InitState(11);
        var server = kind is "splash" ? null : QuillmoorServer.StartAsync(Path.Combine(folder.FullName, "server")).GetAwaiter().GetResult();
        if (server != null) Platform.SetBackend(BackendEndpoints.OneBase(server.BaseAddress));
        var renderer = new Renderer(Runner.LargeTextPixels(Art.PixelsPerUnit));
        Text.LinkAt = renderer.LinkAt;
        world.Draw = () => renderer.Draw(world);
        try
        {
            void frame()
            {
                if (Time.targetFrameRate is > 0 and var fps) Raylib.SetTargetFPS(fps);
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                world.Frame();
            }
            bool until(Func<bool> done)
            {
                for (int f = 0; f < 60 * 60; f++)
                {
                    if (done()) return true;
                    frame();
                }
                Console.Error.WriteLine($"window-case: {kind}: the screen did not come up");
                return false;
            }
            void settle() { for (int f = 0; f < Settle; f++) frame(); }

            if (kind == "splash") SplashScene.Build(world);
            else GameStart.Boot(world);
            var loading = () => LoadingController.instance is { IsDestroyed: false } l ? l : null;
            if (kind != "splash")
            {
                if (!until(() => loading() is { } l && l.lobby.activeSelf && !l.loadingScreen.activeInHierarchy)) return 1;
                settle();
            }
            // Whatever a first launch announces over the lobby is measured as a popup of its own.
            void plain()
            {
                for (int k = 0; k < 3; k++)
                {
                    HideLayers(world.Roots.First(r => r.name == "Main"), loading()!.lobby);
                    settle();
                }
            }
            if (kind != "splash") plain();
            Action? during = null;
            if (kind is not ("splash" or "lobby"))
            {
                // Popups show over the board in play, where the game raises most of them.
                Ui.Find(loading()!.lobby, "PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
                if (!until(() => DigController.instance is { artifact: not null, IsDestroyed: false, cards.Length: > 0 } && !loading()!.lobby.activeSelf)) return 1;
                plain();
                var main = world.Roots.First(r => r.name == "Main");
                switch (kind)
                {
                    case "list":
                        foreach (var name in Popups(main)) Console.WriteLine("popup " + name);
                        return 0;
                    case "board":
                        during = Stroke(DigController.instance);
                        break;
                    case "completion":
                        DigController.instance.artifactCompletedPopup.SetActive(true);
                        settle();
                        break;
                    default:
                        Ui.Find(main, popup)!.SetActive(true);
                        settle();
                        break;
                }
            }

            int step = 0;
            var cpu = Cpu();
            var wall = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                during?.Invoke();
                frame();
                step++;
            }
            var (cpuUsed, wallUsed) = (Cpu() - cpu, wall.Elapsed);
            Report(cpuUsed, wallUsed, step);
            if (shots != null)
            {
                Directory.CreateDirectory(shots);
                renderer.CaptureNextFrame(Path.Combine(shots, (kind == "popup" ? popup : kind) + ".png"));
                frame();
            }
            return 0;
        }
        finally
        {
            Text.LinkAt = (_, _) => null;
            renderer.Dispose();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { folder.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The main scene's full-window layers that are hidden while a board is in play: every popup screen, whoever
    /// added it. The loading screen, the lobby and the completion popup have cases of their own.
    /// </summary>
    private static IEnumerable<string> Popups(GameObject main)
    {
        var names = new List<string>();
        void walk(GameObject o)
        {
            if (!o.activeSelf)
            {
                if (IsLayer(o) && o.name is not ("LoadingScreen" or "Lobby" or "ArtifactCompletedPopup"))
                    names.Add(o.name);
                return;
            }
            for (int i = 0; i < o.transform.childCount; i++) walk(o.transform.GetChild(i).gameObject);
        }
        walk(main);
        return names.Distinct();
    }

    /// <summary>A layer drawn above the others that fills the canvas: a screen or a popup.</summary>
    private static bool IsLayer(GameObject o) =>
        o.GetComponent<Canvas>() is { overrideSorting: true }
        && o.transform.sizeDelta.X >= Screen.ReferenceWidth - 1 && o.transform.sizeDelta.Y >= Screen.canvasHeight - 1;

    /// <summary>Hides every full-window layer shown below <paramref name="main"/> but <paramref name="keep"/>.</summary>
    private static void HideLayers(GameObject main, GameObject keep)
    {
        void walk(GameObject o)
        {
            if (!o.activeSelf) return;
            if (o != keep && IsLayer(o))
            {
                o.SetActive(false);
                return;
            }
            for (int i = 0; i < o.transform.childCount; i++) walk(o.transform.GetChild(i).gameObject);
        }
        walk(main);
    }

    /// <summary>A finger held down and drawn across the board, row after row, at about a swipe's speed.</summary>
    private static Action Stroke(DigController dig)
    {
        var centres = dig.cards.Select(c => (c.Card.Surface ?? c.Card.transform).position).ToList();
        float left = centres.Min(p => p.X), right = centres.Max(p => p.X), top = centres.Max(p => p.Y), bottom = centres.Min(p => p.Y);
        const float speed = 14, spacing = 45;
        float x = left, y = top, dir = 1;
        return () =>
        {
            x += dir * speed;
            if (x > right + 80 || x < left - 80)
            {
                dir = -dir;
                y -= spacing;
                if (y < bottom - 80) y = top;
            }
            Input.SetMouse(Screen.FromCanvas(new Vector2(x, y)), true);
        };
    }
}
