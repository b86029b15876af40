/*
 * Builds the main menu's leaderboard panel with its opening button and connects it to the score
 * components on a separate board object. The board starts inactive: the first Open of
 * LeaderboardPanelControl activates it, which starts the download, and later openings call
 * Refresh. Upload checks the typed name and score, then a coroutine sends them and refreshes the
 * board. Downloads report back through DownloadEnded to the status line, which uploads and the
 * name limit note write to as well. Provide registers the template for the entries of the long
 * list.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Lobby;
using Tarung.Game.UI;
using Tarung.Net.Web;

namespace Tarung.Game.Scenes;

/// <summary>
/// The main menu's leaderboard: the top five in text rows, every downloaded score in a scrolling list,
/// and a name and a score to upload. It starts hidden; its first opening starts the download.
/// </summary>
public static class LeaderboardPanel
{
    public const int ShownRows = 5;
    const float W = 940, H = 540, EntryWidth = 420, EntryHeight = 30;

    public static void Provide() => SceneCatalog.ProvideTemplates(e => e.Templates.Register(Highscores.EntryTemplate, BuildEntry, Highscores.EntryTemplate));

    /// <summary>A list entry: its first child is the name, the second the score, the third the rank.</summary>
    static void BuildEntry(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(EntryWidth, EntryHeight);
        go.AddComponent<Image>().Color = new Color(0.14f, 0.16f, 0.28f, 0.9f);
        var node = UIKit.On(rt, GameTheme.Menu);
        // The insets split the 420 wide entry into columns that do not overlap: rank from 4 to 40,
        // name from 48 to 310, score from 316 to 410. A change to one has to leave room for the
        // others.
        node.Label("Name", "", new TextStyle(16, MenuArt.Cream)).Fill(48, 0, 110, 0).Text.Wrap = false;
        node.Label("Score", "", new TextStyle(16, MenuArt.Gold, TextAnchor.MiddleRight)).Fill(EntryWidth - 104, 0, 10, 0);
        node.Label("Rank", "", new TextStyle(14, MenuArt.Muted, TextAnchor.MiddleCenter)).Fill(4, 0, EntryWidth - 40, 0);
    }

    /// <summary>The entry button in <paramref name="row"/> and the hidden panel on <paramref name="page"/>.</summary>
    public static GameObject Add(UINode row, UINode page, float width, float height, TextStyle caption)
    {
        // An object of its own, not a child of the panel, so closing the panel leaves it active.
        var board = new GameObject("Leaderboard");
        board.SetActive(false);   // wakes, and downloads, when the panel first opens
        var scores = board.AddComponent<Highscores>();
        var display = board.AddComponent<DisplayHighscores>();

        var panel = page.Panel("LeaderboardPanel", (pw, ph) => MenuArt.Card(pw, ph, new Color(0.06f, 0.07f, 0.15f, 1f), MenuArt.Gold, 16, 3), W, H)
            .At(Anchor.Center, W, H, 0, 10);
        panel.GameObject.AddComponent<ModalPanel>();
        var control = panel.GameObject.AddComponent<LeaderboardPanelControl>();
        control.board = board;
        control.scores = scores;
        // Set while the board is still inactive, so the very first download already reports its
        // outcome.
        scores.DownloadEnded = control.OnDownloadEnded;
        panel.Label("Title", "LEADERBOARD", new TextStyle(34, MenuArt.Gold, TextAnchor.MiddleCenter, 3)).At(Anchor.Top, W, 48, 0, 16);

        var top = panel.Column("TopFive", 8).At(Anchor.TopLeft, 400, 300, 40, 84);
        top.Label("Heading", "TOP FIVE", GameTheme.Menu.Heading).Height(30);
        for (int i = 0; i < ShownRows; i++)
        {
            var text = top.Label("Row" + (i + 1), (i + 1).ToString(CultureInfo.InvariantCulture) + ". ", new TextStyle(20, MenuArt.Cream)).Height(36).Text;
            text.Wrap = false;
            // A long name must stay on one line of the 400 wide column, so the text shrinks
            // instead of wrapping.
            text.ShrinkToFit = true;
            // Added in rank order: index 0 is the first place.
            display.highscoreText.Add(text);
        }

        var all = panel.Column("AllScores", 8).At(Anchor.TopRight, EntryWidth + 20, 330, -40, 84);
        all.Label("Heading", "ALL SCORES", GameTheme.Menu.Heading).Height(30);
        var list = all.Node("ListArea").Height(290).ScrollList("ScoreList", EntryWidth + 20, 290).Content;
        // The content grows with its entries so that the list can scroll. An entry takes 34 with
        // its gap, so the 290 high area shows about eight and a half.
        UIFactory.Grid(list.Rect, new Vector2(EntryWidth, EntryHeight), new Vector2(0, 4), fitHeight: true);
        // Despite its name, this holds the parent of the score entries.
        scores.RoomListHolder = list.GameObject;

        var send = panel.Row("Send", 12, align: StackAlign.Center).At(Anchor.Bottom, W - 80, 44, 0, -64);
        // Stays empty in landscape; the turn handler below moves the three buttons into it for a
        // portrait window.
        var buttons = panel.Row("Buttons", 12, align: StackAlign.Center);
        control.nameField = send.Field("NameField", "Your name", characterLimit: LobbyText.MaxNickName, width: 250, height: 40).AsField;
        // Ten characters are enough for the largest int, 2147483647. A greater ten-digit number
        // still fits the field, so Upload has to check the value.
        var score = send.Field("ScoreField", "Score", characterLimit: 10, width: 150, height: 40).AsField;
        score.ContentType = InputContentType.IntegerNumber;
        control.scoreField = score;
        var upload = send.Button("Upload", "UPLOAD", 130, 40, GameTheme.Gold, ScreenKeys.LeaderboardUpload).OnClick(control.Upload);
        var refresh = send.Button("Refresh", "REFRESH", 130, 40, key: ScreenKeys.LeaderboardRefresh).OnClick(control.Refresh);
        var close = send.Button("Close", "CLOSE", 120, 40, key: ScreenKeys.LeaderboardClose).OnClick(control.Close);
        var status = panel.Label("Status", "", new TextStyle(16, MenuArt.Muted, TextAnchor.MiddleCenter));
        control.status = status.Text;
        NameLimitNote.Attach(control.nameField, text => status.Text.Content = text, "");

        // A portrait window is narrower than the card: the two lists stack and the buttons take a row of their own.
        panel.OnTurn(upright =>
        {
            // In portrait the top five end at 384 and the full list runs from 400 to 730, which
            // leaves the rest of the 1000 for the fields, the buttons and the status line.
            float w = upright ? 640 : W, h = upright ? 1000 : H;
            panel.At(Anchor.Center, w, h, 0, upright ? 0 : 10);
            top.At(upright ? Anchor.Top : Anchor.TopLeft, 400, 300, upright ? 0 : 40, 84);
            all.At(upright ? Anchor.Top : Anchor.TopRight, EntryWidth + 20, 330, upright ? 0 : -40, upright ? 400 : 84);
            send.At(Anchor.Bottom, w - 80, 44, 0, upright ? -124 : -64);
            buttons.At(Anchor.Bottom, w - 80, 44, 0, -64);
            buttons.GameObject.SetActive(upright);
            // Fields and buttons with their gaps need 828, which fits the 860 of the landscape row
            // but not the 560 of the portrait one. Split up, the fields take 412 and the buttons
            // 404. The array's order is the order in which they line up.
            foreach (var b in new[] { upload, refresh, close }) b.Transform.SetParent((upright ? buttons : send).Transform, false);
            status.At(Anchor.Bottom, w - 80, 26, 0, -24);
        });
        panel.Hidden();

        row.Button("LeaderboardButton", "LEADERBOARD", width, height, GameTheme.Nav with { Caption = caption }, ScreenKeys.Leaderboard).OnClick(control.Open);
        return panel.GameObject;
    }
}

/// <summary>Opens and closes the leaderboard panel, refreshes the board and sends the typed score.</summary>
public sealed class LeaderboardPanelControl : Component
{
    public GameObject? board;
    public Highscores? scores;
    public InputField? nameField, scoreField;
    public Text? status;

    /// <summary>
    /// Matters when the board is already active at the first Open: that opening then asks for no
    /// download, and later ones do.
    /// </summary>
    bool _opened;
    // The status line's text when it tells of a failed download, so a good one can clear it.
    string _downloadFailure = "";

    public void Open()
    {
        AudioManager.instance.PlaySound("click");
        GameObject.SetActive(true);
        if (board != null && !board.ActiveSelf) board.SetActive(true);   // its first start downloads
        else if (_opened) Refresh();
        _opened = true;
    }

    public void Close()
    {
        AudioManager.instance.PlaySound("click");
        // Hides only the panel. The board stays active, so the next Open goes to Refresh.
        GameObject.SetActive(false);
    }

    public void Refresh()
    {
        // Does nothing while the board is missing, inactive or disabled.
        if (scores != null && scores.IsActiveAndEnabled) scores.DownloadHighscores();
    }

    /// <summary>A failed download says why on the status line (the rows keep "Fetching..."); a good one clears that.</summary>
    public void OnDownloadEnded(string? failure)
    {
        if (failure is not null)
        {
            Say(failure);
            _downloadFailure = failure;
        }
        else if (_downloadFailure.Length > 0 && status != null && status.Content == _downloadFailure)
        {
            // Reached only while the line still shows the failed download's message; a later text,
            // such as "Sent: ...", is left standing.
            Say("");
            _downloadFailure = "";
        }
    }

    public void Upload()
    {
        // A missing field counts as empty text, and outer blanks are dropped before the checks.
        // The name is checked first, so a single message shows at a time.
        var name = (nameField?.Text ?? "").Trim();
        var scoreText = (scoreField?.Text ?? "").Trim();
        if (!LeaderboardRoutes.ValidName(name, LobbyText.MaxNickName))
        {
            Say("Type a name first (no \"|\").");
            return;
        }
        if (!LeaderboardRoutes.TryScore(scoreText, 10, out int score))
        {
            Say("The score must be a whole number, 0 or more.");
            return;
        }
        StartCoroutine(Send(name, score));
    }

    IEnumerator Send(string name, int score)
    {
        // The shared instance goes first and the board's own component is the fallback; with
        // neither, the coroutine ends without a word.
        var sender = Highscores.instance ?? scores;
        if (sender == null) yield break;
        Say("Sending...");
        // The outcome may be read only after this wait, since the LastUpload values belong to the
        // upload just finished.
        yield return StartCoroutine(sender.UploadNewHighscore(name, score));
        // LastUploadSucceeded can be null, and comparing with true counts that as a failure.
        Say(sender.LastUploadSucceeded == true ? $"Sent: {name} - {score.ToString(CultureInfo.InvariantCulture)}" : "The leaderboard did not take the score. " + sender.LastUploadFailure);
        // Runs after a refused score too; a failed download here replaces the upload's message
        // with its own.
        Refresh();
    }

    void Say(string text)
    {
        if (status != null) status.Content = text;
    }
}
