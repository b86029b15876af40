using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Lobby;

namespace Tarung.Game.Tests.Match;

/// <summary>The real lobby scene on a headless engine, talking to a recording fake of the client.</summary>
public sealed class LobbyFixture : IDisposable
{
    private readonly IDisposable _enter;

    /// <param name="before">Sets the client and the stored values up before the lobby scene loads.</param>
    public LobbyFixture(string home1, Action<FakeLobbyClient>? before = null)
    {
        Host = new HeadlessHost();
        _enter = Host.Enter();
        Client = new FakeLobbyClient();
        LobbyNet.Use(Host.Engine, Client);
        Tarung.Game.GameSetup.Register(Host.Engine);
        Prefs.SetString("Home1", home1);
        before?.Invoke(Client);
        Host.LoadScene("Home1");
        Host.Step();
        CallsOnArrival = Client.Calls.ToArray();
        Client.Calls.Clear();
    }

    /// <summary>What the lobby asked of the client while it loaded and ran its first frame.</summary>
    public string[] CallsOnArrival { get; }

    public HeadlessHost Host { get; }
    public FakeLobbyClient Client { get; }
    public RelayLobby Lobby => RelayLobby.relayLobby!;
    public pengaturarena Selector => GameObject.FindObjectOfType<pengaturarena>()!;
    public GameObject OfflineButton => Lobby.btnoffline!;
    public GameObject LeftArrow => Selector.leftarrow!;

    public IEnumerable<string> Sounds =>
        AudioModule.For(Host.Engine).Recorder?.Played.Select(p => p.Clip) ?? Enumerable.Empty<string>();

    public GameObject Row(int i) => Lobby.RoomListHolder!.Transform.GetChild(i).GameObject;

    public string[] RowNames()
    {
        var t = Lobby.RoomListHolder!.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GetChild(1).GameObject.GetComponent<Text>()!.Content).ToArray();
    }

    public string RowCount(int i) => Row(i).Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Text>()!.Content;

    public void Dispose()
    {
        _enter.Dispose();
        Host.Dispose();
    }
}
