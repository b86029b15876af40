using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Net;

namespace Tarung.Game.Lobby;

/// <summary>Shared part of the two connection-status watchers.</summary>
public abstract class StatusWatcher : Component
{
    public Text? status;
    public GameObject? rtrbtn;
    public GameObject? allbadstuf;
    public bool awalmula;

    protected ClientState State => LobbyNet.For(Engine).State;

    /// <summary>Fresh, and after a drop disconnected too: both can be retried.</summary>
    protected static bool CanRetry(ClientState s) => s is ClientState.Fresh or ClientState.Disconnected;

    public const string OfflineStatus = "Status: offline (no room server)";

    /// <summary>Offline mode reports itself connected; the player is told the truth instead.</summary>
    protected bool Offline => LobbyNet.For(Engine).OfflineMode || LaunchOptions.For(Engine).Offline;

    protected void ShowCommon(ClientState s)
    {
        if (Offline)
        {
            if (status is not null) status.Content = OfflineStatus;
            rtrbtn?.SetActive(false);
            allbadstuf?.SetActive(false);
            return;
        }
        if (status is not null) status.Content = "Status: " + s.DisplayName();
        rtrbtn?.SetActive(CanRetry(s));
        if (s == ClientState.Fresh) allbadstuf?.SetActive(true);
        else if (s != ClientState.JoinedLobby) allbadstuf?.SetActive(false);
    }
}

/// <summary>The lobby's status line and retry button.</summary>
public sealed class ShowStatus : StatusWatcher
{
    public override void Update()
    {
        var s = State;
        ShowCommon(s);
        if (Offline) return;
        if (s == ClientState.JoinedLobby && !awalmula)
        {
            awalmula = true;
            allbadstuf?.SetActive(true);
        }
    }
}

/// <summary>The main menu's twin, which also tells a fresh client once per visit that the game is offline.</summary>
public sealed class KususMenuOfflinebattle : StatusWatcher
{
    public int satu;
    public GameObject? panelnotif;
    public GameObject? testbtn;
    public bool selesei;
    public bool testing;

    public override void Start()
    {
        if (testing) testbtn?.SetActive(true);
        awalmula = false;
    }

    public override void Update()
    {
        var s = State;
        ShowCommon(s);
        if (Offline) return;
        if (s == ClientState.JoinedLobby) allbadstuf?.SetActive(true);
        // A dropped client is as offline as a fresh one (and can be retried the same way).
        if (CanRetry(s) && !selesei && satu == 0)
        {
            satu = 1;
            selesei = true;
            panelnotif?.SetActive(true);
        }
    }

    public void closethis() => panelnotif?.SetActive(false);
}
