/*
 * Checks who sends, keeps and builds the arena of a custom room, using a real room server on the
 * local machine and several game copies in one process. Each copy has its own engine, so
 * preferences and statics are read and set through its `Do` and `In`, and every copy that takes
 * part must be stepped while waiting. The flag test replaces the builder on a second client with a
 * recorder to see the calls themselves. The other test goes through the lobby with a creator, a
 * guest and a later joiner.
 */
using Tarung.Engine.UI;
using Tarung.Game.Arena;
using Tarung.Game.Core;
using Tarung.Game.Lobby;
using Tarung.Net;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests.Arena;

/// <summary>Stands where the builder stands on another client and keeps every arena call that reaches it.</summary>
internal sealed class ArenaCallRecorder : Component
{
    public readonly List<(string Call, string Level)> Calls = new();

    /// <summary>
    /// The method names are the names the remote calls arrive under, so they have to stay equal to
    /// the `LevelBuilder` constants recorded beside them.
    /// </summary>
    [RemoteCallable] void cobakirimkode(string level) => Calls.Add((LevelBuilder.SendCall, level));
    [RemoteCallable] void kirimlevel(string level) => Calls.Add((LevelBuilder.GuestCall, level));
}

public sealed class CustomArenaRoomTests
{
    /// <summary>
    /// Two spawners in one row and sixteen blocks below give the 18 tiles expected throughout, and
    /// the 2 spawn points checked at the end. Changing this drawing changes those numbers.
    /// </summary>
    static readonly string Arena = CustomArenaWorld.Level(
        "", "", "", "", "", "", "", "", "",
        "..S.........S...",
        "################");

    /// <summary>
    /// Differs from `Arena`, so a test can tell an arena left from an earlier room from the one
    /// belonging to this room.
    /// </summary>
    const string Earlier = "a01,";

    /// <summary>A game copy with its own engine and client, on the test's room server.</summary>
    sealed class Copy : LoopbackCopy
    {
        /// <summary>
        /// `home1` is the arena choice stored for this copy. Guests are given another one than the
        /// creator, so their arrival in the custom arena must come from the room and not from their
        /// own setting.
        /// </summary>
        public Copy(int port, string home1 = "CustomArena")
        {
            PointAt(port);
            GameSetup.Register(Host.Engine);
            Do(() => Prefs.SetString("Home1", home1));
        }

        /// <summary>
        /// Read inside the copy's engine, as the static would otherwise not be this copy's. It is
        /// null as long as no builder exists there.
        /// </summary>
        public LevelBuilder? Builder => In(() => LevelBuilder.lebui);
    }

    static void WaitFor(Func<bool> condition, string what, params Copy[] copies) => LoopbackCopy.WaitFor(condition, what, 20, copies);

    static void Settle(int frames, params Copy[] copies) => LoopbackCopy.Frames(frames, 2, copies);

