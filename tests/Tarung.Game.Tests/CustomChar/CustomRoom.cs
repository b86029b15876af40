using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.Web;
using Tarung.Net;

namespace Tarung.Game.Tests.CustomChar;

/// <summary>Game copies in one room of a real room server on loopback; each copy has its own web client.</summary>
internal sealed class CustomRoom : LoopbackRoom<CustomWorld>
{
    public CustomRoom() : base(w => w.Game, timeout: 20) { }

    public CustomWorld Join(string nick, Func<Engine.Engine, IWebClient>? web = null)
    {
        var w = new CustomWorld(realWeb: web);
        Enter(w, nick, "Arena1", 9);
        return w;
    }

    public static NetworkClient Net(CustomWorld w) => NetworkClient.For(w.Engine);

    public GameObject Spawn(CustomWorld w, string key) =>
        w.In(() => Net(w).Instantiate(key, new Vector3(0, 2, 0), Quaternion.Identity))!;

    public GameObject? CopyOf(CustomWorld w, GameObject owner) =>
        Net(w).GetView(owner.GetComponent<NetworkView>()!.ViewId)?.GameObject;
}
