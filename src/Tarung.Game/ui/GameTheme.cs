using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;

namespace Tarung.Game.UI;

/// <summary>The game's look for the layout kit: gold titles on night-blue cards, cream captions.</summary>
public static class GameTheme
{
    public static readonly Color NavFill = new(0.14f, 0.16f, 0.28f, 1f);
    // Opaque: a card over moving art (the title skyline behind the daily reward) hides it whole, so
    // the window does not draw all of it again each frame for a glimpse nobody could see.
    public static readonly Color CardFill = new(0.1f, 0.12f, 0.22f, 1f);
    public static readonly Color LobbyCard = new(0.15f, 0.18f, 0.25f, 0.96f);
    public static readonly Color LobbyGold = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color Notice = new(0.65f, 0.16f, 0.16f, 0.97f);

    /// <summary>Tints of picture-faced buttons: a little dim until the pointer is over them.</summary>
    public static readonly ColorBlock Lit = new()
    {
        Normal = new Color(0.88f, 0.88f, 0.88f, 1f),
        Highlighted = Color.White,
        Pressed = new Color(0.68f, 0.68f, 0.68f, 1f),
        Selected = new Color(0.88f, 0.88f, 0.88f, 1f),
        Disabled = new Color(0.5f, 0.5f, 0.5f, 0.6f),
    };

    static readonly TextStyle KeyOnDark = new(11, MenuArt.Gold, TextAnchor.UpperRight);

    /// <summary>A dark card with a gold rim: back, retry, close and the side entries.</summary>
    public static readonly ButtonStyle Nav = new()
    {
        Face = (w, h) => MenuArt.Card(w, h, NavFill, MenuArt.Gold, 10, 2),
        Caption = new TextStyle(16, MenuArt.Cream, TextAnchor.MiddleCenter),
        Colors = Lit,
        KeyLabel = KeyOnDark.Aligned(TextAnchor.MiddleRight),
    };

    /// <summary>A main menu tab: it shows a padlock while it is locked.</summary>
    public static readonly ButtonStyle Tab = Nav with { LockMark = MenuArt.Padlock };

    /// <summary>A gold card with ink caption: the play buttons.</summary>
    public static readonly ButtonStyle Gold = new()
    {
        Face = (w, h) => MenuArt.Card(w, h, MenuArt.Gold, new Color(0.55f, 0.35f, 0.05f, 1f), 8, 2),
        Caption = new TextStyle(16, MenuArt.Ink, TextAnchor.MiddleCenter),
        Colors = Lit,
        KeyLabel = new TextStyle(10, MenuArt.Ink, TextAnchor.MiddleRight),
    };

    /// <summary>A picture card (arenas, modes): the key sits on a plate in the top-right corner.</summary>
    public static ButtonStyle Card(Func<int, int, Sprite> face) => new()
    {
        Face = face,
        Caption = new TextStyle(18, MenuArt.Cream, TextAnchor.MiddleCenter),
        Colors = Lit,
        KeyLabel = new TextStyle(12, MenuArt.Cream, TextAnchor.UpperRight),
        KeyBadge = MenuArt.Ink.WithAlpha(0.8f),
    };

    /// <summary>The main menu and the splash.</summary>
    public static readonly UITheme Menu = new()
    {
        Title = new TextStyle(44, MenuArt.Gold, TextAnchor.MiddleLeft, 4),
        Heading = new TextStyle(20, MenuArt.Gold, TextAnchor.MiddleLeft, 2),
        Body = new TextStyle(16, MenuArt.Cream),
        Small = new TextStyle(11, MenuArt.Muted, TextAnchor.MiddleCenter),
        Button = Nav,
        Accent = Gold,
        PortraitSize = new Vector2(720, 1280),
    };

    /// <summary>The lobby: light controls and orange actions on slate cards.</summary>
    public static readonly UITheme Lobby = new()
    {
        Title = new TextStyle(40, MenuArt.Gold, TextAnchor.MiddleCenter, 3),
        Heading = new TextStyle(24, UIColors.LightText),
        Body = new TextStyle(17, UIColors.LightText),
        Small = new TextStyle(17, UIColors.Hint),
        Field = new TextStyle(20, UIColors.DarkText),
        Panel = LobbyCard,
        Button = new ButtonStyle
        {
            Fill = UIColors.Control,
            Caption = new TextStyle(20, UIColors.DarkText, TextAnchor.MiddleCenter),
            KeyLabel = new TextStyle(11, UIColors.Hint, TextAnchor.UpperRight),
        },
        Accent = new ButtonStyle
        {
            Fill = UIColors.Accent,
            Caption = new TextStyle(22, UIColors.DarkText, TextAnchor.MiddleCenter),
            KeyLabel = new TextStyle(11, new Color(0.35f, 0.18f, 0.02f, 1f), TextAnchor.UpperRight),
        },
        PortraitSize = new Vector2(720, 1280),
    };
}
