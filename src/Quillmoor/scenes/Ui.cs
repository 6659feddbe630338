using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.shell;
using Color = Quillmoor.Engine.Color;

namespace Quillmoor.scenes;

/// <summary>Small builders for interface objects, in canvas units with the origin at the parent's centre.</summary>
internal static class Ui
{
    /// <summary>The size a full-screen object starts at, before <see cref="FillScreen"/> fits it to the window.</summary>
    public static readonly Vector2 FullScreen = new(1000, 4000);

    public static GameObject Node(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(position, 0);
        go.transform.sizeDelta = size;
        return go;
    }

    public static Image Picture(Transform parent, string name, Vector2 position, Vector2 size, Sprite? sprite, Color? tint = null, bool takesTaps = false)
    {
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.sprite = sprite;
        image.color = tint ?? Color.white;
        // A picture with borders is made to stretch: its corners stay, its middle fills the rectangle.
        bool sliced = sprite != null && sprite.border != System.Numerics.Vector4.Zero;
        image.type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.preserveAspect = sprite != null && !sliced;
        image.raycastTarget = takesTaps;
        return image;
    }

    /// <summary>A picture at its own size (its pixels over <see cref="Art.PixelsPerUnit"/>), times a scale.</summary>
    public static Image Icon(Transform parent, string name, Vector2 position, Sprite sprite, float scale = 1f) =>
        Picture(parent, name, position, new Vector2(sprite.width, sprite.height) / Art.PixelsPerUnit * scale, sprite);

    public static Text Label(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize,
        Color? colour = null, bool outlined = true, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var label = Node(parent, name, position, size).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = colour ?? Color.white;
        label.alignment = alignment;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.bestFit = true;
        if (outlined)
        {
            label.outlineColor = Palette.EarthDeep;
            label.outlineWidth = Math.Max(2f, fontSize / 14f);
        }
        return label;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, string text, Color colour, Action onClick, float fontSize = 40)
    {
        var image = Picture(parent, name, position, size, Art.Button((int)size.X, (int)size.Y, colour), takesTaps: true);
        image.preserveAspect = false;
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        if (text.Length > 0) Label(image.transform, "Text", new Vector2(0, 3), size - new Vector2(24, 10), text, fontSize);
        return button;
    }

    /// <summary>A round button holding an icon.</summary>
    public static Button RoundButton(Transform parent, string name, Vector2 position, float diameter, Sprite icon, Color colour, Action onClick)
    {
        var image = Picture(parent, name, position, new Vector2(diameter, diameter), Art.Circle((int)diameter, colour), takesTaps: true);
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        Picture(image.transform, "Icon", Vector2.Zero, new Vector2(diameter, diameter) * 0.62f, icon);
        return button;
    }

    public static Image Panel(Transform parent, string name, Vector2 position, Vector2 size, Color? fill = null, Color? border = null)
    {
        var image = Picture(parent, name, position, size, PanelSprite(size, fill, border), takesTaps: true);
        image.preserveAspect = false;
        return image;
    }

    public static Sprite PanelSprite(Vector2 size, Color? fill = null, Color? border = null) =>
        Art.Panel((int)size.X, (int)size.Y, fill ?? Palette.Parchment, border ?? Palette.Earth, 28);

    /// <summary>The ribbon across the top of a popup panel of that size.</summary>
    public static Sprite RibbonSprite(Vector2 panelSize, Color colour) => Art.Button((int)(panelSize.X * 0.8f), 96, colour);

    /// <summary>A picture stretched over the whole window, behind everything else of its parent.</summary>
    public static Image Backdrop(Transform parent, Sprite sprite, Color? tint = null)
    {
        var image = Picture(parent, "Terrain", Vector2.Zero, FullScreen, sprite, tint);
        image.preserveAspect = false;
        image.gameObject.AddComponent<FillScreen>();
        return image;
    }

    /// <summary>A full-screen layer drawn above the ones with lower orders; it swallows every tap beneath it.</summary>
    public static GameObject Layer(Transform parent, string name, int sortingOrder, Color? dim = null)
    {
        var layer = Node(parent, name, Vector2.Zero, FullScreen);
        layer.AddComponent<FillScreen>();
        var canvas = layer.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = sortingOrder;
        if (dim is { } d)
        {
            var blocker = layer.AddComponent<Image>();
            blocker.color = d;
            blocker.raycastTarget = true;
            layer.AddComponent<ScreenBlocker>();
        }
        return layer;
    }

    /// <summary>A dimmed full-screen popup with a titled panel; returns the popup, its panel in <paramref name="panel"/>.</summary>
    public static GameObject Popup(Transform parent, string name, Vector2 size, string title, int sortingOrder, out Transform panel)
    {
        var popup = Layer(parent, name, sortingOrder, Palette.Dim);
        popup.AddComponent<CanvasGroup>();
        panel = Panel(popup.transform, "Panel", Vector2.Zero, size).transform;
        if (title.Length > 0)
        {
            var ribbon = Picture(panel, "Ribbon", new Vector2(0, size.Y / 2 - 8), new Vector2(size.X * 0.8f, 96), RibbonSprite(size, Palette.Reward));
            ribbon.preserveAspect = false;
            Label(ribbon.transform, "Title", new Vector2(0, 4), new Vector2(size.X * 0.74f, 80), title, 50);
        }
        popup.SetActive(false);
        return popup;
    }

    /// <summary>The first object of that name anywhere below <paramref name="root"/>.</summary>
    public static GameObject? Find(GameObject root, string name)
    {
        if (root.name == name) return root;
        for (int i = 0; i < root.transform.childCount; i++)
        {
            var found = Find(root.transform.GetChild(i).gameObject, name);
            if (found != null) return found;
        }
        return null;
    }
}
