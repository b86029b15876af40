/*
 * Builds the guide scene in code: one section object per entry of Pages, set out along the x axis,
 * with a card sprite and a fighter sprite as its children. The paging component on the camera gets
 * the section transforms and a target transform, and the PREV and NEXT buttons call its goPrev and
 * goNext. GuideCaption reads the pager's currentScreen in Update and writes the texts of that
 * page, so it follows any change of the index, whatever caused it. The page index ties it all
 * together: it picks the section, the card colour, the pose and the caption.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>
/// "Guide": ten pages laid out side by side in the world, and a paging camera that glides from one to
/// the next; the caption under them tells what the page shows.
/// </summary>
public static class GuideScene
{
    public const string Name = "Guide";
    /// <summary>
    /// World units between neighbouring sections: page index 1 stands at x 24 and index 9 at x 216.
    /// </summary>
    const float Spacing = 24f;

    /// <summary>Each page: its heading, its text and the fighter drawn on it.</summary>
    public static readonly (string Title, string Text, string Fighter)[] Pages =
    [
        ("WELCOME", "Tarung is fought in arenas and rooms. Page through this guide with NEXT and PREV.", "Velmo"),
        ("MOVE", "Run with A and D or the arrow keys and jump with Space. Some fighters cling to walls.", "Kastor"),
        ("SPECIAL MOVES", "Every fighter has moves of its own. A move costs a shot, and shots come back in time.", "Oska"),
        ("HEALTH", "Hits and hazards cost health. When it runs out you fall, and the revive button brings you back.", "Rhavo"),
        ("ROOMS", "Pick an arena in the main menu, then create or join a room in the lobby. Up to nine share an arena.", "Dromi"),
        ("TEAM BATTLE", "Merah against Biru, from 1 vs 1 to 3 vs 3. Bring down the other team's base to win.", "Porrel"),
        ("SUPPLY", "Supply drops fall into the arenas: ammunition refills shots, potions restore health.", "Pellar"),
        ("COINS", "Coins come from pick-ups and rewards. The pro pack costs 1500 of them.", "Wenlaki"),
        ("YOUR OWN ARENA", "Draw an arena with the tile editor, place a spawner, and play it with your room.", "Pemmick"),
        ("OFFLINE BATTLE", "Nine slots of players or bots with lives and power-ups, no server needed.", "Velmo"),
    ];

    public static void Provide() => SceneCatalog.Provide(Name, _ => Build());

    static void Build()
    {
        // Eleven slots for ten pages: the loop fills 0 to 9 and slot 10 stays null, so code that
        // walks these arrays must expect a null. More than eleven pages would run past their end.
        var sections = new GameObject?[11];
        var markers = new Transform?[11];
        for (int i = 0; i < Pages.Length; i++)
        {
            var section = new GameObject("Section" + (i + 1));
            section.Transform.Position = new Vector3(i * Spacing, 0, 0);
            var card = new GameObject("Card");
            card.Transform.SetParent(section.Transform, false);
            card.Transform.LocalPosition = new Vector3(0, 7.7f, 0);
            var face = card.AddComponent<SpriteRenderer>();
            face.Sprite = CardSprite(i);
            // The negative order puts the card behind the fighter, whose renderer keeps its
            // default order.
            face.SortingOrder = -10;
            var fighter = new GameObject("Fighter");
            fighter.Transform.SetParent(section.Transform, false);
            fighter.Transform.LocalPosition = new Vector3(0, 7.8f, 0);
            var look = fighter.AddComponent<SpriteRenderer>();
            // Even indexes stand idle and odd ones attack, so Velmo on the first page is idle and
            // Kastor on the second attacks.
            look.Sprite = PlaceholderArt.CharacterSprite(Pages[i].Fighter, i % 2 == 0 ? CharacterPose.Idle : CharacterPose.Attack, 128, 32f);
            sections[i] = section;
            markers[i] = section.Transform;
        }

        var target = new GameObject("CameraTarget");
        target.Transform.Position = new Vector3(0, 7, -151);

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // The camera starts exactly on its target, so there is no distance to glide when the scene
        // opens on section 0.
        cam.Transform.Position = target.Transform.Position;
        cam.AddComponent<Camera>().BackgroundColor = new Color(0.05f, 0.06f, 0.14f, 1f);
        cam.AddComponent<ScaleWidthCamera>();
        var pager = cam.AddComponent<mainCode>();
        pager.section = sections;
        pager.locations = markers;
        // The pager gets the same transforms twice, in the locations array and in these numbered
        // fields, where number n holds markers[n - 1]. Keep both in step when pages are added or
        // moved.
        pager.postition1 = markers[0];
        pager.postition2 = markers[1];
        pager.postition3 = markers[2];
        pager.postition4 = markers[3];
        pager.postition5 = markers[4];
        pager.postition6 = markers[5];
        pager.postition7 = markers[6];
        pager.postition8 = markers[7];
        pager.postition9 = markers[8];
        pager.postition10 = markers[9];
        pager.nextPositionLoc = target.Transform;
        pager.speed = 5;

        new GameObject("Back").AddComponent<Backandquit>().stringBack = SceneNames.Levels;

        var screen = UIKit.Screen("Canvas", GameTheme.Menu);
        var bar = MenuWidgets.TopBar(screen, "GUIDE", centred: true);
        MenuWidgets.BackToMenu(bar);

        var page = screen.Page();
        var foot = page.Panel("Caption", new Color(0.02f, 0.03f, 0.08f, 0.82f)).At(Anchor.Bottom, 1000, 150, 0, -20);
        // The bar's own image lets the pointer through; the buttons on it have graphics of their
        // own.
        foot.Image.RaycastTarget = false;
        var caption = foot.GameObject.AddComponent<GuideCaption>();
        // The caption's text fields are filled further down, as the labels come into being;
        // GuideCaption checks each for null.
        caption.pager = pager;
        // PREV, the texts and NEXT side by side: a button that grows to its caption in a small window narrows the texts.
        var row = foot.Row("Row", 12, align: StackAlign.Center).Fill().Pad(20, 0, 20, 0);
        row.Button("Prev", "< PREV", 100, 44, key: ScreenKeys.GuidePrevious).Width(100).OnClick(pager.goPrev);
        var middle = row.Column("Texts", 4).Flex().Pad(0, 12, 0, 10);
        var title = middle.Label("Title", "", new TextStyle(26, MenuArt.Gold, TextAnchor.MiddleCenter, 2)).Height(34);
        caption.title = title.Text;
        var text = middle.Label("Text", "", new TextStyle(18, MenuArt.Cream, TextAnchor.MiddleCenter)).Flex();
        var body = text.Text;
        body.Wrap = true;
        caption.body = body;
        var count = middle.Label("Count", "", new TextStyle(14, MenuArt.Muted, TextAnchor.MiddleCenter)).Height(22);
        caption.count = count.Text;
        row.Button("Next", "NEXT >", 100, 44, key: ScreenKeys.GuideNext).Width(100).OnClick(pager.goNext);
        // A portrait window is narrower than the caption bar: the bar narrows, the text gets more lines.
        foot.OnTurn(upright =>
        {
            // The column takes the bar's height. Padding (22), heading (34), count (22) and two
            // gaps of 4 use 86 of it, which leaves the text 64 in landscape and 114 in portrait.
            float h = upright ? 200 : 150;
            foot.At(Anchor.Bottom, upright ? 680 : 1000, h, 0, upright ? -30 : -20);
            middle.Height(h);
        });
        page.Label("Hint", "Left arrow  two pages back", new TextStyle(14, MenuArt.Muted, TextAnchor.MiddleRight)).At(Anchor.BottomRight, 360, 24, -24, -2);
    }

    /// <summary>
    /// Cards by page index. The dictionary is static, so building the scene again reuses the
    /// sprites instead of drawing them anew.
    /// </summary>
    static readonly Dictionary<int, Sprite> s_cards = new();

    static Sprite CardSprite(int i)
    {
        lock (s_cards)
        {
            if (s_cards.TryGetValue(i, out var s)) return s;
            // The hue goes round the colour circle in tenths, so ten pages get ten different
            // colours; index 10 would reach hue 1, the same red as index 0.
            var accent = PlaceholderArt.FromHsv(i / 10f, 0.55f, 0.95f);
            var t = PlaceholderArt.Panel(384, 208, new Color(0.1f, 0.12f, 0.22f, 1f), accent, 18, 6);
            t.Apply();
            // At 40 pixels to the unit the 384 by 208 card measures 9.6 by 5.2 units, well inside
            // the 24 units between sections.
            return s_cards[i] = Sprite.Create(t, 40f, "guide_card_" + i);
        }
    }
}

/// <summary>Tells what the page in view shows, following the paging camera's index.</summary>
public sealed class GuideCaption : Component
{
    public mainCode? pager;
    public Text? title, body, count;
    /// <summary>
    /// No clamped index equals -1, so the first Update with a pager fills the empty labels.
    /// </summary>
    int _shown = -1;

    public override void Update()
    {
        if (pager == null) return;
        // An index outside the pages shows the nearest one: -1 gives the first page, 12 the tenth.
        int i = Math.Clamp(pager.currentScreen, 0, GuideScene.Pages.Length - 1);
        if (i == _shown) return;
        // Remembered before the texts are written: a label that is null now stays unfilled until
        // the page changes again.
        _shown = i;
        if (title != null) title.Content = GuideScene.Pages[i].Title;
        if (body != null) body.Content = GuideScene.Pages[i].Text;
        if (count != null) count.Content = $"{i + 1} / {GuideScene.Pages.Length}";
    }
}
