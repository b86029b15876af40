using System.Diagnostics;
using Tarung.Engine;
using Tarung.Game.Lobby;
using Tarung.Net;

namespace Tarung.Game.Tests;

/// <summary>A headless game copy whose client talks to a room server on loopback; tests step the copies they name.</summary>
internal abstract class LoopbackCopy : IDisposable
{
    public readonly HeadlessHost Host = new();

    public NetworkClient Net => NetworkClient.For(Host.Engine);
    public string Scene => Host.Engine.Scenes.ActiveScene.Name;
    public RelayLobby Lobby => In(() => RelayLobby.relayLobby!);

    /// <summary>Where the game's own connect goes.</summary>
    protected void PointAt(int port)
    {
        Net.ServerHost = "127.0.0.1";
        Net.ServerPort = port;
    }

    public T In<T>(Func<T> f)
    {
        using (Host.Enter()) return f();
    }

    public void Do(Action a)
    {
        using (Host.Enter()) a();
    }

    public virtual void Dispose()
    {
        Net.Close();
        Host.Dispose();
    }

    /// <summary>Frames on the given copies; <paramref name="pace"/> milliseconds of real time pass after each.</summary>
    public static void Frames(int frames, int pace, params LoopbackCopy[] copies)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var c in copies) c.Host.Step();
            Thread.Sleep(pace);
        }
    }

    public static void WaitFor(Func<bool> condition, string what, double seconds, params LoopbackCopy[] copies) =>
        WaitFor(condition, what, seconds, () => Frames(1, 2, copies));

    public static void WaitFor(Func<bool> condition, string what, double seconds, Action step)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail("Timed out waiting for: " + what);
            step();
        }
    }
}

/// <summary>A copy that starts in the lobby, pointed at the test's server; its arena is the first one it opens.</summary>
internal class LobbyCopy : LoopbackCopy
{
    public LobbyCopy(int port, string home1, string? character = null)
    {
        PointAt(port);
        GameSetup.Register(Host.Engine);
        Do(() =>
        {
            Prefs.SetString("Home1", home1);
            if (character is not null) Prefs.SetString("Character", character);
        });
        Host.LoadScene("Home1");
    }
}
