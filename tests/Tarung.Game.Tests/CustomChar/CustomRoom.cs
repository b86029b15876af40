using System.Diagnostics;
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.Web;
using Tarung.Net;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests.CustomChar;

/// <summary>Game copies in one room of a real room server on loopback; each copy has its own web client.</summary>
internal sealed class CustomRoom : IDisposable
{
    public readonly RoomServer Server = new(new ServerSettings { Log = _ => { } });
    public readonly List<CustomWorld> Copies = new();

    public CustomRoom() => Assert.True(Server.StartLocal(0));

    public CustomWorld Join(string nick, Func<Engine.Engine, IWebClient>? web = null)
    {
        var w = new CustomWorld(realWeb: web);
        Copies.Add(w);
        var net = NetworkClient.For(w.Engine);
        net.NickName = nick;
        Assert.True(net.Connect("127.0.0.1", Server.Port, "1.0"));
        WaitFor(() => net.State == ClientState.ConnectedToMasterServer, nick + " connected");
        w.In(() => net.JoinOrCreateRoom("Arena1", 9));
        WaitFor(() => net.InRoom, nick + " in the room");
        return w;
    }

    public static NetworkClient Net(CustomWorld w) => NetworkClient.For(w.Engine);

    public GameObject Spawn(CustomWorld w, string key) =>
        w.In(() => Net(w).Instantiate(key, new Vector3(0, 2, 0), Quaternion.Identity))!;

    public GameObject? CopyOf(CustomWorld w, GameObject owner) =>
        Net(w).GetView(owner.GetComponent<NetworkView>()!.ViewId)?.GameObject;

    public void Step(int pace = 1)
    {
        foreach (var c in Copies) c.Frames(1);
        Thread.Sleep(pace);
    }

    public void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail("Timed out waiting for: " + what);
            Step();
        }
    }

    public void Dispose()
    {
        foreach (var c in Copies)
        {
            Net(c).Close();
            c.Dispose();
        }
        Server.Dispose();
    }
}
