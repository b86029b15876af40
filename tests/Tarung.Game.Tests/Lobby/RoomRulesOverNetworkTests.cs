/*
 * Drives two headless copies of the game through the lobby's own fields and buttons against a
 * RoomServer in the same process, then reads the logs for signs of a refusal. GameServer takes its
 * settings from an engine the game has registered itself on, and each LobbyCopy connects to the
 * port that server got. The copies advance only when stepped, so each wait names both of them: one
 * left out would stand still. NothingRefused comes after some extra frames, which give late
 * answers time to arrive.
 */
using System.Collections.Concurrent;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Net;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests.Lobby;

/// <summary>
/// Honest play over a room server with the game's own rules (its scenes, calls and templates) and
/// the default send budget: nothing is refused, dropped or logged as such.
/// </summary>
public class RoomRulesOverNetworkTests
{
    static void WaitFor(Func<bool> condition, string what, params LoopbackCopy[] copies) => LoopbackCopy.WaitFor(condition, what, 20, copies);

    /// <summary>A server as the game hosts it itself, logging into <paramref name="log"/>.</summary>
    static RoomServer GameServer(ConcurrentQueue<string> log)
    {
        var rules = new HeadlessHost();
        // Registration has to come before LocalServerSettings, which takes the rules from this
        // engine; Enter makes it the current one meanwhile.
        using (rules.Enter()) GameSetup.Register(rules.Engine);
        var server = new RoomServer(NetworkClient.For(rules.Engine).LocalServerSettings(log.Enqueue));
        // Port 0 lets the system pick a free port, which the tests then read from server.Port.
        Assert.True(server.StartLocal(0));
        return server;
    }

    /// <summary>
    /// Matched as case-sensitive fragments anywhere in a server log line, so a harmless new message
    /// containing one of them, such as "dropped", would fail these tests too.
    /// </summary>
    static readonly string[] s_refusals = ["refused", "dropped", "dropping", "disconnecting", "not allowed"];

    static void NothingRefused(ConcurrentQueue<string> log, params LoopbackCopy[] copies)
    {
        Assert.DoesNotContain(log, l => s_refusals.Any(r => l.Contains(r, StringComparison.Ordinal)));
        foreach (var c in copies)
        {
            Assert.False(c.Host.LogContains("The server refused"), string.Join("\n", c.Host.Logs.Select(l => l.Text)));
            Assert.False(c.Host.LogContains("Failed to destroy"));
        }
    }

    /// <summary>
    /// The second value is spelled out because it can't be derived from the first: Arena1 opens
    /// Arena1on, but ArenaBrawl opens BRAWL ARENAon.
    /// </summary>
    [Theory]
    [InlineData("Arena1", "Arena1on")]
    [InlineData("ArenaZ", "ArenaZon")]
    [InlineData("ArenaBrawl", "BRAWL ARENAon")]
    [InlineData("CustomArena", "CustomArenaon")]
    [InlineData("1 vs 1", "1 vs 1on")]
    [InlineData("3 vs 3", "3 vs 3on")]
    public void EveryArenaAndModeTheLobbyOpensIsARoomSceneAndLeavingItClearsOnlyOwnObjects(string home1, string scene)
    {
        var log = new ConcurrentQueue<string>();
        using var server = GameServer(log);
        using var a = new LobbyCopy(server.Port, home1);
        using var b = new LobbyCopy(server.Port, home1);
        WaitFor(() => a.Net.State == ClientState.JoinedLobby && b.Net.State == ClientState.JoinedLobby, "both in the lobby", a, b);
        using (a.Host.Enter())
        {
            a.Lobby.playerNameInputField!.Text = "Ayu";
            a.Lobby.UpdatePlayerName();
            a.Lobby.roomNameInputField!.Text = "x";
            GameObject.Find("CreateRoom")!.GetComponent<Button>()!.Press();
        }
        WaitFor(() => a.Scene == scene, "the creator in its arena", a, b);
        var holder = b.Lobby.RoomListHolder!.Transform;
        // The server is new and holds just the room made above, so one child means the list has
        // arrived and GetChild(0) is that room.
        WaitFor(() => holder.ChildCount == 1, "the room in the other lobby", a, b);
        using (b.Host.Enter()) holder.GetChild(0).GameObject.GetComponent<Button>()!.Press();
        // The joiner's scene and the creator's player count change on separate copies, so both are
        // awaited before play goes on.
        WaitFor(() => b.Scene == scene && a.Net.CurrentRoom?.PlayerCount == 2, "the joiner in the same arena", a, b);
        LoopbackCopy.Frames(30, 5, a, b);

        // The joiner leaves as the leave button does: its own objects go, then the player.
        using (b.Host.Enter()) GameObject.FindObjectOfType<GameManager>()!.LeaveRoom();
        WaitFor(() => a.Net.CurrentRoom?.PlayerCount == 1 && b.Scene == "Home1", "the joiner back in the lobby", a, b);
        LoopbackCopy.Frames(10, 5, a, b);
        NothingRefused(log, a, b);
        Assert.Equal(scene, a.Net.CurrentRoom!.Scene);
    }

