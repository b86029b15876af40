using System.Numerics;

namespace Tarung.Engine.UI.Kit;

/// <summary>How a text looks: size in UI units, colour, alignment and an optional drop shadow.</summary>
public readonly record struct TextStyle(float Size, Color Color, TextAnchor Align = TextAnchor.MiddleLeft, float Shadow = 0f)
{
    public TextStyle Sized(float size) => this with { Size = size };
    public TextStyle Aligned(TextAnchor align) => this with { Align = align };
    public TextStyle Coloured(Color color) => this with { Color = color };
}

/// <summary>
/// How a button looks: a face (a sprite made for the button's size, or a plain colour), the caption,
/// the state tints and the small key label that shows its binding.
/// </summary>
public sealed record ButtonStyle
{
    /// <summary>Makes the face for a button of the given size (UI units); null draws <see cref="Fill"/>.</summary>
    public Func<int, int, Sprite>? Face { get; init; }
    public Color Fill { get; init; } = UIColors.Control;
    public TextStyle Caption { get; init; } = new(16, UIColors.DarkText, TextAnchor.MiddleCenter);
    public ColorBlock Colors { get; init; } = ColorBlock.Default;
    /// <summary>The key's name; its alignment picks the corner or edge of the button it sits at.</summary>
    public TextStyle KeyLabel { get; init; } = new(11, UIColors.Hint, TextAnchor.UpperRight);
    /// <summary>How far the key's name sits in from the button's edges.</summary>
    public Vector2 KeyInset { get; init; } = new(4, 3);
    /// <summary>A plate behind the key's name, so it reads over a picture.</summary>
    public Color? KeyBadge { get; init; }
    /// <summary>Makes the mark (of a size in pixels) a locked button shows at its left edge; null shows none.</summary>
    public Func<int, Sprite>? LockMark { get; init; }
}

/// <summary>The fonts, colours and button styles a screen is built from.</summary>
public sealed record UITheme
{
    public TextStyle Title { get; init; } = new(40, UIColors.LightText, TextAnchor.MiddleCenter);
    public TextStyle Heading { get; init; } = new(24, UIColors.LightText);
    public TextStyle Body { get; init; } = new(17, UIColors.LightText);
    public TextStyle Small { get; init; } = new(13, UIColors.Hint);
    public TextStyle Field { get; init; } = new(20, UIColors.DarkText);
    public Color Panel { get; init; } = UIColors.Panel;
    public ButtonStyle Button { get; init; } = new();
    public ButtonStyle Accent { get; init; } = new() { Fill = UIColors.Accent };

    /// <summary>The placeholder look of the engine's widgets.</summary>
    public static readonly UITheme Default = new();

    /// <summary>The canvas design size every screen of this theme is laid out in.</summary>
    public Vector2 DesignSize { get; init; } = new(1280, 720);

    /// <summary>The design size in a portrait window, for screens that arrange themselves for it; null letterboxes the landscape one.</summary>
    public Vector2? PortraitSize { get; init; }
}
