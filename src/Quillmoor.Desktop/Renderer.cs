using System.Numerics;
using System.Runtime.CompilerServices;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Raylib_cs;
using EColor = Quillmoor.Engine.Color;
using Image = Quillmoor.Engine.UI.Image;

namespace Quillmoor.Desktop;

/// <summary>
/// Draws the interface into the window: every item of the draw list in order, as textured quads in
/// premultiplied alpha (so soft sprite edges stay clean when scaled). Needs an open window.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private const float ItalicSlant = 0.2f;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // The binding's own declaration of this one takes no arguments.
    [System.Runtime.InteropServices.DllImport(Rlgl.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // Multiplies the picture by the erase mask's alpha, sampled over the same rectangle.
    private const string MaskShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D mask;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse * texture(mask, fragTexCoord).a;
        }
        """;

    private readonly TextureCache<Texture2D> _textures;
    private readonly Dictionary<Sunburst, Burst> _bursts = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D _white, _ray;
    private readonly Shader _maskShader;
    private readonly int _maskLocation;
    private readonly Faces _faces;
    private readonly List<Vector2> _shape = new();
    private readonly List<(Vector2 at, Vector2 uv)> _slices = new();
    private readonly List<RichTextRun> _runs = new();
    private readonly ConditionalWeakTable<Text, LaidOut> _layouts = new();
    private byte[] _upload = [];
    private Vector2 _half;
    // Where the picture being drawn into lies in the window (a label's own picture).
    private Vector2 _shift;
    private float _pixelsPerUnit;
    private readonly ConditionalWeakTable<Sprite, Opacity> _opacity = new();
    // A key per particle, for the damage: the same objects from frame to frame.
    private readonly ConditionalWeakTable<ParticleSystem, List<object>> _particleSlots = new();
    private readonly FrameDamage _damage = new();
    // Drawing allocates nothing from frame to frame: garbage would grow the heap to the collector's budget.
    private readonly List<Drawn> _drawn = new();
    private readonly PixelRect[] _whole = new PixelRect[1];
    private readonly Dictionary<Text, Label> _labels = new(ReferenceEqualityComparer.Instance);
    // Textures that are drawn smaller than they are, and so carry mipmaps.
    private readonly HashSet<uint> _mipmapped = new();
    private RenderTexture2D _cache;
    private float _cachedScale;
    private readonly FramePath _path = new();
    // The height of where drawing goes.
    private int _target;
    private int _frameNumber;
    private string? _capturePath;

    /// <summary>Set when a screenshot failed, with the reason.</summary>
    public string? CaptureError { get; private set; }

    /// <param name="largeTextPixels">The size big text is rasterised at: about the largest a glyph is shown on this screen.</param>
    public Renderer(int largeTextPixels = 128)
    {
        _textures = new TextureCache<Texture2D>(Upload, Reupload, Free);
        var white = new Sprite("white", 1, 1, [255, 255, 255, 255]);
        _white = Upload(white);
        _ray = Upload(RaySprite());
        _maskShader = Raylib.LoadShaderFromMemory(null, MaskShader);
        _maskLocation = Raylib.GetShaderLocation(_maskShader, "mask");
        var files = FontFinder.Find();
        if (files.regular == null) Console.Error.WriteLine("Quillmoor: no TrueType font found; text uses raylib's small built-in font");
        _faces = new Faces(files, largeTextPixels);
    }

    /// <summary>Copying the kept frame to the window, in pixels filled a window pixel.</summary>
    private const float CopyCost = 0.6f;

    /// <summary>The picture of the next drawn frame goes to this PNG file.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    /// <summary>
    /// Draws one frame. The frame is kept in a window-sized picture of its own: only the rectangles where something
    /// changed since the last frame are drawn again into it (see <see cref="FrameDamage"/>), each from the last item
    /// that covers it opaquely, and the picture is copied to the window whole; or, when that costs more than drawing
    /// everything (see <see cref="FramePath"/>), the frame goes straight into the window. Then the optional capture,
    /// then the buffer swap.
    /// </summary>
    public void Draw(World world)
    {
        _half = new Vector2(Screen.width / 2f, Screen.height / 2f);
        _pixelsPerUnit = 1f / Screen.unitsPerPixel;
        _frameNumber++;
        var window = new PixelRect(0, 0, Screen.width, Screen.height);
        if (_cache.Id == 0 || _cache.Texture.Width != window.x1 || _cache.Texture.Height != window.y1 || _cachedScale != _pixelsPerUnit) MakeCache(window);

        _drawn.Clear();
        _damage.Begin(window);
        foreach (var item in DrawList.Build(world))
        {
            var drawn = Measure(item, out var state);
            if (drawn.graphic == null) continue;
            if (item.graphic is ParticleSystem particles) AddParticles(particles, drawn.bounds);
            else _damage.Add(item.graphic, state, drawn.bounds);
            if (!drawn.bounds.IsEmpty) _drawn.Add(drawn);
        }
        var dirty = _damage.End();
        bool whole = dirty.Count == 1 && dirty[0] == window;
        long damaged = 0;
        for (int i = 0; i < dirty.Count; i++) damaged += Fill(dirty[i]);
        var way = _path.Choose(whole, damaged, whole ? damaged : Fill(window), (long)(window.Area * CopyCost));
        bool direct = way == FramePath.Way.Straight;
        _whole[0] = window;
        if (way != FramePath.Way.Damaged) dirty = _whole;

        Raylib.BeginDrawing();
        foreach (var d in _drawn)
        {
            if (d.graphic is Text text && KeepsPicture(text, d) && Touches(dirty, d.bounds)) PrepareLabel(text, d);
            else if (d.graphic is Sunburst sun && Touches(dirty, d.bounds)) PrepareSunburst(sun, d);
        }
        if (!direct && dirty.Count > 0) Raylib.BeginTextureMode(_cache);
        _target = direct ? window.y1 : _cache.Texture.Height;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Mirrored images and clockwise fills wind the other way; none of them may be culled.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < dirty.Count; i++) Redraw(dirty[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        if (!direct)
        {
            if (dirty.Count > 0) Raylib.EndTextureMode();
            // Copied to the window as it is: a copy of rows, which costs a fraction of drawing a picture over it.
            Rlgl.BindFramebuffer(ReadFramebuffer, _cache.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, 0, window.x1, window.y1, 0, 0, window.x1, window.y1, ColorBufferBit);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        }
        if (_capturePath != null)
        {
            Capture(_capturePath);
            _capturePath = null;
        }
        Raylib.EndDrawing();
        _textures.EndFrame();
        SweepLabels();
        SweepBursts();
    }

    /// <summary>Draws one rectangle of the kept frame afresh: every item that reaches into it, from the last one hiding all below.</summary>
    private void Redraw(PixelRect rect)
    {
        int first = LastCovering(rect);
        Scissor(rect);
        if (first < 0)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        var cut = rect;
        for (int i = Math.Max(first, 0); i < _drawn.Count; i++)
        {
            var d = _drawn[i];
            if (!d.bounds.Overlaps(rect)) continue;
            var want = d.item.clip is { } c ? ClipPixels(c).Intersect(rect) : rect;
            if (want.IsEmpty) continue;
            if (want != cut) Scissor(cut = want);
            // What covers the rectangle opaquely has nothing to blend with.
            bool solid = i == first;
            if (solid)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            switch (d.graphic)
            {
                case Image image: DrawImage(image, d.item); break;
                case Text text when _labels.TryGetValue(text, out var label) && label.lastUsed == _frameNumber: DrawLabel(label); break;
                case Text text: DrawText(text, d.item); break;
                case ParticleSystem particles: DrawParticles(particles, d.item); break;
                case Sunburst sun: DrawSunburst(sun, d.item); break;
            }
            if (solid)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
    }

    /// <summary>The last item that hides all below it in the rectangle, or -1.</summary>
    private int LastCovering(PixelRect rect)
    {
        int first = _drawn.Count - 1;
        while (first >= 0 && !_drawn[first].opaque.Covers(rect)) first--;
        return first;
    }

    /// <summary>Pixels filled drawing the rectangle afresh, as <see cref="Redraw"/> does.</summary>
    private long Fill(PixelRect rect)
    {
        long area = 0;
        for (int i = Math.Max(LastCovering(rect), 0); i < _drawn.Count; i++) area += _drawn[i].bounds.Intersect(rect).Area;
        return area;
    }

    private static bool Touches(IReadOnlyList<PixelRect> rects, PixelRect r)
    {
        for (int i = 0; i < rects.Count; i++)
            if (rects[i].Overlaps(r)) return true;
        return false;
    }

    /// <summary>Cuts what follows to a rectangle of the kept frame.</summary>
    private void Scissor(PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The scissor counts rows from the bottom.
        Rlgl.Scissor(r.x0, _target - r.y1, r.x1 - r.x0, r.y1 - r.y0);
    }

    /// <summary>The window pixels of a canvas rectangle (a scrolling list's viewport).</summary>
    private PixelRect ClipPixels(CanvasRect c)
    {
        var topLeft = CanvasToWindow(new Vector2(c.xMin, c.yMax));
        var bottomRight = CanvasToWindow(new Vector2(c.xMax, c.yMin));
        return new PixelRect((int)MathF.Floor(topLeft.X), (int)MathF.Floor(topLeft.Y), (int)MathF.Ceiling(bottomRight.X), (int)MathF.Ceiling(bottomRight.Y));
    }

    /// <summary>A kept frame of the window's size; everything is drawn into it afresh.</summary>
    private void MakeCache(PixelRect window)
    {
        FreeCache();
        _cache = NewTarget(window.x1, window.y1);
        // The labels' pictures hold their glyphs at the old density: drawn scaled, they would keep their old size.
        if (_cachedScale != _pixelsPerUnit) FreeLabels();
        _cachedScale = _pixelsPerUnit;
        _damage.Invalidate();
        _path.Invalidate();
    }

    private void FreeLabels()
    {
        foreach (var l in _labels.Values) FreeTarget(l.target);
        _labels.Clear();
    }

    private void FreeCache()
    {
        FreeTarget(_cache);
        _cache = default;
    }

    /// <summary>A picture to draw into, without a depth buffer, sampled pixel for pixel.</summary>
    private static RenderTexture2D NewTarget(int width, int height)
    {
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return target;
    }

    private static void FreeTarget(RenderTexture2D target)
    {
        if (target.Id == 0) return;
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
    }

    // ---- outlined labels, drawn once into pictures of their own ----

    /// <summary>Window pixels the labels' pictures may hold together; past it the least recently drawn go first.</summary>
    public const long MostLabelPixels = 2_000_000;
    /// <summary>A label's picture goes once the label has not been drawn for this many frames.</summary>
    public const int LabelKeepFrames = 120;

    /// <summary>An outlined label as it was last drawn into its picture.</summary>
    private sealed class Label
    {
        public RenderTexture2D target;
        public ItemState state, seen;
        public PixelRect box, seenBox;
        public int lastUsed;
        // Moved, grew or changed since the last frame: drawn as it is, for as long as that lasts.
        public bool moving;
        // The picture was drawn for a label on the move: at this scale, its centre at this window pixel.
        public bool scaled;
        public float scale;
        public Vector2 at;
        // Where the picture goes this frame.
        public Vector2 from, to;
    }

    /// <summary>
    /// An outline is the label drawn eight or sixteen times over, so an unturned outlined label that holds still is
    /// drawn once into a picture of its own, placed on the same pixels, and that picture is what the frame draws
    /// whenever something near it changes. (Its faded groups are drawn into the picture too: the outline's passes
    /// overlap, so fading the whole afterwards would look thinner.)
    /// </summary>
    private bool KeepsPicture(Text text, in Drawn d) =>
        text.outlineColor.a > 0 && text.outlineWidth > 0 && d.item.rotation % 360 == 0 && d.ink.Area is > 0 and <= MostLabelPixels / 4
        && d.ink.x1 - d.ink.x0 <= 4096 && d.ink.y1 - d.ink.y0 <= 4096;

    private void PrepareLabel(Text text, in Drawn d)
    {
        var state = d.state with { clip = null };
        if (!_labels.TryGetValue(text, out var label)) _labels.Add(text, label = new Label());
        // A label that moves, grows or changes is drawn as it is until it holds still for a frame.
        bool still = label.seen == state && label.seenBox == d.ink;
        (label.seen, label.seenBox, label.moving) = (state, d.ink, !still);
        if (!still)
        {
            PrepareMovingLabel(text, d, label, state);
            return;
        }
        label.lastUsed = _frameNumber;
        (label.from, label.to) = (new Vector2(d.ink.x0, d.ink.y0), new Vector2(d.ink.x1, d.ink.y1));
        if (label.target.Id != 0 && !label.scaled && label.state == state && label.box == d.ink) return;
        DrawLabelPicture(text, d.item, label, state, d.ink, null);
        (label.scaled, label.scale, label.at) = (false, MathF.Abs(OwnRect(text).scale.X), CanvasToWindow(d.item.center));
    }

    /// <summary>
    /// A label that only moves or grows (a title popping up) is drawn from a picture of it, the last one or one made
    /// at its full size or more, placed and scaled as the label is: one pass instead of the outline's nine. Below
    /// half its size it is drawn as it is, where a picture would lose detail and the label is small anyway.
    /// </summary>
    private void PrepareMovingLabel(Text text, in Drawn d, Label label, in ItemState state)
    {
        var (rect, scale) = OwnRect(text);
        float s = MathF.Abs(scale.X);
        if (MathF.Abs(MathF.Abs(scale.Y) - s) > 1e-4f * s || s < 0.5f) return;
        var look = state with { center = default, size = default };
        var at = CanvasToWindow(d.item.center);
        if (label.target.Id == 0 || (label.state with { center = default, size = default }) != look
            || s / label.scale is < 0.5f or > 1.1f || (!label.scaled && s != label.scale))
        {
            float full = MathF.Max(s, 1);
            var ink = Ink(text, d.item, rect, scale * (full / s));
            if (ink.Area > MostLabelPixels / 4 || ink.x1 - ink.x0 > 4096 || ink.y1 - ink.y0 > 4096) return;
            DrawLabelPicture(text, d.item, label, state, ink, scale * (full / s));
            (label.scaled, label.scale, label.at) = (true, full, at);
        }
        float k = s / label.scale;
        // Moved only: whole pixels, so that the picture's pixels land on the window's.
        var shift = k == 1 ? new Vector2(MathF.Round(at.X - label.at.X), MathF.Round(at.Y - label.at.Y)) : at - label.at;
        var b = label.box;
        label.from = label.at + shift + (new Vector2(b.x0, b.y0) - label.at) * k;
        label.to = label.at + shift + (new Vector2(b.x1, b.y1) - label.at) * k;
        label.lastUsed = _frameNumber;
    }

    /// <summary>Draws the label into its picture, which covers <paramref name="ink"/>; at <paramref name="scale"/> instead of its own when given.</summary>
    private void DrawLabelPicture(Text text, in DrawItem item, Label label, in ItemState state, PixelRect ink, Vector2? scale)
    {
        int w = ink.x1 - ink.x0, h = ink.y1 - ink.y0;
        if (label.target.Texture.Width != w || label.target.Texture.Height != h)
        {
            FreeTarget(label.target);
            label.target = NewTarget(w, h);
        }
        (label.state, label.box) = (state, ink);
        // Drawn smaller than it was made, it is filtered.
        Raylib.SetTextureFilter(label.target.Texture, scale == null ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.BeginTextureMode(label.target);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        _shift = new Vector2(ink.x0, ink.y0);
        DrawText(text, item with { clip = null }, scale);
        _shift = Vector2.Zero;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    private static void DrawLabel(Label label)
    {
        var tint = Raylib_cs.Color.White;
        var (a, b) = (label.from, label.to);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(label.target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // A render texture's rows run bottom up.
        Vertex(new(a.X, a.Y), new(0, 1), tint);
        Vertex(new(a.X, b.Y), new(0, 0), tint);
        Vertex(new(b.X, b.Y), new(1, 0), tint);
        Vertex(new(b.X, a.Y), new(1, 1), tint);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Frees the pictures of labels gone from the screen, and the oldest while they hold too many pixels together.</summary>
    private void SweepLabels()
    {
        if (_frameNumber % 60 != 0 || _labels.Count == 0) return;
        long pixels = 0;
        foreach (var l in _labels.Values) pixels += l.box.Area;
        foreach (var (text, l) in _labels.OrderBy(e => e.Value.lastUsed).ToList())
        {
            if (_frameNumber - l.lastUsed <= LabelKeepFrames && pixels <= MostLabelPixels) break;
            if (l.lastUsed == _frameNumber) break;
            pixels -= l.box.Area;
            FreeTarget(l.target);
            _labels.Remove(text);
        }
    }

    /// <summary>An item as it will be drawn: its state, the window pixels it may touch and those it hides; no graphic when it draws nothing.</summary>
    private Drawn Measure(in DrawItem item, out ItemState state)
    {
        var window = new PixelRect(0, 0, Screen.width, Screen.height);
        state = default;
        PixelRect bounds, opaque = default;
        switch (item.graphic)
        {
            case Image image:
            {
                var sprite = image.sprite;
                var tint = Premultiply(image.color, item.groupAlpha);
                if (tint.A == 0) return default;
                var size = sprite != null && image.preserveAspect && image.type != ImageType.Sliced
                    ? ImageShape.FitAspect(item.size, sprite.width, sprite.height) : item.size;
                state = new ItemState(sprite, sprite?.Version ?? 0, image.mask, image.mask?.Version ?? 0, null, image.color, default,
                    new Vector4(image.fillAmount, 0, 0, 0), default,
                    (int)image.type | (int)image.fillMethod << 2 | image.fillOrigin << 4 | (image.preserveAspect ? 1 : 0) << 8 | 1 << 9,
                    item.center, item.size, item.rotation, item.groupAlpha, item.clip);
                var (min, max) = Box(item.center, size, item.rotation);
                bounds = PixelRect.Around(min.X, min.Y, max.X, max.Y, 2);
                if (tint.A == 255 && image.mask == null && image.fillAmount >= 1 && item.rotation % 360 == 0 && (sprite == null || IsOpaque(sprite)))
                    opaque = PixelRect.Inside(min.X, min.Y, max.X, max.Y);
                break;
            }
            case Text text:
            {
                if (text.text.Length == 0 || text.color.a * item.groupAlpha <= 0) return default;
                var (rect, scale) = OwnRect(text);
                if (scale.X == 0 || scale.Y == 0) return default;
                var l = Layout(text, rect);
                if (l.layout.glyphs.Count == 0) return default;
                state = new ItemState(null, 0, null, 0, text.text, text.color, text.outlineColor,
                    new Vector4(text.fontSize, text.outlineWidth, text.lineSpacing, 0), rect,
                    (int)text.alignment | (int)text.fontStyle << 4 | (text.richText ? 1 : 0) << 5 | (text.wrap ? 1 : 0) << 6 | (text.bestFit ? 1 : 0) << 7 | 2 << 9,
                    item.center, item.size, item.rotation, item.groupAlpha, item.clip);
                bounds = Ink(text, item, rect, scale);
                break;
            }
            case ParticleSystem particles:
            {
                var list = particles.particles;
                if (list.Count == 0) return default;
                // Live particles move every frame.
                state = new ItemState(particles, _frameNumber, null, 0, null, default, default, default, default, 3 << 9,
                    item.center, item.size, item.rotation, item.groupAlpha, item.clip);
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var p in list)
                {
                    var at = CanvasToWindow(p.position);
                    float r = p.size * 0.75f * _pixelsPerUnit;
                    min = Vector2.Min(min, at - new Vector2(r));
                    max = Vector2.Max(max, at + new Vector2(r));
                }
                bounds = PixelRect.Around(min.X, min.Y, max.X, max.Y, 2);
                break;
            }
            case Sunburst sun:
            {
                var tint = Premultiply(sun.color, item.groupAlpha);
                if (tint.A == 0) return default;
                state = new ItemState(sun.backdrop, sun.backdrop?.Version ?? 0, sun.glow, sun.glow?.Version ?? 0, null, sun.color, sun.rayColor,
                    new Vector4(sun.turn, sun.raySize.X, sun.raySize.Y, sun.glowSize), sun.center, 4 << 9 | Math.Clamp(sun.rays, 0, Sunburst.MostRays) << 12,
                    item.center, item.size, item.rotation, item.groupAlpha, item.clip,
                    new Vector4(sun.glowColor.r, sun.glowColor.g, sun.glowColor.b, sun.glowColor.a));
                state = Held(sun, state);
                var (min, max) = Box(item.center, item.size, item.rotation);
                bounds = PixelRect.Around(min.X, min.Y, max.X, max.Y, 2);
                if (tint.A == 255 && item.rotation % 360 == 0 && (sun.backdrop == null || IsOpaque(sun.backdrop)))
                    opaque = PixelRect.Inside(min.X, min.Y, max.X, max.Y);
                break;
            }
            default: return default;
        }
        var ink = bounds;
        if (item.clip is { } clip)
        {
            var cut = ClipPixels(clip);
            bounds = bounds.Intersect(cut);
            opaque = opaque.Intersect(cut);
        }
        return new Drawn(item.graphic, item, state, ink, bounds.Intersect(window), opaque);
    }

    /// <summary>The window pixels a label's glyphs and outline may touch, drawn at <paramref name="scale"/>.</summary>
    private PixelRect Ink(Text text, in DrawItem item, Vector2 rect, Vector2 scale)
    {
        var l = Layout(text, rect);
        float grow = text.outlineColor.a > 0 ? text.outlineWidth : 0;
        Vector2 from = l.inkMin - new Vector2(grow), to = l.inkMax + new Vector2(grow);
        var a = Place(item, rect, scale, from.X, from.Y);
        var b = Place(item, rect, scale, to.X, from.Y);
        var c = Place(item, rect, scale, to.X, to.Y);
        var d = Place(item, rect, scale, from.X, to.Y);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return PixelRect.Around(min.X, min.Y, max.X, max.Y, 2);
    }

    /// <summary>The window box a rectangle fills, turned with it.</summary>
    private (Vector2 min, Vector2 max) Box(Vector2 center, Vector2 size, float rotation)
    {
        var a = ToScreen(center, size, rotation, new Vector2(0, 0));
        var b = ToScreen(center, size, rotation, new Vector2(1, 0));
        var c = ToScreen(center, size, rotation, new Vector2(1, 1));
        var d = ToScreen(center, size, rotation, new Vector2(0, 1));
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Whether every pixel of the sprite is opaque; worked out once per version of the sprite.</summary>
    private bool IsOpaque(Sprite sprite)
    {
        var known = _opacity.GetOrCreateValue(sprite);
        if (known.known && known.version == sprite.Version) return known.opaque;
        var px = sprite.Pixels;
        bool opaque = true;
        for (int i = 3; i < px.Length && opaque; i += 4) opaque = px[i] == 255;
        (known.version, known.known, known.opaque) = (sprite.Version, true, opaque);
        return opaque;
    }

    private sealed class Opacity
    {
        public int version;
        public bool known, opaque;
    }

    /// <summary>An item of this frame that reaches into the window; <see cref="ink"/> is where it may draw, window or not.</summary>
    private readonly record struct Drawn(Graphic? graphic, DrawItem item, ItemState state, PixelRect ink, PixelRect bounds, PixelRect opaque);

    // ---- images ----

    private void DrawImage(Image image, in DrawItem item)
    {
        var tint = Premultiply(image.color, item.groupAlpha);
        if (tint.A == 0) return;
        var sprite = image.sprite;
        if (image.type == ImageType.Sliced && sprite != null && image.mask == null)
        {
            DrawSliced(image, sprite, item, tint);
            return;
        }
        var size = sprite != null && image.preserveAspect ? ImageShape.FitAspect(item.size, sprite.width, sprite.height) : item.size;
        ImageShape.Fill(image.fillMethod, image.fillOrigin, image.fillAmount, _shape);
        if (_shape.Count < 3) return;
        var texture = sprite != null ? _textures.Get(sprite) : _white;
        if (sprite != null) MipmapIfShrunk(texture, size);

        bool masked = image.mask != null;
        if (masked)
        {
            Raylib.BeginShaderMode(_maskShader);
            Raylib.SetShaderValueTexture(_maskShader, _maskLocation, _textures.Get(image.mask!));
        }
        // rlgl batches quads; a fan goes out as quads whose last corner repeats.
        Rlgl.CheckRenderBatchLimit((_shape.Count - 2) * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var p0 = ToScreen(item.center, size, item.rotation, _shape[0]);
        if (_shape.Count == 4)
        {
            for (int k = 0; k < 4; k++) Vertex(k == 0 ? p0 : ToScreen(item.center, size, item.rotation, _shape[k]), _shape[k], tint);
        }
        else
        {
            var prev = ToScreen(item.center, size, item.rotation, _shape[1]);
            for (int k = 2; k < _shape.Count; k++)
            {
                var next = ToScreen(item.center, size, item.rotation, _shape[k]);
                Vertex(p0, _shape[0], tint);
                Vertex(prev, _shape[k - 1], tint);
                Vertex(next, _shape[k], tint);
                Vertex(next, _shape[k], tint);
                prev = next;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (masked) Raylib.EndShaderMode();
    }

    private void DrawSliced(Image image, Sprite sprite, in DrawItem item, Raylib_cs.Color tint)
    {
        ImageShape.Sliced(item.size, sprite, image.fillMethod, image.fillOrigin, image.fillAmount, _slices);
        if (_slices.Count == 0) return;
        var texture = _textures.Get(sprite);
        // Borders squeezed into a small rectangle are drawn smaller than their pixels.
        float shown = float.MaxValue;
        for (int k = 0; k + 2 < _slices.Count; k += 4)
        {
            var (at0, uv0) = _slices[k];
            var (at2, uv2) = _slices[k + 2];
            var pixels = Vector2.Abs((at2 - at0) * item.size) * _pixelsPerUnit;
            var texels = Vector2.Abs(uv2 - uv0) * new Vector2(texture.Width, texture.Height);
            if (texels.X > 0.5f) shown = MathF.Min(shown, pixels.X / texels.X);
            if (texels.Y > 0.5f) shown = MathF.Min(shown, pixels.Y / texels.Y);
        }
        MipmapIfShrunk(texture, shown);
        Rlgl.CheckRenderBatchLimit(_slices.Count);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (at, uv) in _slices) Vertex(ToScreen(item.center, item.size, item.rotation, at), uv, tint);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Texture coordinate (0 to 1, v down) of the rectangle to a window pixel (y down).</summary>
    private Vector2 ToScreen(Vector2 center, Vector2 size, float rotation, Vector2 uv)
    {
        var local = new Vector2((uv.X - 0.5f) * size.X, (0.5f - uv.Y) * size.Y);
        return CanvasToWindow(center + Rotate(local, rotation));
    }

    private Vector2 CanvasToWindow(Vector2 canvas) => new(_half.X - _shift.X + canvas.X * _pixelsPerUnit, _half.Y - _shift.Y - canvas.Y * _pixelsPerUnit);

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static void Vertex(Vector2 p, Vector2 uv, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Raylib_cs.Color Premultiply(EColor c, float groupAlpha)
    {
        float a = Math.Clamp(c.a * groupAlpha, 0f, 1f);
        static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return new Raylib_cs.Color(B(c.r * a), B(c.g * a), B(c.b * a), B(a));
    }

    // ---- sunbursts ----

    /// <summary>
    /// A sunburst is soft or faint everywhere (a gradient, rays of a few percent, a glow), so it is drawn at this
    /// share of the window's resolution into a picture of its own, which is then stretched over its rectangle:
    /// the three layers cost a sixteenth of a window's pixels, and the whole one opaque pass.
    /// </summary>
    public const float SunburstResolution = 0.25f;

    /// <summary>Frames a sunburst's picture is shown for before it is drawn afresh.</summary>
    public const int SunburstHeldFrames = 3;

    /// <summary>Texels across a ray: clear at each side, full between.</summary>
    private const int RayTexels = 12;

    private static Sprite RaySprite()
    {
        var px = new byte[RayTexels * 4];
        for (int i = 0; i < RayTexels; i++)
        {
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
            px[i * 4 + 3] = i == 0 || i == RayTexels - 1 ? (byte)0 : (byte)255;
        }
        return new Sprite("ray", RayTexels, 1, px);
    }

    /// <summary>A sunburst as it was last drawn into its picture.</summary>
    private sealed class Burst
    {
        public RenderTexture2D target;
        public ItemState state, shown;
        public int lastUsed, drawnAt, shownAt;
    }

    /// <summary>
    /// Rays turning a few degrees a second and a glow breathing over seconds move a fraction of a pixel a frame
    /// (a quarter of one in the sunburst's own picture), so the picture is drawn afresh at most every third frame,
    /// when they have moved by less than one of its pixels, which the eye does not tell from every frame; in
    /// between, the frame shows the one it has.
    /// </summary>
    private ItemState Held(Sunburst sun, in ItemState fresh)
    {
        if (!_bursts.TryGetValue(sun, out var burst) || burst.target.Id == 0) return fresh;
        var shown = burst.shown;
        bool hold = _frameNumber - burst.drawnAt < SunburstHeldFrames && burst.shownAt == _frameNumber - 1
            && (fresh with { numbers = shown.numbers, outline = shown.outline, more = shown.more }) == shown;
        burst.shown = hold ? shown : fresh;
        burst.shownAt = _frameNumber;
        return burst.shown;
    }

    private void PrepareSunburst(Sunburst sun, in Drawn d)
    {
        if (!_bursts.TryGetValue(sun, out var burst)) _bursts.Add(sun, burst = new Burst());
        burst.lastUsed = _frameNumber;
        var pixels = Vector2.Abs(d.item.size) * _pixelsPerUnit * SunburstResolution;
        int w = Math.Clamp((int)MathF.Ceiling(pixels.X), 1, 4096), h = Math.Clamp((int)MathF.Ceiling(pixels.Y), 1, 4096);
        var state = d.state with { center = default, rotation = 0, clip = null };
        if (burst.target.Id != 0 && burst.state == state && burst.target.Texture.Width == w && burst.target.Texture.Height == h) return;
        if (burst.target.Texture.Width != w || burst.target.Texture.Height != h)
        {
            FreeTarget(burst.target);
            burst.target = NewTarget(w, h);
            Raylib.SetTextureFilter(burst.target.Texture, TextureFilter.Bilinear);
        }
        (burst.state, burst.drawnAt) = (state, _frameNumber);

        // Drawn as the window would be, at the target's scale, with the rectangle's centre in the middle.
        var (half, perUnit, shift) = (_half, _pixelsPerUnit, _shift);
        _pixelsPerUnit = perUnit * w / MathF.Max(MathF.Abs(d.item.size.X) * perUnit, 1e-3f);
        _half = new Vector2(w / 2f, h / 2f);
        _shift = Vector2.Zero;
        var scale = sun.transform.lossyScale;
        var units = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var at = sun.center * units;
        Raylib.BeginTextureMode(burst.target);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Quad(sun.backdrop != null ? _textures.Get(sun.backdrop) : _white, Vector2.Zero, Vector2.Abs(d.item.size), 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        var rayTint = Premultiply(sun.rayColor, 1);
        // Each ray fades out over its outermost texels, so that stretched it keeps a clean edge where it was.
        var raySize = sun.raySize * units * new Vector2(RayTexels / (RayTexels - 2f), 1);
        if (rayTint.A > 0)
            for (int i = 0, n = Math.Clamp(sun.rays, 0, Sunburst.MostRays); i < n; i++)
                Quad(_ray, at, raySize, sun.turn + i * 180f / n, rayTint);
        var glowTint = Premultiply(sun.glowColor, 1);
        if (sun.glow != null && glowTint.A > 0) Quad(_textures.Get(sun.glow), at, new Vector2(sun.glowSize) * units, 0, glowTint);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        (_half, _pixelsPerUnit, _shift) = (half, perUnit, shift);
    }

    /// <summary>A whole picture over a rectangle, turned about its centre; a render texture's rows run bottom up.</summary>
    private void Quad(Texture2D texture, Vector2 center, Vector2 size, float rotation, Raylib_cs.Color tint, bool bottomUp = false)
    {
        float top = bottomUp ? 1 : 0;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(ToScreen(center, size, rotation, new(0, 0)), new(0, top), tint);
        Vertex(ToScreen(center, size, rotation, new(0, 1)), new(0, 1 - top), tint);
        Vertex(ToScreen(center, size, rotation, new(1, 1)), new(1, 1 - top), tint);
        Vertex(ToScreen(center, size, rotation, new(1, 0)), new(1, top), tint);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The sunburst's picture over its rectangle, tinted by its colour and the groups' alpha.</summary>
    private void DrawSunburst(Sunburst sun, in DrawItem item)
    {
        if (_bursts.TryGetValue(sun, out var burst) && burst.target.Id != 0)
            Quad(burst.target.Texture, item.center, item.size, item.rotation, Premultiply(sun.color, item.groupAlpha), bottomUp: true);
    }

    /// <summary>Frees the pictures of sunbursts no longer drawn.</summary>
    private void SweepBursts()
    {
        if (_frameNumber % 60 != 0 || _bursts.Count == 0) return;
        foreach (var (sun, b) in _bursts.Where(e => _frameNumber - e.Value.lastUsed > LabelKeepFrames).ToList())
        {
            FreeTarget(b.target);
            _bursts.Remove(sun);
        }
    }

    // ---- particles ----

    /// <summary>
    /// Live particles move every frame, each over a few pixels, while together they may span the window (glints
    /// thrown out): each one is its own change, where it was and where it is, so that only those pixels are drawn again.
    /// </summary>
    private void AddParticles(ParticleSystem system, PixelRect bounds)
    {
        var slots = _particleSlots.GetOrCreateValue(system);
        var list = system.particles;
        if (bounds.IsEmpty) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (slots.Count == i) slots.Add(new object());
            var at = CanvasToWindow(list[i].position);
            // The half diagonal: the square may be turned.
            float r = list[i].size * 0.75f * _pixelsPerUnit;
            _damage.Add(slots[i], new ItemState(system, _frameNumber, null, 0, null, default, default, default, default, 3 << 9, default, default, 0, 1, null),
                PixelRect.Around(at.X - r, at.Y - r, at.X + r, at.Y + r, 2).Intersect(bounds));
        }
    }

    /// <summary>Each live particle as a square of its size where it flies (particles do not follow their emitter).</summary>
    private void DrawParticles(ParticleSystem system, in DrawItem item)
    {
        var list = system.particles;
        if (list.Count == 0) return;
        var texture = system.sprite != null ? _textures.Get(system.sprite) : _white;
        if (system.sprite != null) MipmapIfShrunk(texture, new Vector2(list[0].size));
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var c = p.color;
            var tint = Premultiply(new EColor(c.r * system.color.r, c.g * system.color.g, c.b * system.color.b, c.a * system.color.a), item.groupAlpha);
            if (tint.A == 0) continue;
            var size = new Vector2(p.size, p.size);
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(ToScreen(p.position, size, p.rotation, new(0, 0)), new(0, 0), tint);
            Vertex(ToScreen(p.position, size, p.rotation, new(0, 1)), new(0, 1), tint);
            Vertex(ToScreen(p.position, size, p.rotation, new(1, 1)), new(1, 1), tint);
            Vertex(ToScreen(p.position, size, p.rotation, new(1, 0)), new(1, 0), tint);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- textures ----

    private Texture2D Upload(Sprite sprite)
    {
        var pixels = Premultiplied(sprite);
        uint id;
        fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, sprite.width, sprite.height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = sprite.width, Height = sprite.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        // The texture is the copy that is drawn; a sprite that can paint itself again need not hold another.
        IsOpaque(sprite);
        sprite.ReleasePixels();
        return texture;
    }

    private void Reupload(Sprite sprite, Texture2D texture)
    {
        var pixels = Premultiplied(sprite);
        fixed (byte* p = pixels) Raylib.UpdateTexture(texture, p);
        if (_mipmapped.Contains(texture.Id)) Raylib.GenTextureMipmaps(ref texture);
    }

    private void Free(Texture2D texture)
    {
        _mipmapped.Remove(texture.Id);
        Raylib.UnloadTexture(texture);
    }

    /// <summary>
    /// Window pixels a texel below which a picture gets mipmaps. Pictures are made at the quarter density step at or
    /// above the window's, so a phone-sized window (540 across shows 0.675 pixels a unit of pictures made at 0.75)
    /// shows every one at nine tenths of its size: bilinear sampling still reads every texel there, and a mipmap
    /// chain would add a third to each texture (and its own sampling variant to the software renderer) for a blur
    /// no one sees.
    /// </summary>
    public const float MipmapBelow = 0.85f;

    /// <summary>
    /// Pictures are drawn about as large as they were made, so they are sampled from their own pixels alone; one
    /// shown visibly smaller than its size gets mipmaps the first time, so that it does not shimmer.
    /// </summary>
    private void MipmapIfShrunk(Texture2D texture, Vector2 size) =>
        MipmapIfShrunk(texture, MathF.Min(MathF.Abs(size.X) * _pixelsPerUnit / texture.Width, MathF.Abs(size.Y) * _pixelsPerUnit / texture.Height));

    /// <param name="shown">Window pixels a texel, along the axis that shrinks the most.</param>
    private void MipmapIfShrunk(Texture2D texture, float shown)
    {
        if (texture.Width <= 1 || shown >= MipmapBelow || _mipmapped.Contains(texture.Id)) return;
        Raylib.GenTextureMipmaps(ref texture);
        if (texture.Mipmaps > 1) Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _mipmapped.Add(texture.Id);
    }

    /// <summary>The sprite's straight-alpha pixels, premultiplied into a reused buffer.</summary>
    private byte[] Premultiplied(Sprite sprite)
    {
        var src = sprite.Pixels;
        if (_upload.Length < src.Length) _upload = new byte[src.Length];
        var dst = _upload;
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
        return dst;
    }

    // ---- text ----

    /// <summary>
    /// The regular and bold faces, each at two sizes: a large atlas for big text and a small one for small text,
    /// so that neither is drawn far from the size it was rasterised at. Layout measures with the large one.
    /// </summary>
    private sealed class Faces : IGlyphMetrics
    {
        /// <summary>On-screen glyph height in pixels below which the small atlas is used.</summary>
        private const float SmallBelow = 48;
        private readonly GlyphFont _regular, _bold, _smallRegular, _smallBold;

        public Faces((string? regular, string? bold) files, int large)
        {
            large = Math.Max(large, (int)SmallBelow);
            _regular = new GlyphFont(files.regular, large, 8);
            _smallRegular = new GlyphFont(files.regular, 40, 6);
            _bold = files.bold == files.regular ? _regular : new GlyphFont(files.bold, large, 8);
            _smallBold = files.bold == files.regular ? _smallRegular : new GlyphFont(files.bold, 40, 6);
        }

        public GlyphFont Of(bool bold, float pixels) => pixels < SmallBelow ? (bold ? _smallBold : _smallRegular) : (bold ? _bold : _regular);
        public float Advance(int codepoint, bool bold) => (bold ? _bold : _regular).Advance(codepoint, false);
        public float Ascent => _regular.Ascent;

        public void Dispose()
        {
            foreach (var f in new[] { _regular, _bold, _smallRegular, _smallBold }.Distinct()) f.Dispose();
        }
    }

    /// <summary>A label's last layout and what it was made from, so that unchanged labels are not laid out again.</summary>
    private sealed class LaidOut
    {
        public readonly TextLayout layout = new();
        public string text = "";
        public Vector2 rect;
        public float size, lineSpacing;
        public TextAnchor alignment;
        public bool built, rich, wrap, bestFit, bold;
        public Vector2 inkMin, inkMax;
    }

    private LaidOut Layout(Text t, Vector2 rect)
    {
        var l = _layouts.GetOrCreateValue(t);
        bool bold = t.fontStyle == FontStyle.Bold;
        if (l.built && l.text == t.text && l.rect == rect && l.size == t.fontSize && l.alignment == t.alignment && l.rich == t.richText
            && l.wrap == t.wrap && l.bestFit == t.bestFit && l.bold == bold && l.lineSpacing == t.lineSpacing)
            return l;
        if (t.richText) RichText.Parse(t.text, _runs);
        else { _runs.Clear(); _runs.Add(new RichTextRun(t.text)); }
        if (bold)
            for (int i = 0; i < _runs.Count; i++) _runs[i] = _runs[i] with { bold = true };
        l.layout.Build(_runs, rect, t.fontSize, t.alignment, t.wrap, t.lineSpacing, t.bestFit, _faces);
        (l.built, l.text, l.rect, l.size, l.alignment, l.rich, l.wrap, l.bestFit, l.bold, l.lineSpacing) =
            (true, t.text, rect, t.fontSize, t.alignment, t.richText, t.wrap, t.bestFit, bold, t.lineSpacing);
        // Where the glyphs may reach: each one's box with room for its side bearings, descent and slant.
        (l.inkMin, l.inkMax) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var g in l.layout.glyphs)
        {
            l.inkMin = Vector2.Min(l.inkMin, new Vector2(g.x - 0.4f * g.size, g.baseline - 1.4f * g.size));
            l.inkMax = Vector2.Max(l.inkMax, new Vector2(g.x + g.advance + 0.4f * g.size, g.baseline + 0.6f * g.size));
        }
        return l;
    }

    /// <summary>
    /// A label is laid out in its own rectangle at its own font size and drawn scaled with its object, as a
    /// picture would be, so that a punch or a pop scales the words too.
    /// </summary>
    private static (Vector2 rect, Vector2 scale) OwnRect(Text text)
    {
        var tr = text.transform;
        var s = tr.lossyScale;
        return (new Vector2(MathF.Abs(tr.sizeDelta.X), MathF.Abs(tr.sizeDelta.Y)), new Vector2(s.X, s.Y));
    }

    /// <summary>The link id under a canvas point of a label, measured as it is drawn.</summary>
    public string? LinkAt(Text text, Vector2 canvasPoint)
    {
        var (rect, scale) = OwnRect(text);
        if (scale.X == 0 || scale.Y == 0) return null;
        var tr = text.transform;
        var p = tr.position;
        var d = Rotate(canvasPoint - new Vector2(p.X, p.Y), -tr.worldRotation) / scale;
        return Layout(text, rect).layout.LinkAt(new Vector2(d.X + rect.X / 2, rect.Y / 2 - d.Y), _faces);
    }

    private void DrawText(Text text, in DrawItem item, Vector2? atScale = null)
    {
        if (text.text.Length == 0) return;
        var (rect, scale) = OwnRect(text);
        scale = atScale ?? scale;
        if (scale.X == 0 || scale.Y == 0) return;
        var layout = Layout(text, rect).layout;
        if (layout.glyphs.Count == 0) return;
        float alpha = text.color.a * item.groupAlpha;
        if (alpha <= 0) return;
        if (text.outlineColor.a > 0 && text.outlineWidth > 0)
        {
            var outline = Premultiply(text.outlineColor, alpha);
            float r = text.outlineWidth;
            // More directions for thick outlines, so their corners stay round; a label on the move (a title popping
            // up) is not still long enough for anyone to see its corners, and makes do with eight.
            bool moving = _labels.TryGetValue(text, out var label) && label.moving;
            int steps = r * MathF.Abs(scale.X) * _pixelsPerUnit > 2.5f && !moving ? 16 : 8;
            for (int k = 0; k < steps; k++)
            {
                float a = k * MathF.Tau / steps;
                DrawGlyphs(layout, item, rect, scale, new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), text.color, outline);
            }
        }
        DrawGlyphs(layout, item, rect, scale, Vector2.Zero, text.color, null);
    }

    /// <summary>Every glyph once, shifted by <paramref name="offset"/>: in <paramref name="solid"/> when given (outlines), else in its own colour.</summary>
    private void DrawGlyphs(TextLayout layout, in DrawItem item, Vector2 rect, Vector2 scale, Vector2 offset, EColor textColor, Raylib_cs.Color? solid)
    {
        uint bound = uint.MaxValue;
        float zoom = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * _pixelsPerUnit;
        foreach (var g in layout.glyphs)
        {
            if (g.codepoint is ' ' or '\n') continue;
            var face = _faces.Of(g.bold, g.size * zoom);
            int index = face.IndexOf(g.codepoint);
            var rec = face.Rec(index);
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            var info = face.Glyph(index);
            float unitsPerTexel = g.size / face.Size, pad = face.GlyphPadding;
            // Glyph box in the rectangle's space (origin top-left, y down).
            float x0 = g.x + (info.OffsetX - pad) * unitsPerTexel + offset.X;
            float y0 = g.baseline - face.Ascent * g.size + (info.OffsetY - pad) * unitsPerTexel - offset.Y;
            float x1 = x0 + (rec.Width + 2 * pad) * unitsPerTexel, y1 = y0 + (rec.Height + 2 * pad) * unitsPerTexel;
            float tw = face.Texture.Width, th = face.Texture.Height;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
            float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            float slantTop = g.italic ? ItalicSlant * (g.baseline - y0) : 0, slantBottom = g.italic ? ItalicSlant * (g.baseline - y1) : 0;

            var c = solid ?? Premultiply(g.color is { } own ? own with { a = own.a * textColor.a } : textColor, item.groupAlpha);
            if (c.A == 0) continue;
            if (bound != face.Texture.Id)
            {
                if (bound != uint.MaxValue) Rlgl.End();
                Rlgl.SetTexture(face.Texture.Id);
                Rlgl.Begin(DrawMode.Quads);
                bound = face.Texture.Id;
            }
            Rlgl.CheckRenderBatchLimit(4);
            var tl = Place(item, rect, scale, x0 + slantTop, y0);
            var tr = Place(item, rect, scale, x1 + slantTop, y0);
            var br = Place(item, rect, scale, x1 + slantBottom, y1);
            var bl = Place(item, rect, scale, x0 + slantBottom, y1);
            Vertex(tl, new(u0, v0), c);
            Vertex(bl, new(u0, v1), c);
            Vertex(br, new(u1, v1), c);
            Vertex(tr, new(u1, v0), c);
        }
        if (bound != uint.MaxValue)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>A point of the label's own rectangle (origin top-left, y down) to a window pixel.</summary>
    private Vector2 Place(in DrawItem item, Vector2 rect, Vector2 scale, float x, float y) =>
        CanvasToWindow(item.center + Rotate(new Vector2(x - rect.X / 2, rect.Y / 2 - y) * scale, item.rotation));

    // ---- capture ----

    private void Capture(string path)
    {
        CaptureError = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            CaptureError = e.Message;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // The window is opaque; keep the file so.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        if (!Raylib.ExportImage(image, path)) CaptureError = "the picture could not be written";
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        FreeCache();
        FreeLabels();
        foreach (var b in _bursts.Values) FreeTarget(b.target);
        _bursts.Clear();
        _textures.Clear();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_ray);
        Raylib.UnloadShader(_maskShader);
        _faces.Dispose();
    }
}
