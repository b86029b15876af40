/*
 * Plays the splash, menu and guide scenes on a headless engine by pressing keys and stepping
 * frames, then checks what the scene objects hold. The constructor puts in fake lobby and web
 * clients before the game is registered, so leaderboard requests land in _web, where a test serves
 * replies by URL and reads back Requested. A leaderboard test serves its replies, calls Start and
 * CloseDialogs, opens the panel with T, steps, and looks up components with One. Object lookups
 * run inside _host.Enter(), while taps and steps are made outside it.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Engine.Web;
using Tarung.Game.Core;
using Tarung.Game.Scenes;

namespace Tarung.Game.Tests.Scenes;

/// <summary>The title background of the splash and the menu, the guide scene and the menu's leaderboard panel, played headless.</summary>
public sealed class TitleGuideLeaderboardTests : IDisposable
{
    const string Base = "https://lb.example/lb/";
    /// <summary>
    /// Base and Code together start each leaderboard URL: Base + Code + "/pipe/" lists the board,
    /// and Base + Code + "/add/name/score" uploads one entry.
    /// </summary>
    const string Code = "c0de";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// engine, scenes or recorded requests.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly FakeWebClient _web;

    /// <summary>
    /// Both fakes are in place before GameSetup.Register runs and before a scene loads.
    /// Registration needs the engine entered, hence the scope around that call alone.
    /// </summary>
    public TitleGuideLeaderboardTests()
    {
        Tarung.Game.Lobby.LobbyNet.Use(_host.Engine, new Match.FakeLobbyClient());
        _web = new FakeWebClient(_host.Engine);
        LeaderboardService.Use(_host.Engine, _web, Base, Code);
        using (_host.Enter()) GameSetup.Register(_host.Engine);
    }

    public void Dispose() => _host.Dispose();

    string Scene => _host.Engine.Scenes.ActiveScene.Name;

    /// <summary>
    /// The step after the load gives the new scene a frame to start its components before a test
    /// looks at them.
    /// </summary>
    void Start(string scene)
    {
        _host.LoadScene(scene);
        _host.Step();
    }

    void Tap(Key key) => _host.Tap(key);

    /// <summary>
    /// Throws with the type's name instead of returning null, so a missing component fails the test
    /// at the lookup and not later at some member access.
    /// </summary>
    T One<T>() where T : class
    {
        using (_host.Enter()) return GameObject.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name}");
    }

    /// <summary>Closes whatever dialog the menu opens on its own (the offline notice, the day's reward).</summary>
    void CloseDialogs()
    {
        _host.Step();
        // Dialogs can come one after another, so this presses Escape until no active ModalPanel is
        // left, four times at the most so that a dialog that will not close cannot hang the test.
        // It looks before each press, and the check after the loop makes sure that none of the
        // presses asked the engine to quit.
        for (int i = 0; i < 4; i++)
        {
            bool open;
            using (_host.Enter()) open = GameObject.FindObjectsOfType<ModalPanel>().Any(m => m.IsActiveAndEnabled);
            if (!open) break;
            Tap(Key.Escape);
        }
        Assert.False(_host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("Splash")]
    [InlineData("Levels")]
    public void TheTitleBackgroundScrollsBehindTheScreenAndTheCameraKeepsTheDesignWidth(string scene)
    {
        Start(scene);
        var scroller = One<BGScroller>();
        float before;
        using (_host.Enter())
        {
            Assert.True(scroller.Transform.ChildCount >= 2);
            before = scroller.Transform.GetChild(0).Position.X;
            Assert.NotNull(Camera.Main!.GetComponent<ScaleWidthCamera>());
            Assert.NotNull(GameObject.FindObjectOfType<FullscreenSprite>());
        }
        // One second has to carry the first tile more than 0.5 units to the left. A tile that
        // wrapped round to the right within that second would fail here as well.
        _host.StepSeconds(1f);
        using (_host.Enter()) Assert.True(scroller.Transform.GetChild(0).Position.X < before - 0.5f);
    }

    /// <summary>
    /// The sizes cover a wide window (ratio about 1.8), a tall one (about 0.56) and a very wide one
    /// (5). They are set before Start so that the scene is laid out for them from its first frame.
    /// </summary>
    [Theory]
    [InlineData(1136, 640)]
    [InlineData(640, 1136)]
    [InlineData(3200, 640)]
    public void TheSkylineStandsOnAStillGroundThatFillsTheViewBelowItWithoutASeam(int width, int height)
    {
        _host.Engine.ScreenWidth = width;
        _host.Engine.ScreenHeight = height;
        Start("Levels");
        _host.StepSeconds(2f);
        using var _ = _host.Enter();
        var cam = Camera.Main!;
        var view = cam.ViewSize;
        // The camera stands at the middle of its view, so the edges lie half a view size away: at
        // X 0 with a view 10 wide, left is -5 and right is 5. The top edge is not needed, as the
        // ground only has to fill the part below the skyline.
        float left = cam.Transform.Position.X - view.X / 2, right = left + view.X, bottom = cam.Transform.Position.Y - view.Y / 2;
        var ground = GameObject.Find("TitleGround")!.GetComponent<SpriteRenderer>()!;
        var g = ground.Bounds;
        Assert.True(g.Min.X <= left && g.Max.X >= right && g.Min.Y <= bottom, $"ground {g.Min}..{g.Max} leaves part of the view {left}..{right} x {bottom} bare");

        var scroller = One<BGScroller>();
        for (int i = 0; i < scroller.Transform.ChildCount; i++)
        {
            var tile = scroller.Transform.GetChild(i).GetComponent<SpriteRenderer>()!;
            // After two seconds of scrolling, each tile's lower edge must still meet the ground's
            // upper edge to three decimals; a gap or an overlap would show as a seam.
            Assert.Equal(g.Max.Y, tile.Bounds.Min.Y, 3);
        }

        // Where the moving picture ends, the still one carries on in the same colour end to end.
        var pic = scroller.Transform.GetChild(0).GetComponent<SpriteRenderer>()!.Sprite!.Texture;
        // Pixel rows count from the top, so Height - 1 is the skyline's lowest row and (0, 0) is
        // the start of the ground. The whole row must have one colour, or the seam would show at
        // some point of the scroll.
        var foot = pic.GetPixel(0, pic.Height - 1);
        for (int x = 0; x < pic.Width; x++) Assert.Equal(foot, pic.GetPixel(x, pic.Height - 1));
        var top = ground.Sprite!.Texture.GetPixel(0, 0);
        // The three channel differences are added up, so 0.03 allows about 0.01 a channel when
        // they are spread evenly. Alpha is not compared.
        Assert.True(MathF.Abs(top.R - foot.R) + MathF.Abs(top.G - foot.G) + MathF.Abs(top.B - foot.B) < 0.03f, $"ground starts at {top}, the skyline ends at {foot}");
    }

    /// <summary>
    /// Pages are counted from 0 and shown from 1. D and Right each go one page on, from 0 to 2;
    /// Left is then expected to land on 0, and A from there on 9, the last page, which the caption
    /// shows as "10 / 10".
    /// </summary>
    [Fact]
    public void TheGuidePagesOnByKeyTheLeftArrowGoesBackAndEscapeLeaves()
    {
        Start("Guide");
        var pager = One<mainCode>();
        var caption = One<GuideCaption>();
        Tap(Key.D);
        Tap(Key.Right);
        Assert.Equal(2, pager.currentScreen);
        Assert.Equal(GuideScene.Pages[2].Title, caption.title!.Content);
        Tap(Key.Left);
        Assert.Equal(0, pager.currentScreen);
        Tap(Key.A);
        Assert.Equal(9, pager.currentScreen);
        Assert.Equal("10 / 10", caption.count!.Content);
        Tap(Key.Escape);
        // Escape only asks for the menu; one more step lets the scene change happen before the
        // name is read.
        _host.Step();
        Assert.Equal("Levels", Scene);
    }

    [Fact]
    public void TheMenuOpensTheGuide()
    {
        Start("Levels");
        CloseDialogs();
        Tap(Key.I);
        _host.Step();
        Assert.Equal("Guide", Scene);
    }

    /// <summary>
    /// Nothing may be requested before the panel opens. The two served rows fill the first two of
    /// five lines, and the other three keep only their number, while the full list gets one child
    /// for each row. That list must still have two children after the second download, which shows
    /// that old rows are replaced and not added to.
    /// </summary>
    [Fact]
    public void TheLeaderboardPanelDownloadsWhenFirstOpenedAndShowsTheRows()
    {
        _web.Serve(Base + Code + "/pipe/", "Ayu|4200\nBima|3100\n");
        Start("Levels");
        CloseDialogs();
        Assert.Empty(_web.Requested);
        Tap(Key.T);
        _host.Step(2);
        var display = One<DisplayHighscores>();
        Assert.Equal(["1. Ayu - 4200", "2. Bima - 3100", "3. ", "4. ", "5. "], display.highscoreText.Select(t => t!.Content));
        Assert.Equal(2, One<Highscores>().RoomListHolder!.Transform.ChildCount);

        // Escape closes the panel and leaves the menu running; opening it again downloads again.
        var panel = One<LeaderboardPanelControl>().GameObject;
        Tap(Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.False(_host.Engine.QuitRequested);
        Tap(Key.T);
        _host.Step(2);
        Assert.Equal(2, _web.Requested.Count);
        Assert.Equal(2, One<Highscores>().RoomListHolder!.Transform.ChildCount);
    }

    /// <summary>
    /// Status 0 stands for no answer at all, not for an HTTP code. The served body is "wrong code"
    /// in both other cases, but the message is expected to quote it only for 403.
    /// </summary>
    [Theory]
    [InlineData(403, "The leaderboard refused the request (HTTP 403: wrong code).")]
    [InlineData(500, "The leaderboard refused the request (HTTP 500).")]
    [InlineData(0, "The leaderboard did not answer.")]
    public void AFailedDownloadSaysSoOnThePanelAndAGoodOneClearsIt(int status, string said)
    {
        var list = Base + Code + "/pipe/";
        if (status == 0) _web.NoResponse(list); else _web.Serve(list, "wrong code", status);
        Start("Levels");
        CloseDialogs();
        Tap(Key.T);
        _host.Step(2);
        var control = One<LeaderboardPanelControl>();
        Assert.Equal(said, control.status!.Content);
        Assert.Equal("1. Fetching...", One<DisplayHighscores>().highscoreText[0]!.Content);

        // Serving the same URL again replaces the failing reply, and R asks for the list once
        // more. Success must empty the status line as well as fill the rows, which had stayed at
        // "Fetching..." after the failure.
        _web.Serve(list, "Ayu|4200\n");
        Tap(Key.R);
        _host.Step(2);
        Assert.Equal("", control.status!.Content);
        Assert.Equal("1. Ayu - 4200", One<DisplayHighscores>().highscoreText[0]!.Content);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(600, 800)]
    public void TheOpenLeaderboardFitsTheWindowWithNothingOverlapping(int width, int height)
    {
        _web.Serve(Base + Code + "/pipe/", "");
        _host.Engine.ScreenWidth = width;
        _host.Engine.ScreenHeight = height;
        Start("Levels");
        CloseDialogs();
        Tap(Key.T);
        var panel = One<LeaderboardPanelControl>().GameObject;
        using (_host.Enter())
        {
            // First throws when no child has the name, so a renamed part fails the test instead of
            // going unchecked.
            Rect Of(string name) => panel.Transform.GetComponentsInChildren<RectTransform>().First(r => r.GameObject.Name == name).ScreenRect;
            var card = panel.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(card.X >= 0 && card.XMax <= width && card.Y >= 0 && card.YMax <= height, $"the card {card} leaves the {width}x{height} window");
            string[] parts = ["TopFive", "AllScores", "NameField", "ScoreField", "Upload", "Refresh", "Close"];
            foreach (var name in parts)
            {
                var r = Of(name);
                Assert.True(r.X >= card.X && r.XMax <= card.XMax && r.Y >= card.Y && r.YMax <= card.YMax, $"{name} at {r} leaves the card {card}");
            }
            // Starting j at i + 1 compares each pair once and no part with itself: 7 parts give 21
            // pairs.
            for (int i = 0; i < parts.Length; i++)
                for (int j = i + 1; j < parts.Length; j++)
                    Assert.False(Of(parts[i]).Overlaps(Of(parts[j])), $"{parts[i]} overlaps {parts[j]}");
        }
    }

    /// <summary>
    /// A null url means that the upload must be refused with a message: for an empty name, an empty
    /// score, or a name holding the "|" that separates the fields of the listing. A space in a fit
    /// name travels as %20.
    /// </summary>
    [Theory]
    [InlineData("Ayu Lestari", "4200", Base + Code + "/add/Ayu%20Lestari/4200")]
    [InlineData("", "4200", null)]
    [InlineData("Ayu", "", null)]
    [InlineData("A|b", "5", null)]
    public void TheTypedNameAndScoreAreUploadedOnlyWhenTheyAreFit(string name, string score, string? url)
    {
        _web.Serve(Base + Code + "/pipe/", "");
        if (url is not null) _web.Serve(url, "");
        Start("Levels");
        CloseDialogs();
        Tap(Key.T);
        var control = One<LeaderboardPanelControl>();
        using (_host.Enter())
        {
            control.nameField!.Text = name;
            control.scoreField!.Text = score;
        }
        Tap(Key.U);
        _host.Step(3);
        // Requested also holds the listing downloads, so uploads are picked out by their path. A
        // good upload makes three requests in all: the list on opening, the upload, and the list
        // again.
        var uploads = _web.Requested.Where(u => u.Contains("/add/", StringComparison.Ordinal)).ToArray();
        if (url is null)
        {
            Assert.Empty(uploads);
            Assert.NotEqual("", control.status!.Content);
        }
        else
        {
            Assert.Equal([url], uploads);
            Assert.StartsWith("Sent", control.status!.Content);
            Assert.Equal(3, _web.Requested.Count);   // the board is listed again after the upload
        }
    }

    // The board takes the names the lobby takes: one length, said when it is reached.
    [Theory]
    [InlineData(31, false)]
    [InlineData(32, true)]
    [InlineData(40, true)]
    public void TheNameFieldStopsWhereTheLobbysDoesAndTheBoardTakesThatName(int typed, bool said)
    {
        string name = string.Concat(Enumerable.Range(0, typed).Select(i => (char)('a' + i % 26)));
        // At 32 typed characters nothing is cut, yet the message already appears; at 40 the last 8
        // are lost. The name uses only the letters a to z, over and over, so it goes into the URL
        // without escaping.
        string kept = name[..Math.Min(typed, 32)];
        var url = Base + Code + "/add/" + kept + "/9";
        _web.Serve(Base + Code + "/pipe/", "").Serve(url, "");
        Start("Levels");
        CloseDialogs();
        Tap(Key.T);
        var control = One<LeaderboardPanelControl>();
        using (_host.Enter())
        {
            // Typed text goes to the active input field, so the name field is activated first; the
            // score is set directly because its typing is not under test.
            control.nameField!.ActivateInputField();
            control.scoreField!.Text = "9";
        }
        _host.Input.Type(name);
        _host.Step();
        Assert.Equal(kept, control.nameField!.Text);
        Assert.Equal(said ? "Names stop at 32 characters." : "", control.status!.Content);

        // Enter ends the edit of the name before U is tapped as the upload key.
        _host.Input.Type("\n");
        _host.Step();
        Tap(Key.U);
        _host.Step(3);
        Assert.Contains(url, _web.Requested);
        Assert.StartsWith("Sent", control.status!.Content);
    }

    /// <summary>
    /// Opens and closes the panel, leaves for the guide and comes back, so the menu is loaded a
    /// second time while the leaderboard service put in by the constructor stays the same. Listing
    /// and upload must then work with the new panel, which is why the control is looked up only
    /// after the return.
    /// </summary>
    [Fact]
    public void AfterAVisitElsewhereTheMenuStillUploadsAndLists()
    {
        var url = Base + Code + "/add/Ayu/7";
        _web.Serve(Base + Code + "/pipe/", "Ayu|7\n").Serve(url, "");
        Start("Levels");
        CloseDialogs();
        Tap(Key.T);
        Tap(Key.Escape);
        Tap(Key.I);
        _host.Step();
        Assert.Equal("Guide", Scene);
        Tap(Key.Escape);
        _host.Step();
        Assert.Equal("Levels", Scene);
        CloseDialogs();

        Tap(Key.T);
        _host.Step(2);
        var control = One<LeaderboardPanelControl>();
        Assert.Equal("1. Ayu - 7", One<DisplayHighscores>().highscoreText[0]!.Content);
        using (_host.Enter())
        {
            control.nameField!.Text = "Ayu";
            control.scoreField!.Text = "7";
        }
        Tap(Key.U);
        _host.Step(3);
        Assert.Contains(url, _web.Requested);
        Assert.StartsWith("Sent", control.status!.Content);
    }
}
