using System.Collections;
using Tarung.Engine;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Fighter;

// Timed move sequences: routines started at a press that send their move call later.
public sealed partial class PlayerController
{
    // ---- the starters: each makes its routine from the timed-move table (named after it); the caller
    // starts it on this fighter. The move rows start theirs by name through StartTimedMove, which runs
    // the same table routine. ----

    public IEnumerator oskapedang() => Timed(nameof(oskapedang));
    public IEnumerator dromsu() => Timed(nameof(dromsu));
    public IEnumerator Akassatu() => Timed(nameof(Akassatu));
    public IEnumerator Akasdua() => Timed(nameof(Akasdua));
    public IEnumerator Akastiga() => Timed(nameof(Akastiga));
    public IEnumerator Akasfour() => Timed(nameof(Akasfour));
    public IEnumerator Akasfive() => Timed(nameof(Akasfive));
    public IEnumerator sorrshot1() => Timed(nameof(sorrshot1));
    public IEnumerator sorrshot2() => Timed(nameof(sorrshot2));
    public IEnumerator sorrshot3() => Timed(nameof(sorrshot3));
    public IEnumerator sorrshot4() => Timed(nameof(sorrshot4));
    public IEnumerator sorrshot5() => Timed(nameof(sorrshot5));
    public IEnumerator apiwenldua() => Timed(nameof(apiwenldua));
    public IEnumerator darrowelw() => Timed(nameof(darrowelw));
    public IEnumerator Tamengnya() => Timed(nameof(Tamengnya));
    public IEnumerator meshnoffa() => Timed(nameof(meshnoffa));
    public IEnumerator Pontic() => Timed(nameof(Pontic));
    public IEnumerator archanemy() => Timed(nameof(archanemy));
    public IEnumerator darroweljump() => Timed(nameof(darroweljump));
    public IEnumerator fennspuluh() => Timed(nameof(fennspuluh));
    public IEnumerator fenntiga() => Timed(nameof(fenntiga));
    public IEnumerator tarnshot1() => Timed(nameof(tarnshot1));
    public IEnumerator tarnshot2() => Timed(nameof(tarnshot2));
    public IEnumerator rhavo3() => Timed(nameof(rhavo3));
    public IEnumerator rhavo4() => Timed(nameof(rhavo4));
    public IEnumerator Pell1() => Timed(nameof(Pell1));
    public IEnumerator spawnnadd() => Timed(nameof(spawnnadd));
    public IEnumerator rhavo1(int rhavo1int) => Timed(nameof(rhavo1), rhavo1int);
    public IEnumerator velmoatckya(int valuek) => Timed(nameof(velmoatckya), valuek);
    public IEnumerator pemmickatck(int valuek) => Timed(nameof(pemmickatck), valuek);
    public IEnumerator BlackTarn(int valuez) => Timed(nameof(BlackTarn), valuez);
    public IEnumerator RastelPedang(int valuez) => Timed(nameof(RastelPedang), valuez);
    public IEnumerator gallun(int valuez) => Timed(nameof(gallun), valuez);
    public IEnumerator quillonbullet(int quillonint) => Timed(nameof(quillonbullet), quillonint);
    public IEnumerator tulbdua(string bingungakupakwoy) => Timed(nameof(tulbdua), 0, bingungakupakwoy);
    public IEnumerator tulbtiga(string bingungakupakwoy) => Timed(nameof(tulbtiga), 0, bingungakupakwoy);
    public IEnumerator tulbempat(string bingungakupakwoy) => Timed(nameof(tulbempat), 0, bingungakupakwoy);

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

    /// <summary>
    /// Sends a move call as its sender would: this client's player as owner, the fighter's team and
    /// pro-pack flag of this moment, and the variant number where the call takes one. Every move call
    /// goes out here, in the argument order the call table gives it.
    /// </summary>
    public void FireMove(string call, int number = 0) => FireMove(call, number, akujaditeamapayah, propack);

    /// <summary>As <see cref="FireMove(string, int)"/> with a team and pro-pack flag other than the fighter's own of this moment.</summary>
    public void FireMove(string call, int number, string team, bool pro)
    {
        if (MoveCalls.ArgsOf(call) is not { } args)
        {
            Engine.Log.Warning($"No move call named '{call}'.");
            return;
        }
        View?.Rpc(call, RpcTarget.All, MoveCalls.ArgsFor(args, Net.LocalPlayer, team, pro, number));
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
        // A team-taking move sends the team it was started with, every other one the team of this moment.
        FireMove(t.Call, sent, t.Arg == TimedArg.Team ? heldTeam ?? "" : akujaditeamapayah, propack);
        if (!release) yield break;
        yield return new WaitForSeconds(1f);
        JanganHentikan();
    }
}
