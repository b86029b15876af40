using System.Collections;
using Tarung.Engine;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Fighter;

// Timed move sequences: routines started at a press that send their move call later.
public sealed partial class PlayerController
{
    // ---- the starters: each makes the routine; the caller starts it on this fighter ----

    public IEnumerator oskapedang() => Timed("oskapedang");
    public IEnumerator dromsu() => Timed("dromsu");
    public IEnumerator Akassatu() => Timed("Akassatu");
    public IEnumerator Akasdua() => Timed("Akasdua");
    public IEnumerator Akastiga() => Timed("Akastiga");
    public IEnumerator Akasfour() => Timed("Akasfour");
    public IEnumerator Akasfive() => Timed("Akasfive");
    public IEnumerator sorrshot1() => Timed("sorrshot1");
    public IEnumerator sorrshot2() => Timed("sorrshot2");
    public IEnumerator sorrshot3() => Timed("sorrshot3");
    public IEnumerator sorrshot4() => Timed("sorrshot4");
    public IEnumerator sorrshot5() => Timed("sorrshot5");
    public IEnumerator apiwenldua() => Timed("apiwenldua");
    public IEnumerator darrowelw() => Timed("darrowelw");
    public IEnumerator Tamengnya() => Timed("Tamengnya");
    public IEnumerator meshnoffa() => Timed("meshnoffa");
    public IEnumerator Pontic() => Timed("Pontic");
    public IEnumerator archanemy() => Timed("archanemy");
    public IEnumerator darroweljump() => Timed("darroweljump");
    public IEnumerator fennspuluh() => Timed("fennspuluh");
    public IEnumerator fenntiga() => Timed("fenntiga");
    public IEnumerator tarnshot1() => Timed("tarnshot1");
    public IEnumerator tarnshot2() => Timed("tarnshot2");
    public IEnumerator rhavo3() => Timed("rhavo3");
    public IEnumerator rhavo4() => Timed("rhavo4");
    public IEnumerator Pell1() => Timed("Pell1");
    public IEnumerator spawnnadd() => Timed("spawnnadd");
    public IEnumerator rhavo1(int rhavo1int) => Timed("rhavo1", rhavo1int);
    public IEnumerator velmoatckya(int valuek) => Timed("velmoatckya", valuek);
    public IEnumerator pemmickatck(int valuek) => Timed("pemmickatck", valuek);
    public IEnumerator BlackTarn(int valuez) => Timed("BlackTarn", valuez);
    public IEnumerator RastelPedang(int valuez) => Timed("RastelPedang", valuez);
    public IEnumerator gallun(int valuez) => Timed("gallun", valuez);
    public IEnumerator quillonbullet(int quillonint) => Timed("quillonbullet", quillonint);
    public IEnumerator tulbdua(string bingungakupakwoy) => Timed("tulbdua", 0, bingungakupakwoy);
    public IEnumerator tulbtiga(string bingungakupakwoy) => Timed("tulbtiga", 0, bingungakupakwoy);
    public IEnumerator tulbempat(string bingungakupakwoy) => Timed("tulbempat", 0, bingungakupakwoy);

    /// <summary>Starts a timed move by name on this fighter (the move input's rows name them).</summary>
    public Routine? StartTimedMove(string name, int number = 0, string? team = null)
    {
        if (TimedMoves.Find(name) is null)
        {
            Engine.Log.Warning($"No timed move named '{name}'.");
            return null;
        }
        return StartCoroutine(Timed(name, number, team));
    }

    /// <summary>Sends a move call to every copy of this fighter (this one at once).</summary>
    public void SendMove(string call, params object?[] args) => View?.Rpc(call, RpcTarget.All, args);

    /// <summary>
    /// Sends a move call as its sender would: this client's player as owner, the fighter's team and
    /// pro-pack flag of this moment, and the variant number where the call takes one.
    /// </summary>
    public void FireMove(string call, int number = 0)
    {
        if (MoveCalls.Find(call) is not { } c)
        {
            Engine.Log.Warning($"No move call named '{call}'.");
            return;
        }
        SendMove(call, MoveCalls.ArgsFor(c, Net.LocalPlayer, akujaditeamapayah, propack, number));
    }

    IEnumerator Timed(string name, int arg = 0, string? heldTeam = null)
    {
        var t = TimedMoves.ByName[name];
        float wait = 0.5f;
        int sent = arg;
        bool release = false;
        if (!t.DecidesAfterWait)
        {
            if (!t.Cases.TryGetValue(t.Arg == TimedArg.Number ? arg : 0, out var c)) yield break;
            wait = porrel && c.PorrelWait is { } pw ? pw : c.Wait;
            sent = c.Sent;
            release = c.Release;
        }
        // A wait of 0 still gives the frame back: the call never goes out within the press.
        yield return new WaitForSeconds(wait);
        if (t.DecidesAfterWait && sent is < 1 or > 7) yield break;
        SendTimedCall(t, sent, heldTeam);
        if (!release) yield break;
        yield return new WaitForSeconds(1f);
        JanganHentikan();
    }

    void SendTimedCall(TimedMove t, int n, string? heldTeam)
    {
        var owner = Net.LocalPlayer;
        if (t.Arg == TimedArg.Team) { SendMove(t.Call, owner, heldTeam ?? ""); return; }
        switch (MoveCalls.Find(t.Call)?.Args)
        {
            case MoveArgs.NumberOwnerTeam: SendMove(t.Call, n, owner, akujaditeamapayah); break;
            case MoveArgs.OwnerNumberTeam: SendMove(t.Call, owner, n, akujaditeamapayah); break;
            case MoveArgs.OwnerProTeam: SendMove(t.Call, owner, propack, akujaditeamapayah); break;
            default: SendMove(t.Call, owner, akujaditeamapayah); break;
        }
    }
}
