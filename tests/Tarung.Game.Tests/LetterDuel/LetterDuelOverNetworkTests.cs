/*
 * Runs whole game copies against a room server in the same process and checks what each one sees
 * of the other. Each test starts a server on a port it picks itself, opens one or two copies on
 * that port, and polls with WaitFor until both have caught up, since state crosses the network
 * some frames after it changes. Host.Enter selects the engine that static lookups and remote calls
 * work on, so code touching one copy's objects enters that copy's host first.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.LetterDuel;
using Tarung.Game.Lobby;
using Tarung.Net;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests.LetterDuel;

/// <summary>Two game copies play the duel over a real room server on loopback.</summary>
public class LetterDuelOverNetworkTests
{
    private sealed class Copy : LoopbackCopy
    {
        /// <summary>
        /// Port, nickname, templates and typed name are all in place before the scene loads,
        /// because the scene starts using them as soon as it runs.
        /// </summary>
        public Copy(int port, string nick, string scene = "LetterDuel", string typedName = "")
        {
            PointAt(port);
            Net.NickName = nick;
            Tarung.Game.GameSetup.Register(Host.Engine);
            // Written even when empty, so the name a copy falls back on is the one its test chose.
            Do(() => Prefs.SetString("playerName", typedName));
            Host.LoadScene(scene);
        }

        public GameObject[] Players
        {
            // The tag search is static and looks in the engine currently entered; without Enter it
            // could not tell one copy's players from the other's.
            get { using (Host.Enter()) return GameObject.FindGameObjectsWithTag("Player"); }
        }

        /// <summary>
        /// Null until the player object has been created, so tests wait for it before using it.
        /// </summary>
        public GameObject? Own => Players.FirstOrDefault(p => p.GetComponent<NetworkView>()!.IsMine);
        public GameObject? Theirs => Players.FirstOrDefault(p => !p.GetComponent<NetworkView>()!.IsMine);

        public GameObject Panel(int child)
        {
            using (Host.Enter()) return GameObject.FindWithTag("WinPanel")!.Transform.GetChild(child).GameObject;
        }

        public string PanelText(int child) => Panel(child).GetComponentInChildren<Text>(includeInactive: true)!.Content;

        /// <summary>
        /// Adds up the pickups of every letter in this copy's own scene; comparing two copies' sums
        /// shows whether the master's objects have reached the other client.
        /// </summary>
        public int Pickups()
        {
            using (Host.Enter())
                return PlayerManager.Letters.Sum(l => GameObject.FindGameObjectsWithTag(l.Pickup).Length);
        }
    }

    private static void WaitFor(Func<bool> condition, string what, params Copy[] copies) => LoopbackCopy.WaitFor(condition, what, 15, copies);

    private static void Run(int frames, params Copy[] copies) => LoopbackCopy.Frames(frames, 2, copies);

    [Fact]
    public void TwoPlayersMeetOneCompletesItsTargetAndTheOtherSeesWhoWon()
    {
        // A server that allows only the duel's own templates: the list the game hands out is complete.
        using var server = new RoomServer(new ServerSettings { Log = _ => { }, AllowedTemplates = LetterDuelScene.NetworkTemplates().ToHashSet() });
        Assert.True(server.StartLocal(0));
        using var a = new Copy(server.Port, "Ayu");
        WaitFor(() => a.Own != null, "the first player's object", a);
        Run(10, a);
        Assert.Equal("LetterDuel", a.Net.CurrentRoom!.Name);
        Assert.Equal(2, a.Net.CurrentRoom.MaxPlayers);
        Assert.Equal("LetterDuel", a.Net.CurrentRoom.Scene);
        Assert.Equal(new Vector3(-8, 0, 0), a.Own!.Transform.Position);
        Assert.True(a.Panel(2).ActiveSelf);
        Assert.Equal("Waiting for 2 Players...", a.PanelText(2));
        // The room is still one player short, so even the master has put nothing down.
        Assert.Equal(0, a.Pickups());

        using var b = new Copy(server.Port, "Budi");
        WaitFor(() => a.Players.Length == 2 && b.Players.Length == 2 && b.Own != null, "both players on both clients", a, b);
        // Held from here on, so the later checks follow these two objects without searching the
        // scene again.
        var ownA = a.Own!;
        var ownB = b.Own!;
        Assert.Equal(new Vector3(8, 0, 0), ownB.Transform.Position);
        WaitFor(() => !a.Panel(2).ActiveSelf && !b.Panel(2).ActiveSelf, "the duel to start", a, b);
        // Four letters with two carriers each make eight, and the two players already carry one
        // apiece, which leaves six pickups for the master to create.
        WaitFor(() => a.Pickups() >= 6 && b.Pickups() == a.Pickups(), "the master's pickups on both clients", a, b);
        // The owner's state reaches the other copy.
        WaitFor(() => b.Theirs?.GetComponent<PlayerInfo>()!.Sequence == ownA.GetComponent<PlayerInfo>()!.Sequence
            && b.Theirs.GetComponent<PlayerInfo>()!._player_name == "Ayu", "A's target and name on B", a, b);

        // The target is completed on the owner's copy only. B has to learn of it from the streamed
        // state, which is why its losing panel is waited for below.
        using (a.Host.Enter())
        {
            var info = ownA.GetComponent<PlayerInfo>()!;
            info.ReceiveState(info.Sequence[0] == 'A' ? "T" : "A"); // a wrong letter empties whatever pickups gave it
            foreach (var letter in info.Sequence) info.ReceiveState(letter.ToString());
            Assert.Equal(info.Sequence, info.Stack);
        }
        WaitFor(() => a.Panel(0).ActiveSelf && b.Panel(1).ActiveSelf, "the result panels", a, b);
        Assert.Equal("You Win!", a.PanelText(0));
        Assert.Equal("You Lost! \n Player Ayu won.", b.PanelText(1));
        Assert.False(a.Panel(1).ActiveSelf);
        Assert.False(b.Panel(0).ActiveSelf);
        Assert.True(a.Host.LogContains("You Win!!!"));
        Assert.True(b.Host.LogContains("You Lose!!!"));
        // No streamed state was rejected on either side, and the server turned down no template,
        // although it allows only the listed ones.
        Assert.False(a.Host.LogContains("malformed") || b.Host.LogContains("malformed"));
        Assert.False(a.Host.LogContains("The server refused") || b.Host.LogContains("The server refused"));

        // Nobody moves any more.
        var atA = ownA.Transform.Position;
        var atB = ownB.Transform.Position;
        // Both keys would move a player while the duel runs, so unchanged positions after twenty
        // frames show that the end of the game blocks input on the winner's and the loser's client
        // alike.
        a.Host.Input.Hold(Key.D);
        b.Host.Input.Hold(Key.W);
        Run(20, a, b);
        Assert.Equal(atA, ownA.Transform.Position);
        Assert.Equal(atB, ownB.Transform.Position);
    }

    [Fact]
    public void AFadeAskedForByAnotherPlayerIsRefusedAndTheOwnersOwnRunsEverywhere()
    {
        using var server = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.True(server.StartLocal(0));
        using var a = new Copy(server.Port, "Ayu");
        WaitFor(() => a.Own != null, "the first player's object", a);
        using var b = new Copy(server.Port, "Budi");
        WaitFor(() => a.Players.Length == 2 && b.Players.Length == 2, "both players on both clients", a, b);

        // A's player as B sees it: B holds a copy but does not own it, so a remote call on it is
        // one B may not make.
        var aOnB = b.Theirs!;
        using (b.Host.Enter()) aOnB.GetComponent<NetworkView>()!.Rpc("FadePlayers", RpcTarget.Others);
        // Something that must not happen cannot be waited for, so thirty frames give a wrongly
        // sent call time to arrive before the check.
        Run(30, a, b);
        Assert.False(a.Own!.GetComponent<PlayerManager>()!.hidding);
        // Stopped on the sender's own client: nothing reached anyone.
        Assert.True(b.Host.LogContains("Remote call 'FadePlayers'"));

        using (a.Host.Enter()) a.Own.GetComponent<NetworkView>()!.Rpc("FadePlayers", RpcTarget.All);
        // No frame runs between the call and this check: RpcTarget.All runs the method on the
        // caller at once, and only the other client needs waiting for.
        Assert.True(a.Own.GetComponent<PlayerManager>()!.hidding);
        WaitFor(() => aOnB.GetComponent<PlayerManager>()!.hidding, "the fade on the other client", a, b);
    }

    [Fact]
    public void APlayerWhoJoinsTheRoomFromTheLobbysListLandsInTheDuel()
    {
        using var server = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.True(server.StartLocal(0));
        using var a = new Copy(server.Port, "Ayu");
        WaitFor(() => a.Own != null, "the first player's object", a);
        // Starts in the lobby scene instead of the duel, so this copy enters the room only through
        // the list.
        using var b = new Copy(server.Port, "Budi", "Home1");
        var holder = b.Lobby.RoomListHolder!.Transform;
        // The row appears once the server's room list has reached the lobby; pressing before that
        // would find no child.
        WaitFor(() => holder.ChildCount == 1, "the duel's room in the lobby's list", a, b);
        using (b.Host.Enter())
        {
            var row = holder.GetChild(0).GameObject;
            Assert.Equal("LetterDuel", row.GetComponent<RoomToJoinController>()!.roomName);
            row.GetComponent<Button>()!.Press();
        }
        WaitFor(() => b.Scene == "LetterDuel" && b.Own != null && a.Players.Length == 2, "the joiner's player in the duel", a, b);
        // The same place the second player gets when starting straight in the duel, so the way in
        // makes no difference.
        Assert.Equal(new Vector3(8, 0, 0), b.Own!.Transform.Position);
        Assert.Equal("LetterDuel", a.Scene);
    }

    [Fact]
    public void APlayerWithoutANameTakesTheOneTypedInTheLobbyOrAGuestName()
    {
        using var server = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.True(server.StartLocal(0));
        // With an empty nickname the typed name is used; the second copy has neither and ends up
        // as Guest2.
        using var a = new Copy(server.Port, "", typedName: "Citra");
        WaitFor(() => a.Own != null, "the first player's object", a);
        using var b = new Copy(server.Port, "");
        // Each name is read on the opposite client, which proves that it was streamed and not
        // merely set locally.
        WaitFor(() => b.Theirs?.GetComponent<PlayerInfo>()!._player_name == "Citra"
            && a.Theirs?.GetComponent<PlayerInfo>()!._player_name == "Guest2", "both names on the other client", a, b);
    }

    [Fact]
    public void EscapeLeavesTheRoomAndReturnsToTheMainMenu()
    {
        using var server = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.True(server.StartLocal(0));
        using var a = new Copy(server.Port, "Ayu");
        WaitFor(() => a.Own != null, "the player's object", a);
        // The key stays down while frames run, since leaving the room and loading the menu take
        // more than one.
        a.Host.Input.Hold(Key.Escape);
        WaitFor(() => a.Scene == "Levels", "the main menu", a);
        Assert.False(a.Net.InRoom);
    }
}
