using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Match;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>
/// The match HUD's panels on an arena page: the death panel in the middle (score line, countdown,
/// revive), the coin balance and the pro-pack button at the bottom right, the pro-pack badge and
/// its countdown under the room name, the purchase notices, and the win, lose and idle cards.
/// </summary>
public static class MatchHud
{
    static readonly TextStyle Notice = new(20, MenuArt.Cream, TextAnchor.MiddleCenter);

    /// <summary>Fills the HUD's fields; returns the death panel's score line for the match manager.</summary>
    public static Text Build(UINode page, UIManager hud)
    {
        // The on-screen controls live here; the death panel and the end cards hide them.
        var controls = page.Node("controlPanel").Fill();
        hud.controlPanel = controls.GameObject;

        const float dw = 540, dh = 250;
        var death = page.Panel("respawnPanel", (w, h) => MenuArt.Card(w, h, new Color(0.05f, 0.05f, 0.1f, 0.88f), MenuArt.TeamRed, 14, 3), dw, dh).At(Anchor.Center, dw, dh);
        death.Label("Title", "YOU WERE KNOCKED OUT", new TextStyle(22, MenuArt.TeamRed, TextAnchor.MiddleCenter, 2)).At(Anchor.Top, dw, 32, 0, 12);
        var scoreLine = death.Label("textdie", "", new TextStyle(20, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, dw - 20, 30, 0, 48).Text;
        hud.textrevive = death.Label("textrevive", "RESPAWN", new TextStyle(14, MenuArt.Muted, TextAnchor.MiddleCenter, 2)).At(Anchor.Top, dw, 20, 0, 86).GameObject;
        hud.respawnText = death.Label("respawnText", "", new TextStyle(54, MenuArt.Gold, TextAnchor.MiddleCenter)).At(Anchor.Top, dw, 64, 0, 104).Text;
        var revive = death.Button("respawnButton", "REVIVE", 220, 48, GameTheme.Gold, UIManager.ReviveButton).At(Anchor.Bottom, 220, 48, 0, -14);
        revive.AsButton.OnClick.AddPersistentListener(hud, nameof(UIManager.PlaySoundClick));
        revive.AsButton.OnClick.AddPersistentListener(hud, nameof(UIManager.ReviveHere));
        hud.respawnButton = revive.AsButton;
        hud.respawnPanel = death.Hidden().GameObject;

        // Bottom left (the move panel holds the bottom right): the balance, and above it the purchase button for the pro-pack characters.
        var coins = page.Panel("Coins", (w, h) => MenuArt.Card(w, h, GameTheme.CardFill, MenuArt.Gold, 10, 2), 200, 40).At(Anchor.BottomLeft, 200, 40, 14, -14);
        // The caption has the card's width: in a small window text stays legible, so it takes more room than designed.
        coins.Label("Caption", "COINS", new TextStyle(14, MenuArt.Muted, TextAnchor.MiddleLeft, 2)).Fill(12, 5, 12, 5).Text.Wrap = false;
        var balance = coins.Label("Balance", "", new TextStyle(20, MenuArt.Gold, TextAnchor.MiddleRight)).At(Anchor.Right, 110, 30, -12);
        coins.GameObject.AddComponent<tampilkancoin>().scoreText = balance.Text;

        var buy = page.Button("btnbuypropack", "PRO PACK  " + UIManager.PropackPrice, 200, 46, GameTheme.Gold, UIManager.BuyButton).At(Anchor.BottomLeft, 200, 46, 14, -62);
        buy.AsButton.OnClick.AddPersistentListener(hud, nameof(UIManager.PlaySoundClick));
        buy.AsButton.OnClick.AddPersistentListener(hud, nameof(UIManager.BuyPropack));
        hud.btnbuypropack = buy.Hidden().GameObject;

        // While the pack runs: a badge with its seconds under the room name.
        var badge = page.Panel("INIPROPACK", (w, h) => MenuArt.Card(w, h, new Color(0.35f, 0.22f, 0.02f, 0.92f), MenuArt.Gold, 10, 2), 230, 44).At(Anchor.Top, 230, 44, 0, 48);
        badge.Label("Caption", "PRO PACK", new TextStyle(18, MenuArt.Gold, TextAnchor.MiddleLeft, 2)).At(Anchor.Left, 130, 30, 14);
        hud.txt = badge.Label("txt", "", new TextStyle(22, MenuArt.Cream, TextAnchor.MiddleRight)).At(Anchor.Right, 70, 30, -14).Text;
        hud.INIPROPACK = badge.Hidden().GameObject;
        hud.selancarbtn = controls.Label("selancarbtn", "PRO MOVES ON", new TextStyle(16, MenuArt.Gold, TextAnchor.MiddleCenter, 2))
            .At(Anchor.BottomLeft, 200, 22, 14, -112).Hidden().GameObject;

        hud.notenough = NoticeCard(page, "notenough", "NOT ENOUGH COINS, OR BOUGHT IN THIS ROOM", GameTheme.Notice);
        hud.propackadded = NoticeCard(page, "propackadded", "PRO PACK ADDED: PRO MOVES FOR 60 SECONDS", new Color(0.12f, 0.42f, 0.2f, 0.96f));

        (hud.win, hud.limadetikmenang) = EndCard(page, "win", "YOU WIN", MenuArt.Gold, counted: true);
        hud.los = EndCard(page, "los", "YOU LOSE", MenuArt.TeamRed, counted: false).Card;
        hud.afk = EndCard(page, "afk", "STILL THERE?", MenuArt.Muted, counted: false).Card;
        // The lose and idle cards share one countdown, so it sits above both.
        hud.limadetikklah = page.Label("limadetikklah", "", new TextStyle(48, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Center, 200, 60, 0, 40).Text;
        return scoreLine;
    }

    static GameObject NoticeCard(UINode page, string name, string text, Color fill)
    {
        var card = page.Panel(name, (w, h) => MenuArt.Card(w, h, fill, MenuArt.Cream, 10, 2), 560, 44).At(Anchor.Bottom, 560, 44, 0, -120);
        card.Label("Text", text, Notice).At(Anchor.Center, 540, 34);
        return card.Hidden().GameObject;
    }

    static (GameObject Card, Text? Count) EndCard(UINode page, string name, string title, Color ink, bool counted)
    {
        const float w = 420, h = 200;
        var card = page.Panel(name, (cw, ch) => MenuArt.Card(cw, ch, GameTheme.CardFill, ink, 16, 4), w, h).At(Anchor.Center, w, h);
        card.Label("Title", title, new TextStyle(40, ink, TextAnchor.MiddleCenter, 3)).At(Anchor.Top, w, 56, 0, 24);
        var count = counted ? card.Label("Count", "", new TextStyle(48, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, w, 60, 0, 100).Text : null;
        return (card.Hidden().GameObject, count);
    }
}
