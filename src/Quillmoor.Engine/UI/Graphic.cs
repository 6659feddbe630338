using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>Something drawn in the object's rectangle: an image or a text.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether taps stop at this graphic (and reach the button it belongs to).</summary>
    public bool raycastTarget = true;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Simple stretches the whole picture over the rectangle; Sliced keeps the sprite's borders at their size.</summary>
public enum ImageType { Simple, Sliced }

/// <summary>A tinted picture; without a picture it draws a plain rectangle in its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>Share of the picture drawn, 0 to 1, along <see cref="fillMethod"/> from <see cref="fillOrigin"/> (0: left/bottom/top).</summary>
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool preserveAspect;
    /// <summary>Optional erase mask: the picture shows where the mask's alpha is high (scratch covers).</summary>
    public Sprite? mask;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text label. Size is in canvas units; long lines wrap inside the rectangle. Rich-text tags
/// &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt;, &lt;size=N&gt; and &lt;link="id"&gt; are understood when
/// <see cref="richText"/> is on (see <see cref="RichText"/>).
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// The link id under a canvas point of a label, or none. Only the renderer knows where glyphs fall, so it
    /// sets this; without one (headless) no point lies on a link.
    /// </summary>
    public static Func<Text, Vector2, string?> LinkAt { get; set; } = (_, _) => null;

    public string text = "";
    public float fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontStyle fontStyle = FontStyle.Normal;
    public bool richText = true;
    public bool wrap = true;
    public float lineSpacing = 1f;
    /// <summary>An outline drawn under the glyphs; alpha 0 for none.</summary>
    public Color outlineColor = Color.clear;
    public float outlineWidth = 2f;
    /// <summary>Shrinks the text to fit its rectangle when it would overflow.</summary>
    public bool bestFit;

    public Text() { raycastTarget = false; }
}

/// <summary>Alpha that multiplies down the tree, and whether the controls below take taps.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>With <see cref="overrideSorting"/> the subtree is drawn in the layer <see cref="sortingOrder"/> (higher is on top).</summary>
public sealed class Canvas : Component
{
    public bool overrideSorting;
    public int sortingOrder;
}
