/*
 * Puts clients A and B into one room of a NetWorld and checks how views act on the owner's side,
 * on the other client's copy, and on an object made locally without Instantiate. Remote methods
 * write lines to a log per engine, and the tests compare a client's Calls with the exact lines
 * expected, so a missing, doubled or reordered call fails. Calls registered by table go through
 * the static RemoteCalls before the clients are created. WaitFor bridges the delay wherever a
 * result has to cross the network.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Net.Tests;

/// <summary>Copies that follow their owner, calls on objects that were never networked, calls registered by table.</summary>
public class FollowAndLocalCallTests
{
    /// <summary>
    /// Returns once A sees two players and both clients know the "Body" template. The caller owns
    /// the world and has to dispose it.
    /// </summary>
    static (NetWorld w, TestPeer a, TestPeer b) Pair()
    {
        var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 2, "both in room");
        // Each engine has its own templates and each client its own allowed names, so both steps
        // are done twice. B needs them as well, because it builds its copy from the same template.
        foreach (var p in new[] { a, b })
        {
            p.Engine.Templates.Register("Body", go =>
            {
                var v = go.AddComponent<NetworkView>();
                go.AddComponent<Probe>();
                go.AddComponent<Rigidbody2D>();
                go.AddComponent<BoxCollider2D>().Size = Vector2.One;
                v.Observe(go.AddComponent<NetworkPositionSync>());
            });
            p.Net.AllowTemplates("Body");
        }
        return (w, a, b);
    }

    [Fact]
    public void ACopyHoldsItsBodyStillAndTakesTheOwnersPlaceAndTilt()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        var go = a.In(() => a.Net.Instantiate("Body", new Vector3(2, 5, 0), Quaternion.Identity))!;
        var body = go.GetComponent<Rigidbody2D>()!;
        body.GravityScale = 0; // the owner hovers
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // 1001 is the id A's first networked object gets in this room, so B's copy is looked up
        // under it.
        w.WaitFor(() => b.Net.GetView(1001) != null, "copy");
        var copy = b.Net.GetView(1001)!;

        w.Step(45);
        w.Settle(0.2);
        // The template adds the same Rigidbody2D on both sides, so the different body types show
        // that the switch is made on the copy alone. A dynamic copy would be moved by its own
        // gravity, since GravityScale was zeroed only on the owner.
        Assert.Equal(RigidbodyType2D.Kinematic, copy.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.Equal(RigidbodyType2D.Dynamic, body.BodyType);
        Assert.True(Vector3.Distance(go.Transform.Position, copy.Transform.Position) < 0.05f,
            $"copy at {copy.Transform.Position}, owner at {go.Transform.Position}");
        Assert.Equal(30f, copy.Transform.EulerAngles.Z, 1);
    }

    [Fact]
    public void ACallForEveryoneOnAnObjectThatWasNeverNetworkedRunsHere()
    {
        var (w, a, _) = Pair();
        using var __ = w;
        a.In(() =>
        {
            var go = new GameObject("Local");
            var view = go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
            view.Rpc("Say", RpcTarget.All, "one");
            view.Rpc("Say", RpcTarget.Others, "nobody");
            view.Rpc("Respawn", RpcTarget.AllBuffered);
        });
        // No step or wait comes before this check, so the two calls must have run inside Rpc
        // itself. "Say nobody" is missing because RpcTarget.Others leaves out the caller.
        Assert.Equal(["Say one", "Respawn from 1 on 0"], a.Calls);
    }

    [Fact]
    public void ACallRegisteredByNameRunsLikeAnAttributedOneWithTheSameOwnerCheck()
    {
        // The casts in the handler rely on the declared types, int then string. A call with other
        // argument types must not reach it, which the swapped arguments further down check.
        RemoteCalls.Register<Probe>("Cheer", [typeof(int), typeof(string)], (p, args, info) =>
            ProbeLog.For(p.Engine).Add($"Cheer {(int)args[0]!} {(string)args[1]!} from {info.SenderActorNumber}"));
        var (w, a, b) = Pair();
        using var _ = w;
        var view = a.Spawn()!.GetComponent<NetworkView>()!;
        w.WaitFor(() => b.Net.GetView(1001) != null, "copy");

        a.In(() => view.Rpc("Cheer", RpcTarget.All, 3, "go"));
        Assert.Equal(["Cheer 3 go from 1"], a.Calls);
        w.WaitFor(() => b.Calls.Contains("Cheer 3 go from 1"), "the owner's call on the copy");

        var copy = b.Net.GetView(1001)!;
        // B does not own view 1001, so A must drop this call although its arguments fit. The next
        // one has them in the wrong order and is expected to be logged with its types.
        b.In(() => copy.Rpc("Cheer", RpcTarget.All, 4, "forged"));
        b.In(() => copy.Rpc("Cheer", RpcTarget.All, "wrong", 1));
        // Sent last as a marker: the test relies on calls arriving in order, so once it shows on
        // A, the absence of the two before it means refusal and not delay. It also shows that B
        // can still call other methods on this view.
        b.In(() => copy.Rpc("Say", RpcTarget.All, "marker"));
        w.WaitFor(() => a.Calls.Contains("Say marker"), "marker");
        Assert.Equal(["Cheer 3 go from 1", "Say marker"], a.Calls);
        Assert.True(a.LogHas("Remote call 'Cheer' on view 1001 from actor 2 dropped"));
        Assert.True(a.LogHas("Remote call 'Cheer'(String, Int32) on view 1001"));
    }

    /// <summary>
    /// Three shapes of remote method: one with a trailing RpcInfo, which is left out of the
    /// registered types and filled in by the call, one that carries the attribute as well, and one
    /// that runs as a routine over several steps.
    /// </summary>
    sealed class ByName : Component
    {
        List<string> Log => ProbeLog.For(Engine);
        void Wave(int n, RpcInfo info) => Log.Add($"Wave {n} from {info.SenderActorNumber}");
        [RemoteCallable] void Nod(string s) => Log.Add($"Nod {s}");
        System.Collections.IEnumerator Soon(string s)
        {
            yield return null;
            Log.Add($"Soon {s}");
        }
    }

    [Fact]
    public void AMethodRegisteredByNameRunsOnceLikeAnAttributedOne()
    {
        RemoteCalls.RegisterMethod(typeof(ByName), "Wave", [typeof(int)]);
        RemoteCalls.RegisterMethod(typeof(ByName), "Nod", [typeof(string)]); // marked as well: still one run
        RemoteCalls.RegisterMethod(typeof(ByName), "Soon", [typeof(string)]);
        // No Wave takes a string, so the mismatch must surface at registration and not at the
        // first call.
        Assert.Throws<ArgumentException>(() => RemoteCalls.RegisterMethod(typeof(ByName), "Wave", [typeof(string)]));
        var (w, a, _) = Pair();
        using var __ = w;
        a.In(() =>
        {
            var go = new GameObject("Local");
            var view = go.AddComponent<NetworkView>();
            go.AddComponent<ByName>();
            view.Rpc("Wave", RpcTarget.All, 2);
            view.Rpc("Nod", RpcTarget.All, "yes");
            view.Rpc("Soon", RpcTarget.All, "now");
        });
        // Soon yields once before it logs, so its line comes on a later step, after those of Wave
        // and Nod. The exact list below also shows that Nod ran once.
        w.WaitFor(() => a.Calls.Contains("Soon now"), "the routine's next step");
        Assert.Equal(["Wave 2 from 1", "Nod yes", "Soon now"], a.Calls);
    }
}