    /// <summary>
    /// In the sent column the part before the colon is the call and the part after it picks `Arena`
    /// or `Earlier`. The guest row sends its earlier level but builds 0 tiles, so sending and
    /// building are separate outcomes.
    /// </summary>
    public static TheoryData<string, string, string, string, string, int, string> Flags() => new()
    {
        // inimiliku, codetoapply, dapetngambil -> the call the others get, its level, the tiles built here, the log
        { "owner", "iya", "", "", "cobakirimkode:arena", 18, "" },
        { "applied", "bukan", "iya", "", "cobakirimkode:arena", 18, "codetoapply ya" },
        { "guest", "bukan", "bukan", "iya", "kirimlevel:earlier", 0, "" },
        { "none", "", "", "", "", 0, "" },
        // Without "bukan" the builder stops after the owner's step, whatever the other two flags say.
        { "not bukan", "", "iya", "iya", "", 0, "" },
        { "owner first", "iya", "iya", "iya", "cobakirimkode:arena", 18, "" },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void TheFlagsDecideWhatTheMasterBuildsAndSendsOnce(string who, string mine, string applied, string took, string sent, int built, string log)
    {
        using var server = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.True(server.StartLocal(0));
        using var a = new Copy(server.Port);
        // The flags are stored before the custom arena scene loads, because the builder decides by
        // them when it starts.
        a.Do(() =>
        {
            KeptServices.EnsureCreated();
            Prefs.SetString("inimiliku", mine);
            Prefs.SetString("codetoapply", applied);
            Prefs.SetString("dapetngambil", took);
            Prefs.SetString(LevelBuilder.ReceivedKey, Earlier);
        });
        a.Host.Step();
        a.Do(() => GameControl.control!.levelnya = Arena);
        Assert.True(a.Net.Connect("127.0.0.1", server.Port, "1.0"));
        WaitFor(() => a.Net.State == ClientState.ConnectedToMasterServer, "connected", a);
        a.Do(() => a.Net.CreateRoom("CustomArena " + who, 9));
        WaitFor(() => a.Net.InRoom, "in the room", a);
        a.Host.LoadScene(CustomArenaScene.Name);
        // The builder gets its first frames before the recorder joins. A call sent by then reaches
        // the recorder only if the room keeps it for later joiners.
        Settle(3, a);

        using var r = new Copy(server.Port);
        r.Host.Engine.Scenes.Register("Recorder", _ =>
        {
            var go = new GameObject("Recorder");
            // The object stays inactive until the view has its id, so the components first wake
            // with the builder's id in place. With that id, calls meant for the builder reach the
            // recorder.
            go.SetActive(false);
            go.AddComponent<NetworkView>().SetSceneViewId(CustomArenaScene.BuilderViewId);
            go.AddComponent<ArenaCallRecorder>();
            go.SetActive(true);
        });
        r.Host.LoadScene("Recorder");
        // Without this the recorder would follow the master into the custom arena scene and lose
        // the object that records.
        r.Net.AutomaticallySyncScene = false;
        Assert.True(r.Net.Connect("127.0.0.1", server.Port, "1.0"));
        WaitFor(() => r.Net.State == ClientState.ConnectedToMasterServer, "the recorder connected", a, r);
        r.Do(() => r.Net.JoinRoom("CustomArena " + who));
        WaitFor(() => r.Net.InRoom, "the recorder in the room", a, r);
        // The extra frames after joining give a second call time to arrive. The comparison below
        // is with the whole list, so a duplicate fails it.
        Settle(30, a, r);

        var calls = r.In(() => GameObject.Find("Recorder")!.GetComponent<ArenaCallRecorder>()!.Calls.ToList());
        var expected = sent.Length == 0 ? [] : new[] { (sent.Split(':')[0], sent.EndsWith(":arena") ? Arena : Earlier) };
        Assert.Equal(expected, calls);
        Assert.Equal(built, a.Builder!.BuiltTiles);
        if (log.Length > 0) Assert.True(a.Host.LogContains(log), "logs " + log);
        else Assert.False(a.Host.LogContains("codetoapply ya"));
        if (built > 0) Assert.Equal(Arena, a.Builder.ahaha);
    }

    /// <summary>Starts a copy in the lobby with a name, ready to create or join.</summary>
    static void ToLobby(Copy c, string nick)
    {
        // The services are created and stepped once before the lobby scene loads, since the lobby
        // relies on them.
        c.Do(() => KeptServices.EnsureCreated());
        c.Host.Step();
        c.Host.LoadScene("Home1");
        WaitFor(() => c.Net.State == ClientState.JoinedLobby, nick + " in the lobby", c);
        c.Do(() =>
        {
            var lobby = RelayLobby.relayLobby!;
            lobby.playerNameInputField!.Text = nick;
            // Setting the text of the field does not apply the name, so the update is called as
            // well.
            lobby.UpdatePlayerName();
        });
    }

    /// <summary>
    /// The other copies are stepped along with the joiner, because the room's master has to stay
    /// connected while the list and the arena come across. The first row is taken, which suits a
    /// server with a single room; the name check guards that.
    /// </summary>
    static void JoinFromTheList(Copy joiner, string room, params Copy[] others)
    {
        var all = others.Append(joiner).ToArray();
        WaitFor(() => joiner.In(() => RelayLobby.relayLobby?.RoomListHolder?.Transform.ChildCount > 0), "the room in the list", all);
        joiner.Do(() =>
        {
            var row = RelayLobby.relayLobby!.RoomListHolder!.Transform.GetChild(0).GameObject;
            Assert.Equal(room, row.GetComponent<RoomToJoinController>()!.roomName);
            row.GetComponent<Button>()!.Press();
        });
        // Being in the scene is not enough: the room's arena can arrive some frames later, and the
        // tile counts mean nothing before it does.
        WaitFor(() => joiner.Scene == CustomArenaScene.Name && joiner.Builder?.RoomArena != null, "the joiner in the arena with it", all);
    }

    [Fact]
    public void AGuestFromTheRoomListBuildsTheMastersArenaOnceAndALaterJoinerStillGetsItAfterTheMasterLeft()
    {
        using var server = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.True(server.StartLocal(0));
        using var a = new Copy(server.Port);
        using var b = new Copy(server.Port, "Arena1");
        using var c = new Copy(server.Port, "Arena1");
        ToLobby(a, "Ayu");
        a.Do(() =>
        {
            GameControl.control!.levelnya = Arena;
            new GameObject("Owner").AddComponent<kususpengeset>().akupengeset();
            // Only `x` is typed, yet the room is listed as `CustomArena x`, so the lobby puts the
            // stored arena choice before the name.
            RelayLobby.relayLobby!.roomNameInputField!.Text = "x";
            GameObject.Find("CreateRoom")!.GetComponent<Button>()!.Press();
        });
        WaitFor(() => a.Scene == CustomArenaScene.Name && a.Builder?.RoomArena != null, "the creator in the custom arena with its arena", a);
        Assert.Equal(18, a.Builder!.BuiltTiles);

        // B received an arena in an earlier room; it sends that as a guest, and nobody builds it.
        b.Do(() => Prefs.SetString(LevelBuilder.ReceivedKey, Earlier));
        ToLobby(b, "Bima");
        JoinFromTheList(b, "CustomArena x", a);
        // Frames after the arena has arrived would expose a second build, which would bring the
        // count from 18 to 36.
        Settle(30, a, b);
        Assert.Equal(18, b.Builder!.BuiltTiles);
        Assert.Equal(Arena, b.Builder.RoomArena);
        Assert.Equal(18, a.Builder.BuiltTiles);
        // The arena of this room has replaced the earlier one in the guest's preferences.
        Assert.Equal(Arena, b.In(() => Prefs.GetString(LevelBuilder.ReceivedKey)));
        Assert.Equal(("bukan", "bukan", "iya"), b.In(() => (Prefs.GetString("inimiliku"), Prefs.GetString("codetoapply"), Prefs.GetString("dapetngambil"))));
        // The guest's call stops on its own client: only the master speaks for the room's arena.
        Assert.True(b.Host.LogContains($"Remote call '{LevelBuilder.GuestCall}'"));

        // From here on A is out of the room and no longer stepped, so whatever C receives has to
        // come from the server or from B.
        a.Do(() => a.Net.LeaveRoom());
        WaitFor(() => b.Net.IsMasterClient, "B the new master", a, b);
        Settle(10, a, b);

        ToLobby(c, "Citra");
        JoinFromTheList(c, "CustomArena x", b);
        Settle(30, b, c);
        Assert.Equal(18, c.Builder!.BuiltTiles);
        Assert.Equal(18, b.Builder.BuiltTiles);
        var spawners = c.In(() => GameObject.Find("Spawners")!.Transform.ChildCount);
        // Matches the two spawner marks in the drawing, so C built the spawners and not only the
        // blocks.
        Assert.Equal(2, spawners);
        Assert.NotNull(c.In(() => CobaCobaDoankPak.ccdp!.GetPlayerSpawnPoint()));
    }
}
