using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.scenes;

namespace Quillmoor.Tests.scenes;

/// <summary>
/// Every screen the scene builders make, laid out for a table of window shapes: each control lies inside the
/// window, and no two controls that show together overlap. A screen is each child of a scene's root and every
/// layer with its own sorting; a part of a screen that starts hidden (a popup's second page, a close
/// button that appears later) is checked on its own, as it shows in place of what it replaces.
/// </summary>
public class ScreenFitTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 },
        { 768, 1024 },
        { 1280, 720 },
        { 1920, 1080 },
        { 540, 600 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void every_control_of_every_screen_lies_inside_the_window_and_clear_of_the_others(int width, int height)
    {
        TestWorld.New();
        Screen.SetSize(width, height);
        // The splash has no controls (and, built, it would go on to load the game into later tests). The stand-in
        // ad SDK's screens live in a root of their own.
        var ads = new GameObject("AdMediation");
        AdScenes.Ad(ads.transform, () => false);
        AdScenes.Banner(ads.transform);
        AdScenes.TestSuite(ads.transform);
        var scenes = new[] { MainScene.Build(), ads };

        var faults = new List<string>();
        var half = Screen.visibleSize / 2;
        var window = new CanvasRect(-half.X, -half.Y, half.X, half.Y);
        int checkedControls = 0;
        foreach (var scene in scenes)
            foreach (var screen in ScreensOf(scene))
                foreach (var group in ControlGroups(screen))
                {
                    var placed = group.Select(c => (name: PathOf(c), rect: CanvasRect.Of(c.transform))).ToList();
                    checkedControls += placed.Count;
                    foreach (var (name, r) in placed)
                        if (r.xMin < window.xMin - 0.5f || r.xMax > window.xMax + 0.5f || r.yMin < window.yMin - 0.5f || r.yMax > window.yMax + 0.5f)
                            faults.Add($"{name} {Show(r)} lies outside the window {Show(window)}");
                    for (int i = 0; i < placed.Count; i++)
                        for (int j = i + 1; j < placed.Count; j++)
                            if (Overlap(placed[i].rect, placed[j].rect))
                                faults.Add($"{placed[i].name} {Show(placed[i].rect)} overlaps {placed[j].name} {Show(placed[j].rect)}");
                }

        Assert.True(checkedControls > 20, $"only {checkedControls} controls were found");
        Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// A popup's buttons stand clear of its panel's edge: a button on the rim looks cut off. Close buttons sit on
    /// the corner on purpose and are left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void the_buttons_of_a_popup_stand_inside_its_panel(int width, int height)
    {
        TestWorld.New();
        Screen.SetSize(width, height);
        var ads = new GameObject("AdMediation");
        AdScenes.Ad(ads.transform, () => false);
        var faults = new List<string>();
        const float margin = 16;
        foreach (var scene in new[] { MainScene.Build(), ads })
            foreach (var panel in Descendants(scene).Where(o => o.name == "Panel" && IsLayer(o.transform.parent!.gameObject)))
            {
                var p = CanvasRect.Of(panel.transform);
                foreach (var button in panel.transform.Children.Select(c => c.gameObject)
                             .Where(c => c.GetComponent<Button>() != null && !c.name.Contains("Close")))
                {
                    var r = CanvasRect.Of(button.transform);
                    if (r.xMin < p.xMin + margin || r.xMax > p.xMax - margin || r.yMin < p.yMin + margin || r.yMax > p.yMax - margin)
                        faults.Add($"{PathOf(button)} {Show(r)} reaches the rim of its panel {Show(p)}");
                }
            }
        Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// What dims the screen behind a popup, and a screen's own ground, reaches every edge of the window: on a wide
    /// window a strip of it leaves the sides bright, and taps there go through to what lies beneath.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void every_dimming_layer_and_backdrop_covers_the_whole_window(int width, int height)
    {
        TestWorld.New();
        Screen.SetSize(width, height);
        var main = MainScene.Build();
        var half = Screen.visibleSize / 2;
        var faults = new List<string>();
        foreach (var o in Descendants(main))
        {
            bool blocker = IsLayer(o) && o.GetComponent<Image>() is { raycastTarget: true };
            var owner = o.transform.parent!.gameObject;
            bool ground = o.name == "Terrain" && o.GetComponent<Image>() != null && (IsLayer(owner) || owner.transform.parent == main.transform);
            // One that follows the window's size when it shows covers it whatever its size now.
            if (!blocker && !ground || o.GetComponent<Quillmoor.shell.FillScreen>() != null) continue;
            var r = CanvasRect.Of(o.transform);
            if (r.xMin > -half.X + 0.5f || r.xMax < half.X - 0.5f || r.yMin > -half.Y + 0.5f || r.yMax < half.Y - 0.5f)
                faults.Add($"{PathOf(o)} {Show(r)}");
        }
        Assert.True(faults.Count == 0, $"at {width}x{height} these leave part of the window [{-half.X:0},{-half.Y:0} .. {half.X:0},{half.Y:0}] uncovered:\n" + string.Join("\n", faults));
    }

    /// <summary>A popup's picture stays below its title ribbon, clear by a margin, instead of touching it.</summary>
    [Fact]
    public void the_pictures_of_a_popup_stay_clear_of_its_title_ribbon()
    {
        var faults = new List<string>();
        foreach (var (panel, ribbon) in PopupPanelsWithRibbons())
        {
            float below = CanvasRect.Of(ribbon).yMin;
            foreach (var picture in panel.transform.Children.Select(c => c.gameObject)
                         .Where(c => c.GetComponent<Image>() != null && c.GetComponent<Button>() == null && c != ribbon.gameObject && !c.name.Contains("Glow") && c.name != "Rays"))
            {
                var r = CanvasRect.Of(picture.transform);
                if (r.yMax > below - 12) faults.Add($"{PathOf(picture)} {Show(r)} reaches the ribbon's foot at {below:0}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>A popup's close button sits on the panel's corner beside the title ribbon, not over the ribbon's end.</summary>
    [Fact]
    public void the_close_button_of_a_popup_stands_clear_of_its_title_ribbon()
    {
        var faults = new List<string>();
        foreach (var (panel, ribbon) in PopupPanelsWithRibbons())
        {
            var r = CanvasRect.Of(ribbon);
            foreach (var close in Descendants(panel).Where(o => o.name == "CloseButton" && o.GetComponent<Button>() != null && o.transform.parent == panel.transform))
            {
                var c = CanvasRect.Of(close.transform);
                // Only a button level with the ribbon can run into it.
                if (c.yMin < r.yMax && c.yMax > r.yMin && Overlap(c, r)) faults.Add($"{PathOf(close)} {Show(c)} lies over the ribbon {Show(r)}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The panels of the game's popups that carry a title ribbon, in a fresh main scene at 540x960.</summary>
    private static List<(GameObject panel, Transform ribbon)> PopupPanelsWithRibbons()
    {
        TestWorld.New();
        Screen.SetSize(540, 960);
        return Descendants(MainScene.Build())
            .Where(o => o.name == "Panel" && IsLayer(o.transform.parent!.gameObject))
            .Select(panel => (panel, ribbon: panel.transform.Find("Ribbon")))
            .Where(p => p.ribbon != null)
            .Select(p => (p.panel, p.ribbon!))
            .ToList();
    }

    /// <summary>The dig screen's counters and settings button sit beside the treasure's plaque, not over its rim.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void the_counters_of_the_dig_screen_stand_clear_of_the_treasure_plaque(int width, int height)
    {
        TestWorld.New();
        Screen.SetSize(width, height);
        var main = MainScene.Build();
        var plaque = CanvasRect.Of(Ui.Find(Ui.Find(main, "HeaderPlaque")!, "Shade")!.transform);
        var beside = new[] { "keysBG", "gemsBG", "moneyContainer" }.Select(n => Ui.Find(Ui.Find(main, n)!, "Backing")!)
            .Append(Ui.Find(main, "SettingsButton")!);
        foreach (var o in beside)
            Assert.False(Overlap(plaque, CanvasRect.Of(o.transform)), $"{PathOf(o)} {Show(CanvasRect.Of(o.transform))} lies over the plaque {Show(plaque)} at {width}x{height}");
    }

    /// <summary>A counter's amount, written as wide as its label allows, keeps clear of the counter's icon.</summary>
    [Fact]
    public void the_counters_amounts_keep_clear_of_their_icons()
    {
        TestWorld.New();
        Screen.SetSize(540, 960);
        var main = MainScene.Build();
        var lobby = Ui.Find(main, "Counters")!;
        var counters = new[] { (Ui.Find(lobby, "Gems")!, "Icon"), (Ui.Find(lobby, "Money")!, "Icon"),
            (Ui.Find(main, "gemsBG")!, "Image"), (Ui.Find(main, "moneyContainer")!, "Image") };
        const float gap = 4;
        foreach (var (counter, iconName) in counters)
        {
            var icon = CanvasRect.Of(counter.transform.Find(iconName)!);
            var amount = CanvasRect.Of(counter.transform.Find("Amount")!);
            Assert.True(amount.xMin >= icon.xMax + gap, $"{PathOf(counter)}: the amount {Show(amount)} runs into the icon {Show(icon)}");
        }
    }

    /// <summary>The treasure shown in the dig screen's header stays inside its plaque, clear of the rim.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void the_header_treasure_lies_inside_its_plaque(int width, int height)
    {
        TestWorld.New();
        Screen.SetSize(width, height);
        var main = MainScene.Build();
        var shade = CanvasRect.Of(Ui.Find(Ui.Find(main, "HeaderPlaque")!, "Shade")!.transform);
        var treasure = CanvasRect.Of(Ui.Find(main, "TreasureHeader")!.transform);
        Assert.True(treasure.xMin >= shade.xMin && treasure.xMax <= shade.xMax && treasure.yMin >= shade.yMin && treasure.yMax <= shade.yMax,
            $"the treasure {Show(treasure)} spills over its plaque {Show(shade)} at {width}x{height}");
    }

    /// <summary>The lobby's login button keeps a margin from the window's edge and from the play button at its fullest breath.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void the_lobbys_login_button_stands_clear_of_the_edge_and_of_the_breathing_play_button(int width, int height)
    {
        TestWorld.New();
        Screen.SetSize(width, height);
        var main = MainScene.Build();
        var login = CanvasRect.Of(Ui.Find(Ui.Find(main, "LoginControl")!, "LoginButton")!.transform);
        var play = Ui.Find(main, "PlayButton")!.transform;
        var breath = CanvasRect.Of(play);
        var grow = (breath.xMax - breath.xMin) * (Quillmoor.shell.Breathe.Peak - 1) / 2;
        breath = new CanvasRect(breath.xMin - grow, breath.yMin - grow, breath.xMax + grow, breath.yMax + grow);
        const float margin = 10;
        var inner = new CanvasRect(-Screen.ReferenceWidth / 2 + margin, -Screen.canvasHeight / 2 + margin, Screen.ReferenceWidth / 2 - margin, Screen.canvasHeight / 2 - margin);
        Assert.True(login.xMin >= inner.xMin && login.xMax <= inner.xMax && login.yMin >= inner.yMin && login.yMax <= inner.yMax,
            $"the login button {Show(login)} reaches the screen's edge {Show(inner)} at {width}x{height}");
        var padded = new CanvasRect(login.xMin - margin, login.yMin - margin, login.xMax + margin, login.yMax + margin);
        Assert.False(Overlap(padded, breath), $"the login button {Show(login)} crowds the play button {Show(breath)} at {width}x{height}");
    }

    /// <summary>What a greyed RANDOM says shows in the window, clear of the store's hint and button.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void the_theme_stores_notice_stays_in_the_window_and_off_its_hint(int width, int height)
    {
        TestWorld.New();
        Screen.SetSize(width, height);
        var store = Ui.Find(MainScene.Build(), "ThemeStore")!;
        var note = CanvasRect.Of(Ui.Find(store, "Toast")!.transform);
        var half = Screen.visibleSize / 2;
        Assert.True(note.yMin >= -half.Y && note.yMax <= half.Y, $"the notice {Show(note)} leaves the window at {width}x{height}");
        foreach (var name in new[] { "Hint", "BuyTheme" })
            Assert.False(Overlap(note, CanvasRect.Of(Ui.Find(store, name)!.transform)), $"the notice {Show(note)} covers {name} at {width}x{height}");
    }

    /// <summary>What a share or a settings link says shows in the window, clear of the whole popup it was told from.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void the_share_note_stays_in_the_window_and_off_the_popups_it_is_told_from(int width, int height)
    {
        TestWorld.New();
        Screen.SetSize(width, height);
        var main = MainScene.Build();
        var note = CanvasRect.Of(Ui.Find(Ui.Find(main, "ShareToast")!, "Toast")!.transform);
        var half = Screen.visibleSize / 2;
        Assert.True(note.yMin >= -half.Y && note.yMax <= half.Y, $"the note {Show(note)} leaves the window at {width}x{height}");
        Assert.True(note.yMax - note.yMin >= 80, $"the note {Show(note)} is too low for two lines at {width}x{height}");
        foreach (var popup in new[] { "ArtifactCompletedPopup", "SettingsPopup" })
        {
            var panel = Ui.Find(main, popup)!.transform.Find("Panel")!;
            foreach (var part in Descendants(panel.gameObject).Prepend(panel.gameObject).Where(o => o.GetComponent<Image>() != null))
                Assert.False(Overlap(note, CanvasRect.Of(part.transform)), $"the note {Show(note)} covers {PathOf(part)} at {width}x{height}");
        }
    }

    /// <summary>A screen that stops the game shows its picture large enough to read at a glance, not as a speck in its panel.</summary>
    [Theory]
    [InlineData("ServersDown")]
    [InlineData("OfflineScreen")]
    [InlineData("UpdateVersion")]
    public void the_picture_of_a_screen_that_stops_the_game_fills_a_good_part_of_its_panel(string name)
    {
        TestWorld.New();
        Screen.SetSize(540, 960);
        var screen = Ui.Find(MainScene.Build(), name)!;
        var panel = CanvasRect.Of(screen.transform.Find("Panel")!);
        var icon = CanvasRect.Of(screen.transform.Find("Panel")!.Find("Icon")!);
        Assert.True(icon.xMax - icon.xMin >= (panel.xMax - panel.xMin) / 5, $"the picture {Show(icon)} is a speck in its panel {Show(panel)}");
        Assert.True(icon.yMin >= CanvasRect.Of(screen.transform.Find("Panel")!.Find("Title")!).yMax, $"the picture {Show(icon)} runs into the title");
    }

    /// <summary>The root's children, and every object that sorts as its own layer.</summary>
    private static IEnumerable<GameObject> ScreensOf(GameObject root) =>
        Descendants(root).Where(o => o.transform.parent == root.transform || IsLayer(o));

    /// <summary>
    /// The screen's controls in the groups that show together: those shown with the screen, then one group for
    /// each hidden part holding controls. Controls of a nested screen, those in a scrolling list (cut to its
    /// viewport) and templates are left out.
    /// </summary>
    private static IEnumerable<List<GameObject>> ControlGroups(GameObject screen)
    {
        var groups = new Dictionary<GameObject, List<GameObject>>();
        foreach (var o in Descendants(screen))
        {
            if (!IsControl(o)) continue;
            GameObject? hiddenPart = null;
            bool own = true;
            for (var t = o.transform; t != screen.transform; t = t.parent!)
            {
                var g = t.gameObject;
                // Templates are copied onto the board where the dig puts them; they never show in place.
                if (g != o && (g.GetComponent<ScrollRect>() != null || IsLayer(g)) || g.name.EndsWith("Templates")) { own = false; break; }
                if (!g.activeSelf) hiddenPart = g;
            }
            if (!own) continue;
            var key = hiddenPart ?? screen;
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<GameObject>();
            list.Add(o);
        }
        return groups.Values;
    }

    private static bool IsLayer(GameObject o) => o.GetComponent<Canvas>() is { overrideSorting: true };

    private static bool IsControl(GameObject o) =>
        o.GetComponent<Button>() != null || o.GetComponent<Toggle>() != null || o.GetComponent<Slider>() != null || o.GetComponent<InputField>() != null;

    private static IEnumerable<GameObject> Descendants(GameObject root)
    {
        foreach (var child in root.transform.Children)
        {
            yield return child.gameObject;
            foreach (var d in Descendants(child.gameObject)) yield return d;
        }
    }

    private static bool Overlap(CanvasRect a, CanvasRect b) =>
        MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > 0.5f && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > 0.5f;

    private static string PathOf(GameObject o)
    {
        var names = new List<string>();
        for (var t = o.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Show(CanvasRect r) => $"[{r.xMin:0},{r.yMin:0} .. {r.xMax:0},{r.yMax:0}]";
}
