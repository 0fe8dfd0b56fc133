using System.Numerics;
using Velto.Engine.Scene;

namespace Velto.Engine.Ui;

/// <summary>Something drawn for an element; may take taps.</summary>
public abstract class UiGraphic : UiComponent
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether taps that land on this graphic are caught by it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint applied by a button's state (normal = white); multiplied with Color when drawn.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public Color DrawColor => Color * StateTint;
}

public enum ImageType { Simple, Sliced }

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Scales the nine-slice border (1 = border pixels at the sprite's pixels per unit).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Rotation of the drawn image about the element's pivot, degrees counter-clockwise.</summary>
    public float RotationDeg { get; set; }

    /// <summary>Mirror the image horizontally.</summary>
    public bool FlipX { get; set; }

    /// <summary>Nine-slice border in canvas units (the canvas's reference is 100 pixels per unit).</summary>
    public Border BorderUnits
    {
        get
        {
            if (Sprite == null || Type != ImageType.Sliced) return default;
            float k = 100f / (Sprite.PixelsPerUnit * PixelsPerUnitMultiplier);
            var b = Sprite.Border;
            return new Border(b.left * k, b.bottom * k, b.right * k, b.top * k);
        }
    }
}

/// <summary>Draws a CPU texture stretched over the element.</summary>
public sealed class UiRawImage : UiGraphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public enum HorizontalOverflow { Wrap, Overflow }

public enum VerticalOverflow { Truncate, Overflow }

public sealed class UiText : UiGraphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public int FontSize { get; set; } = 14;
    /// <summary>When above 0, a line wider than the box or a text taller than it is drawn smaller, down to this size.</summary>
    public int MinFontSize { get; set; }

    /// <summary>Wrapped lines start under the text that follows a leading marker (its first word and the spaces after it).</summary>
    public bool HangingIndent { get; set; }
    public FontStyle Style { get; set; } = FontStyle.Normal;

    /// <summary>The face; null draws with the engine's default font.</summary>
    public FontRef? Font { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    public bool Shadow { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(1, -1);
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);

    public bool IsBold => (Font?.Bold ?? false) || Style == FontStyle.Bold || Style == FontStyle.BoldAndItalic;

    /// <summary>The text without rich-text tags.</summary>
    public string PlainText => RichText ? Engine.Ui.RichText.Strip(Text) : Text;
}

public static class UiTextExtensions
{
    /// <summary>Sets the face; measuring and drawing follow its bold flag.</summary>
    public static UiText WithFont(this UiText t, FontRef font)
    {
        t.Font = font;
        return t;
    }
}
