using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Game.Services;
using Tarung.Game.Tests.Services;
using Tarung.Net;
using Tarung.Net.Client;
namespace Tarung.Game.Tests.Match;

/// <summary>One game copy in an arena scene, in a room of the shared server (or with no room).</summary>
internal sealed class MatchCopy : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ScriptedAdNetwork Ads = new();
    public readonly string Nick;

    public MatchCopy(string nick, int seed = 12345)
    {
        Nick = nick;
        Host = new HeadlessHost(seed: seed);
        PlatformServices.For(Host.Engine).Ads = Ads;
        GameSetup.Register(Host.Engine);
        Host.FrameTime = 0.02f;
    }

    public NetworkClient Net => NetworkClient.For(Host.Engine);
    public string Scene => Host.Engine.Scenes.ActiveScene.Name;
    public PlayerController? Local { get { using (Host.Enter()) return PlayerController.Local; } }
    public GameManager? Match { get { using (Host.Enter()) return GameManager.Instance; } }
    public GameControl Record { get { using (Host.Enter()) return GameControl.control!; } }

    public T In<T>(Func<T> f)
    {
        using (Host.Enter()) return f();
    }

    public void In(Action f)
    {
        using (Host.Enter()) f();
    }

    public PlayerController[] Fighters() => In(() => GameObject.FindObjectsOfType<PlayerController>());

    /// <summary>This copy's view of the fighter whose owner's copy is <paramref name="owner"/>.</summary>
    public PlayerController? CopyOf(PlayerController owner) => Net.GetView(owner.View!.ViewId)?.GetComponent<PlayerController>();

    /// <summary>The room's player with that nickname, as this copy knows it.</summary>
    public NetPlayer Player(string nick) => Net.CurrentRoom!.Players.First(p => p.NickName == nick);

    public int Coins => In(() => GameObject.FindObjectsOfType<DroppedCoin>().Length);

    public int InterstitialRequests => Ads.Interstitials.Sum(i => i.Requests.Count);

    public void Dispose()
    {
        Net.Close();
        Host.Dispose();
    }
}

/// <summary>Copies of the game in one room of a real room server on loopback, each with its fighter in the arena.</summary>
internal abstract class ArenaRoom : LoopbackRoom<MatchCopy>
{
    protected ArenaRoom() : base(c => c.Host, timeout: 10) { }

    protected void EnterArena(MatchCopy c, string room, int maxPlayers, string arena)
    {
        c.Net.AutomaticallySyncScene = true;
        Enter(c, c.Nick, room, maxPlayers);
        // The first player loads the arena for the room; the others follow it.
        if (Copies.Count == 1) c.In(() => c.Net.LoadScene(arena));
        WaitFor(() => c.Scene == arena, c.Nick + " in the arena");
        WaitFor(() => c.Local is not null && c.Match is not null, c.Nick + "'s fighter");
    }
}

/// <summary>Copies of the game in one arena room of a real room server on loopback.</summary>
internal sealed class MatchRoom : ArenaRoom
{
    public const string Arena = "Arena1on";

    /// <summary>A copy that joins the room and loads the arena, where its fighter spawns.</summary>
    public MatchCopy Join(string nick)
    {
        // Each copy draws its own spawn points.
        var c = new MatchCopy(nick, 1000 + Copies.Count);
        EnterArena(c, "Arena1 test", 9, Arena);
        // Apart on the ground: fighters drawn onto one point push each other about.
        var at = new Vector3(-20 + 8 * (Copies.Count - 1), 1.5f, 0);
        c.In(() => c.Local!.Transform.Position = at);
        return c;
    }
}
