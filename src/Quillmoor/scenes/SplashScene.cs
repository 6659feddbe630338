using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.backend;
using Quillmoor.platform;
using Quillmoor.shell;

namespace Quillmoor.scenes;

/// <summary>
/// The title screen shown while the game loads: a warm sunset, the emblem dropping in with a bounce under a
/// pulsing glow, the name popping up in outlined letters, sparkles. The root carries the <see cref="Animator"/>
/// whose one clip, <see cref="IntroClip"/>, plays once; the loader waits for it to pass normalised time 1.
/// </summary>
public static class SplashScene
{
    public const string IntroClip = "Intro";
    public const float IntroSeconds = 1.5f;

    private const float EmblemY = 150f, TitleY = -150f, TaglineY = -232f;
    private const float DropHeight = 900f;
    internal const float DropSeconds = 0.8f;
    private const int RayCount = 12, SparkleCount = 6;
    internal const float GlowSize = 980f;

    private static readonly Color Cream = Color.FromBytes(255, 246, 222);
    private static readonly Color DeepBrown = Color.FromBytes(92, 36, 14);

    /// <summary>Where the sparkles twinkle, around the emblem (x, y, size).</summary>
    private static readonly Vector3[] SparkleSpots =
    [
        new(-230, EmblemY + 150, 46), new(215, EmblemY + 175, 38), new(255, EmblemY - 40, 30),
        new(-265, EmblemY - 70, 34), new(-120, EmblemY + 230, 26), new(130, TitleY + 55, 30),
    ];

    public static GameObject Build(World world)
    {
        var root = new GameObject("Splash");
        root.transform.sizeDelta = new Vector2(Screen.ReferenceWidth, Screen.canvasHeight);

        // The sunset strip is two pixels wide and stretched over the whole screen; long thin bars crossing at the
        // emblem make a slow sunburst over it, under a glow.
        var sky = new GameObject("Sky", root.transform);
        sky.transform.sizeDelta = root.transform.sizeDelta;
        sky.AddComponent<FillScreen>();
        var sun = sky.AddComponent<Sunburst>();
        sun.raycastTarget = false;
        sun.backdrop = Sunset();
        sun.center = new Vector2(0, EmblemY);
        sun.rays = RayCount;
        sun.raySize = new Vector2(54, 2400);
        sun.rayColor = new Color(1f, 0.97f, 0.85f, 0.07f);
        sun.glow = Art.TitleGlow;
        sun.glowSize = GlowSize;
        sun.glowColor = new Color(1f, 0.93f, 0.7f, 0.9f);

        Ui.Icon(root.transform, "TitleArt", new Vector2(0, EmblemY), Art.TitleArt);

        // Glints thrown out of the chest once the emblem has settled.
        var burst = new GameObject("Burst", root.transform);
        burst.transform.localPosition = new Vector3(0, EmblemY - 10, 0);
        var glints = burst.AddComponent<ParticleSystem>();
        glints.sprite = Art.Sparkle;
        glints.startColor = new Color(1f, 0.93f, 0.62f);
        glints.startSize = 40;
        glints.startSpeed = 560;
        glints.burstCount = 24;
        glints.lifetime = 1.2f;
        glints.gravity = 520;
        glints.direction = 90;
        glints.spread = 150;
        glints.endSize = 0.3f;
        glints.spin = 220;

        var sparkles = new GameObject("Sparkles", root.transform);
        for (int i = 0; i < SparkleCount; i++)
        {
            var s = SparkleSpots[i];
            Ui.Picture(sparkles.transform, "Sparkle" + (i + 1), new Vector2(s.X, s.Y), new Vector2(s.Z, s.Z), Art.Sparkle);
        }

        var title = new GameObject("Title", root.transform);
        title.transform.localPosition = new Vector3(0, TitleY, 0);
        title.transform.sizeDelta = new Vector2(760, 160);
        // A soft drop shadow under the outlined name.
        var shadow = Label(title.transform, "Shadow", "Quillmoor", new Vector2(0, -9), new Vector2(760, 160), 124, new Color(0.2f, 0.06f, 0f, 0.35f));
        shadow.outlineColor = new Color(0.2f, 0.06f, 0f, 0.35f);
        shadow.outlineWidth = 7;
        var name = Label(title.transform, "Name", "Quillmoor", Vector2.Zero, new Vector2(760, 160), 124, Cream);
        name.outlineColor = DeepBrown;
        name.outlineWidth = 7;

        var tagline = Label(root.transform, "Tagline", "Scratch  \u2022  Dig  \u2022  Discover", new Vector2(0, TaglineY), new Vector2(700, 50), 34, Cream, bold: false);
        tagline.bestFit = false;
        tagline.outlineColor = DeepBrown.WithAlpha(0.75f);
        tagline.outlineWidth = 2.5f;

        var footer = new GameObject("Footer", root.transform);
        footer.AddComponent<StickToBottom>().margin = 60;
        var slider = new GameObject("Slider", footer.transform);
        slider.transform.localPosition = new Vector3(0, 60, 0);
        slider.transform.sizeDelta = new Vector2(420, 22);
        slider.AddComponent<Image>().color = new Color(0.25f, 0.08f, 0.02f, 0.45f);
        var fillImage = Ui.Picture(slider.transform, "Fill", Vector2.Zero, new Vector2(412, 14), null, Cream);
        fillImage.fillMethod = FillMethod.Horizontal;
        var bar = slider.AddComponent<Slider>();
        bar.fillImage = fillImage;
        bar.value = 0;
        // Shown only when the loader is asked to show its progress.
        slider.SetActive(false);
        Label(footer.transform, "Version", "v" + Device.version, Vector2.Zero, new Vector2(300, 30), 20, Cream.WithAlpha(0.7f), outlined: false, bold: false)
            .bestFit = false;

        root.AddComponent<Animator>().AddClip(IntroClip, IntroSeconds, Intro);
        root.AddComponent<SplashIdle>();
        Intro(root, 0);
        return root;
    }