    [Fact]
    public void TheMasterOfNineBotsHoldingAMoveAndTypingStaysWellWithinItsBudgetAtTheGamesFrameRate()
    {
        var log = new ConcurrentQueue<string>();
        using var server = GameServer(log);
        using var a = new LobbyCopy(server.Port, "ArenaZ");
        using var b = new LobbyCopy(server.Port, "ArenaZ");
        WaitFor(() => a.Net.State == ClientState.JoinedLobby && b.Net.State == ClientState.JoinedLobby, "both in the lobby", a, b);
        using (a.Host.Enter())
        {
            a.Lobby.playerNameInputField!.Text = "Ayu";
            a.Lobby.UpdatePlayerName();
            GameObject.Find("CreateRoom")!.GetComponent<Button>()!.Press();
        }
        PlayerController[] Bots(LoopbackCopy c) => c.In(() => GameObject.FindObjectsOfType<PlayerController>().Where(p => p.iniai).ToArray());
        WaitFor(() => a.Scene == "ArenaZon" && Bots(a).Length == 9, "the master's nine bots", a, b);
        var holder = b.Lobby.RoomListHolder!.Transform;
        WaitFor(() => holder.ChildCount == 1, "the room in the other lobby", a, b);
        using (b.Host.Enter()) holder.GetChild(0).GameObject.GetComponent<Button>()!.Press();
        WaitFor(() => b.Scene == "ArenaZon" && Bots(b).Length == 9, "the joiner with the bots", a, b);
        WaitFor(() => a.In(() => PlayerController.Local) != null, "the master's fighter", a, b);
        var me = a.In(() => PlayerController.Local)!;
        WaitFor(() => Bots(a).Count(x => x.udahngetrueapabelum) == 9, "the bots walking", a, b);

        // Four seconds at the game's 30 frames a second: the bots steer and fire, and every frame
        // the master's fighter sends two calls of its own (a held move's and a typed letter's).
        long before = server.MessagesHandled;
        // Each frame waits for its due time counted from the start, not from the frame before:
        // frame 0 ends no earlier than 33 ms, frame 119 no earlier than 4 s. A slow frame is made
        // up by the next ones, so the average rate holds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; frame < 120; frame++)
        {
            using (a.Host.Enter())
            {
                me.acceptstringcoba("a");
                me.View!.Rpc(nameof(PlayerController.inistringcyan), RpcTarget.Others, "Typing...");
            }
            foreach (var c in new LoopbackCopy[] { a, b }) c.Host.Step();
            while (clock.Elapsed.TotalSeconds < (frame + 1) / 30.0) Thread.Sleep(1);
        }
        LoopbackCopy.Frames(10, 5, a, b);
        // Two calls in each of 120 frames make 240, and the bots' traffic comes on top. Without
        // this lower bound the zeros below could pass simply because little was sent.
        Assert.True(server.MessagesHandled - before > 120 * 2, "the master sent less than asked");
        Assert.Equal(0, server.MessagesOverBudget);
        Assert.Equal(0, server.PeersKicked);
        Assert.True(a.Net.InRoom && b.Net.InRoom);
        NothingRefused(log, a, b);
    }
}
