/*
 * Checks the lobby's first moments: whether it asks for the room list, how the stored or typed
 * player name takes effect, and what it shows offline. LobbyFixture runs its callback before the
 * scene loads, so a test can choose the client state and stored values the lobby wakes up to.
 * Requests made while arriving are moved to CallsOnArrival, and Client.Calls starts empty
 * afterwards. Typing goes through TypeInto, which sends real mouse and text input frame by frame
 * instead of setting the field.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Lobby;
using Tarung.Net;

namespace Tarung.Game.Tests.Match;

/// <summary>What the lobby does when the player arrives: the room list, the name, the offline state.</summary>
public class LobbyArrivalTests
{
    /// <summary>
    /// The first row is the one that expects a request: connected, outside the lobby and online.
    /// The last row differs from it in the offline flag alone, which is enough to stop the request.
    /// </summary>
    [Theory]
    // Connected before the lobby existed (the callback fired during the splash or the menu).
    [InlineData(ClientState.ConnectedToMasterServer, true, false, false, true)]
    [InlineData(ClientState.JoinedLobby, true, true, false, false)]
    [InlineData(ClientState.ConnectingToMasterServer, false, false, false, false)]
    [InlineData(ClientState.Disconnected, false, false, false, false)]
    [InlineData(ClientState.ConnectedToMasterServer, true, false, true, false)]
    public void ArrivingJoinsTheRoomListWhenConnectedAndNotYetInIt(ClientState state, bool connected, bool inLobby, bool offline, bool joins)
    {
        using var f = new LobbyFixture("Arena1", c =>
        {
            c.State = state;
            c.IsConnected = connected;
            c.InLobby = inLobby;
            c.OfflineMode = offline;
        });
        // Counted in CallsOnArrival because the fixture has already cleared Client.Calls; an exact
        // count also catches a request made twice.
        Assert.Equal(joins ? 1 : 0, f.CallsOnArrival.Count(c => c == "JoinLobby"));
    }

    [Fact]
    public void TheConnectedCallbackAfterArrivalDoesNotAskTwiceOnceInTheLobby()
    {
        using var f = new LobbyFixture("Arena1", c => { c.State = ClientState.ConnectedToMasterServer; c.InLobby = false; });
        // The fake's JoinLobby records the request without changing InLobby, so the test plays the
        // server's part before raising the callback.
        f.Client.InLobby = true;
        f.Lobby.OnConnectedToMaster();
        Assert.DoesNotContain("JoinLobby", f.Client.Calls);
    }

    [Fact]
    public void TheStoredNameFillsTheFieldAndIsTheNickname()
    {
        // The fixture has entered its host before it runs this callback, so the name is stored
        // with that host's Prefs and is there when the lobby loads.
        using var f = new LobbyFixture("Arena1", _ => Prefs.SetString("playerName", "Ayu"));
        Assert.Equal("Ayu", f.Lobby.playerNameInputField!.Text);
        Assert.Equal("Ayu", f.Client.NickName);
        Assert.True(f.Lobby.smuaobject!.ActiveSelf);
        Assert.False(f.Lobby.petunjuktext!.ActiveSelf);
    }

    [Fact]
    public void ANameTypedInOneLobbyIsThereInTheNextAndAfterARestart()
    {
        string folder;
        using (var f = new LobbyFixture("Arena1"))
        {
            TypeInto(f, f.Lobby.playerNameInputField!, "Bima");
            // Loading the scene again gives the next lobby. f.Lobby reads the static
            // RelayLobby.relayLobby on every use, so the check below looks at the current lobby,
            // not the one typed into.
            f.Host.LoadScene("Home1");
            f.Host.Step();
            Assert.Equal("Bima", f.Lobby.playerNameInputField!.Text);
            folder = f.Host.DataPath;
            // Saving must come before the copy, so that the copied files hold the typed name.
            f.Host.Engine.Prefs.Save();
            // Keep the folder for the second run.
            CopyFolder(folder, folder + "-again");
        }
        // The second run is put together by hand, since LobbyFixture creates its own host and
        // takes no data folder. The steps keep the fixture's order: enter, install the client,
        // register the game, load the scene.
        using var host = new HeadlessHost(folder + "-again");
        try
        {
            using var _ = host.Enter();
            var client = new FakeLobbyClient();
            LobbyNet.Use(host.Engine, client);
            Tarung.Game.GameSetup.Register(host.Engine);
            host.LoadScene("Home1");
            host.Step();
            Assert.Equal("Bima", RelayLobby.relayLobby!.playerNameInputField!.Text);
            Assert.Equal("Bima", client.NickName);
        }
        finally { Directory.Delete(folder + "-again", true); }
    }

    /// <summary>
    /// The notice appears on reaching the limit, not on passing it: 31 characters keep the normal
    /// label, 32 bring the notice, and 40 are cut to 32 with the notice shown.
    /// </summary>
    [Theory]
    [InlineData(31, false)]
    [InlineData(32, true)]
    [InlineData(40, true)]
    public void TheNameStopsAtTheGamesOneNameLengthAndTheLabelSaysSo(int typed, bool said)
    {
        using var f = new LobbyFixture("Arena1");
        TypeInto(f, f.Lobby.playerNameInputField!, new string('n', typed), submit: false);
        Assert.Equal(Math.Min(typed, 32), f.Lobby.playerNameInputField!.Text.Length);
        var label = GameObject.Find("NameLabel")!.GetComponent<Text>()!;
        Assert.Equal(said ? "Names stop at 32 characters." : "Your name", label.Content);

        // Without Enter the field is still focused, so the backspace reaches it. It takes 32
        // characters down to 31, which must bring the normal label back.
        f.Host.Input.Type("\b");
        f.Host.Step();
        Assert.Equal("Your name", label.Content);
    }

    [Fact]
    public void TheNameCountsWhileItIsTypedWithoutEnter()
    {
        using var f = new LobbyFixture("Arena1");
        Assert.False(f.Lobby.smuaobject!.ActiveSelf);
        Assert.True(f.Lobby.petunjuktext!.ActiveSelf);

        TypeInto(f, f.Lobby.playerNameInputField!, "A", submit: false);
        // Focus shows that editing has not ended, so the changes checked next came from the typing
        // itself.
        Assert.True(f.Lobby.playerNameInputField!.IsFocused);
        Assert.True(f.Lobby.smuaobject.ActiveSelf);
        Assert.False(f.Lobby.petunjuktext.ActiveSelf);
        Assert.Equal("A", f.Client.NickName);
        Assert.Equal("A", Prefs.GetString("playerName"));

        // Deleting the single letter leaves an empty name, which must lock the lobby again just as
        // on arrival without a name.
        f.Host.Input.Type("\b");
        f.Host.Step();
        Assert.False(f.Lobby.smuaobject.ActiveSelf);
        Assert.True(f.Lobby.petunjuktext.ActiveSelf);
    }

    [Fact]
    public void OfflineTheLobbyAndTheMenuSayOfflineNotConnected()
    {
        using var f = new LobbyFixture("Arena1", c => { c.OfflineMode = true; c.State = ClientState.ConnectedToMasterServer; });
        f.Host.Step();
        var status = GameObject.FindObjectOfType<ShowStatus>()!;
        Assert.Equal(ShowStatus.OfflineStatus, status.status!.Content);
        Assert.Equal(RelayLobby.OfflineText, f.Lobby.feedbackText!.Content);
        Assert.False(status.rtrbtn!.ActiveSelf);
        Assert.True(f.OfflineButton.ActiveSelf);

        f.Host.LoadScene("Levels");
        f.Host.Step(2);
        var menu = GameObject.FindObjectOfType<KususMenuOfflinebattle>()!;
        Assert.Equal(ShowStatus.OfflineStatus, menu.status!.Content);
        // The client state is still ConnectedToMasterServer here, so this makes sure the offline
        // flag wins over the state's own name.
        Assert.DoesNotContain("master server", menu.status.Content);
    }

    [Fact]
    public void StartedOfflineTheRunStaysOfflineAfterAnOfflineRoomEnds()
    {
        using var f = new LobbyFixture("Arena1", c =>
        {
            c.OfflineMode = true;
            c.State = ClientState.ConnectedToMasterServer;
        });
        // Set after the first lobby has loaded, so it is the second load below that has to act on
        // the option.
        LaunchOptions.Set(f.Host.Engine, new LaunchOptions { Offline = true });
        // Leaving the offline room ends offline mode; the next scene puts it back.
        f.Client.OfflineMode = false;
        f.Client.State = ClientState.Disconnected;
        f.Host.LoadScene("Home1");
        f.Host.Step(3);
        Assert.True(f.Client.OfflineMode);
        Assert.DoesNotContain(f.Client.Calls, c => c.StartsWith("Connect("));
        Assert.Equal(RelayLobby.OfflineText, f.Lobby.feedbackText!.Content);
    }

    // Clicks the field, types the text (and Enter when asked), one frame each.
    private static void TypeInto(LobbyFixture f, InputField field, string text, bool submit = true)
    {
        // Aims at the middle of the field on screen: a field at X 100 with width 200 is clicked at
        // X 200.
        var r = field.RectTransform.ScreenRect;
        f.Host.Input.MoveMouse(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        f.Host.Step();
        // Press and release fall in separate frames, so the engine sees a full click and the field
        // has focus before the text arrives.
        f.Host.Input.MouseButton(0, true);
        f.Host.Step();
        f.Host.Input.MouseButton(0, false);
        f.Host.Step();
        f.Host.Input.Type(text);
        f.Host.Step();
        // Stopping here leaves the field focused, which the tests that go on typing or deleting
        // depend on.
        if (!submit) return;
        f.Host.Input.Type("\n");
        f.Host.Step();
    }

    /// <summary>
    /// Copies the files directly inside the folder and leaves subfolders out. An existing target
    /// folder is accepted, but a file already there under the same name makes File.Copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