    /// <summary>The intro at normalised time <paramref name="t"/>: the emblem drops and bounces, the glow and rays come up, the name pops, the tagline rises.</summary>
    private static void Intro(GameObject root, float t)
    {
        float s = t * IntroSeconds;
        var tr = root.transform;

        if (tr.Find("TitleArt") is { } emblem)
        {
            float k = Eases.Evaluate(Ease.OutBounce, Span(s, 0f, DropSeconds));
            emblem.localPosition = new Vector3(0, EmblemY + DropHeight * (1 - k), 0);
        }
        if (tr.Find("Sky")?.gameObject.GetComponent<Sunburst>() is { } sun)
        {
            sun.glowColor = sun.glowColor.WithAlpha(0.9f * Eases.Evaluate(Ease.OutQuad, Span(s, 0.35f, 0.9f)));
            sun.rayColor = sun.rayColor.WithAlpha(0.07f * Span(s, 0.5f, 1.2f));
        }
        if (tr.Find("Title") is { } title)
        {
            float k = Span(s, 0.55f, 1.05f);
            float pop = Eases.Evaluate(Ease.OutBack, k);
            title.localScale = new Vector3(0.2f + 0.8f * pop, 0.2f + 0.8f * pop, 1);
            title.gameObject.SetActive(k > 0);
        }
        if (tr.Find("Tagline")?.gameObject.GetComponent<Text>() is { } tagline)
        {
            float k = Eases.Evaluate(Ease.OutQuad, Span(s, 1.0f, 1.45f));
            tagline.color = tagline.color.WithAlpha(k);
            tagline.transform.localPosition = new Vector3(0, TaglineY - 24 * (1 - k), 0);
        }
    }

    /// <summary>Progress from 0 to 1 of <paramref name="s"/> between two moments.</summary>
    private static float Span(float s, float from, float to) => Math.Clamp((s - from) / (to - from), 0f, 1f);

    /// <summary>The splash's labels stay on one line.</summary>
    private static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color,
        bool outlined = true, bool bold = true)
    {
        var label = Ui.Label(parent, name, position, size, text, fontSize, color, outlined, bold: bold);
        label.wrap = false;
        return label;
    }

    /// <summary>A tall strip from amber at the top through orange to a deep rust at the bottom, stretched over the screen.</summary>
    private static Sprite Sunset()
    {
        const int h = 256;
        var stops = new (float at, Color c)[]
        {
            (0f, Color.FromBytes(255, 205, 120)), (0.38f, Color.FromBytes(246, 150, 70)),
            (0.7f, Color.FromBytes(200, 88, 40)), (1f, Color.FromBytes(105, 38, 20)),
        };
        var px = new byte[2 * h * 4];
        for (int y = 0; y < h; y++)
        {
            float v = y / (h - 1f);
            int k = 1;
            while (k < stops.Length - 1 && v > stops[k].at) k++;
            var (a, b) = (stops[k - 1], stops[k]);
            var c = Color.Lerp(a.c, b.c, (v - a.at) / (b.at - a.at));
            for (int x = 0; x < 2; x++)
            {
                int i = (y * 2 + x) * 4;
                px[i] = (byte)(c.r * 255);
                px[i + 1] = (byte)(c.g * 255);
                px[i + 2] = (byte)(c.b * 255);
                px[i + 3] = 255;
            }
        }
        return new Sprite("sunset", 2, h, px);
    }
}
