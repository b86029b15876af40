using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Match;
using Tarung.Net.Client;

namespace Tarung.Game.Tests.Scenes;

/// <summary>The arena HUD and the main menu's page row in windows of every shape: nothing wraps a line apart or lies over another part.</summary>
public sealed class HudLayoutTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public HudLayoutTests()
    {
        using (_host.Enter()) GameSetup.Register(_host.Engine);
        Core.CoinsFixture.ClaimToday(_host.Engine.Prefs);
    }

    public void Dispose()
    {
        NetworkClient.For(_host.Engine).Close();
        _host.Dispose();
    }

    void Start(string scene, int width, int height)
    {
        _host.Engine.ScreenWidth = width;
        _host.Engine.ScreenHeight = height;
        _host.LoadScene(scene);
        _host.Step(2);
    }

    // Drawn ink has its origin at the top-left, y down; rectangles on screen have it at the bottom-left.
    static Rect Upright(Rect drawn, int height) => new(drawn.X, height - drawn.Y - drawn.Height, drawn.Width, drawn.Height);

    static Rect ScreenRectOf(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;

    static Rect[] Ink(Text t, int height) => t.DrawnLines.Select(l => Upright(l.Ink, height)).ToArray();

    static Text TextOf(string path)
    {
        var parts = path.Split('/');
        var t = GameObject.Find(parts[0])!.Transform;
        foreach (var p in parts.Skip(1)) t = t.Find(p)!;
        return t.GetComponent<Text>()!;
    }

    public static TheoryData<int, int> Windows() => new() { { 500, 1000 }, { 1500, 300 }, { 800, 600 }, { 1280, 720 }, { 720, 1280 }, { 640, 360 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void AScoreLineNeverBreaksAndTheBoardLeavesTheTopRowClear(int width, int height)
    {
        Start("Arena1on", width, height);
        string longName = new('W', 32);
        using (_host.Enter())
        {
            var gm = GameObject.FindObjectOfType<GameManager>()!;
            gm.textnya!.Content = GameManager.Scoreboard([(longName, 12, 345), ("Ayu", 3, null), (new string('m', 32), null, 7)]);
            TextOf("Room").Content = "Room \"" + longName + Tarung.Game.Lobby.RoomShell.NameEnd + "9/9";
        }
        _host.Step(2);
        using (_host.Enter())
        {
            var board = TextOf("Scoreboard");
            var lines = board.DrawnLines.Select(l => l.Line).Where(l => l.Length > 0).ToArray();
            Assert.Equal(3, lines.Length);
            // Each line keeps its figures whole at its end; the long names give way, and say so.
            Assert.EndsWith(" Kills : 12 Deaths : 345", lines[0]);
            Assert.Equal("Ayu Kills : 3 Deaths : ", lines[1]);
            Assert.EndsWith(" Kills :  Deaths : 7", lines[2]);
            Assert.StartsWith("W", lines[0]);
            Assert.StartsWith("m", lines[2]);
            var box = board.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var ink in Ink(board, height)) Assert.True(ink.XMax <= box.XMax + 1, $"{ink} runs past the board at {box} in {width}x{height}");

            // Nothing of the top row lies under the board, and the room name keeps clear of the speaker and the way out.
            var room = Ink(TextOf("Room"), height);
            Assert.Single(room);
            Assert.EndsWith("\"  9/9", TextOf("Room").DrawnLines[0].Line);
            Rect[] top = [room[0], ScreenRectOf("SoundState"), ScreenRectOf("Leave")];
            foreach (var ink in Ink(board, height))
                foreach (var part in top) Assert.False(ink.Overlaps(part), $"the board's {ink} lies over {part} in {width}x{height}");
            Assert.False(room[0].Overlaps(ScreenRectOf("SoundState")), $"the room name {room[0]} runs under the speaker in {width}x{height}");
            Assert.False(room[0].Overlaps(ScreenRectOf("Leave")), $"the room name {room[0]} runs under the way out in {width}x{height}");
            Assert.False(ScreenRectOf("SoundState").Overlaps(ScreenRectOf("Leave")), $"the way out {ScreenRectOf("Leave")} covers the speaker {ScreenRectOf("SoundState")} in {width}x{height}");

            // The coins card's caption stays one word on one line.
            Assert.Equal(["COINS"], TextOf("Coins/Caption").DrawnLines.Select(l => l.Line).ToArray());
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ThePageButtonsKeepTheirCaptionsOnOneLineAndThePlayCardStaysAboveTheCoinsStrip(int width, int height)
    {
        _host.Engine.ScreenWidth = width;
        _host.Engine.ScreenHeight = height;
        Settings.MenuVisits.OpenGuided(_host);
        _host.Step(3);
        // The offline notice opens by itself on a client that never connected; then the play tab opens the card that says how the pages turn.
        using (_host.Enter())
            if (GameObject.FindObjectsOfType<Tarung.Game.Lobby.KususMenuOfflinebattle>().SingleOrDefault()?.panelnotif is { ActiveSelf: true }) _host.Tap(Key.Enter);
        _host.Tap(_host.Engine.Input.Bindings.KeysFor(Tarung.Game.UI.ScreenKeys.Tab(2))[0]);
        _host.Step(30);
        using (_host.Enter())
        {
            foreach (var (name, caption) in new[] { ("PreviousPage", "< PREVIOUS"), ("NextPage", "NEXT >") })
                Assert.Equal([caption], TextOf(name + "/Caption").DrawnLines.Select(l => l.Line).ToArray());
            var card = GameObject.Find("PlayPanel")!;
            Assert.True(card.ActiveInHierarchy);
            var strip = GameObject.Find("CoinsStrip")!.Transform.GetChildren()
                .Where(c => c.GameObject.ActiveSelf).Select(c => c.GetComponent<RectTransform>()!.ScreenRect).ToArray();
            var face = card.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var part in strip) Assert.False(face.Overlaps(part), $"the play card {face} lies over the strip's {part} in {width}x{height}");
        }
    }
}
