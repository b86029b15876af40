using System.Globalization;
using System.Numerics;
using LiteNetLib;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Net;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Game.Tests.Match;

/// <summary>
/// A client that speaks the wire format itself, as a hostile one would: it joins the room and sends
/// whatever call it likes to whatever object, past every check a real client makes before sending.
/// </summary>
internal sealed class ForgingClient : IConnectionHandler, IDisposable
{
    readonly ClientConnection _conn;
    readonly List<(int, int)> _split = new();
    public bool Up, Joined;
    public int Actor;

    readonly string _nick;

    public ForgingClient(string nick = "Citra")
    {
        _nick = nick;
        _conn = new ClientConnection(this, manualMode: true);
    }

    public void Join(int port, string room, Action step)
    {
        Assert.True(_conn.Connect("127.0.0.1", port, "1.0", _nick, null));
        for (int i = 0; i < 2000 && !Up; i++) { Poll(); step(); }
        Assert.True(Up, "the forger connected");
        Send(w => { w.Op(ClientOp.JoinRoom); w.Str(room); });
        for (int i = 0; i < 2000 && !Joined; i++) { Poll(); step(); }
        Assert.True(Joined, "the forger in the room");
    }

    public void Call(int viewId, string method, object?[] args) => Send(w =>
    {
        w.Op(ClientOp.Rpc);
        w.VarI(viewId);
        w.U8((byte)WireTarget.Others);
        w.U8(0);
        w.Str(method);
        w.VarI(args.Length);
        foreach (var a in args) Assert.True(Values.Write(w, a), $"argument of {method}");
    });

    public void Send(Action<WireWriter> body)
    {
        var w = new WireWriter(256);
        body(w);
        _conn.Send(w.Span);
        _conn.Flush();
    }

    public void Poll()
    {
        _conn.Poll();
        _conn.Flush();
    }

    public void OnTransportConnected() => Up = true;
    public void OnTransportDisconnected(DisconnectReason reason, RejectReason? reject, bool wasConnected) => Up = false;

    public void OnTransportMessage(ReadOnlySpan<byte> packet, byte channel)
    {
        Protocol.SplitPacket(packet, _split);
        foreach (var (offset, length) in _split)
        {
            var r = new WireReader(packet.Slice(offset, length));
            if ((ServerOp)r.U8() != ServerOp.RoomJoined) continue;
            r.Str(4096);
            r.VarI();
            Actor = r.VarI();
            Joined = true;
        }
    }

    public void Dispose() => _conn.Stop();
}

/// <summary>Every call the game answers, sent by a third player that neither owns the object nor is the room's master.</summary>
public sealed class CallTableTests : IDisposable
{
    readonly MatchRoom _room = new();
    readonly MatchCopy _a, _b;
    readonly ForgingClient _c = new();

    public CallTableTests()
    {
        _a = _room.Join("Ayu");
        _b = _room.Join("Bima");
        _room.WaitFor(() => _a.Fighters().Length == 2 && _b.Fighters().Length == 2, "each sees the other's fighter");
        _room.WaitFor(() => _a.Fighters().All(f => f.akujaditeamapayah == "None") && _b.Fighters().All(f => f.akujaditeamapayah == "None"), "everyone in team None");
        _c.Join(_room.Server.Port, "Arena1 test", () => _room.Step());
        _room.WaitFor(() => _a.Net.CurrentRoom!.PlayerCount == 3 && _b.Net.CurrentRoom!.PlayerCount == 3, "the third player in the room");
    }

    public void Dispose()
    {
        _c.Dispose();
        _room.Dispose();
    }

    // Typed from the game's calls: the fighter's core, damage, respawn, blink, effect, team, skill
    // and ladder calls, some move calls of each argument list, and the match's calls. The owner
    // argument of the move calls names the fighter's real owner, as a forger would.
    public static TheoryData<string, string, string> Calls => new()
    {
        { "fighter", "SetupPlayerName", "s:Forged" },
        { "fighter", "ApaSihWoy", "i:99" },
        { "fighter", "iniapa", "s:hacked" },
        { "fighter", "inistringcyan", "s:Typing..." },
        { "fighter", "inisendbool", "b:true" },
        { "fighter", "jumpsana", "" },
        { "fighter", "UpdateMagazine", "" },
        { "fighter", "Die", "s:Citra i:3" },
        { "fighter", "Die", "s:Ayu i:1" },
        { "fighter", "sudahmati", "" },
        { "fighter", "DoRespawn", "" },
        { "fighter", "DoCustomRespawn", "" },
        { "fighter", "DoRespawnTeam", "" },
        { "fighter", "doblinkrpc", "v2:5,-500" },
        { "fighter", "doblinkleftrpc", "v2:5,-500" },
        { "fighter", "GetDamageEffect", "" },
        { "fighter", "GetHealthEffect", "" },
        { "fighter", "GetAmmoEffect", "" },
        { "fighter", "akujaditeamnetralpak", "" },
        { "fighter", "akujaditeambiru", "" },
        { "fighter", "akujaditeammerah", "" },
        { "fighter", "ubahgravity", "i:1" },
        { "fighter", "getmousebtndown", "v3:1,1,0" },
        { "fighter", "getmousebtn", "" },
        { "fighter", "getmousebtnup", "" },
        { "fighter", "zorvik", "b:true" },
        { "fighter", "dowardrelrpc", "b:true" },
        { "fighter", "FennCharge", "b:true" },
        { "fighter", "tarnberubah", "i:5" },
        { "fighter", "tarnchargerpc", "i:3" },
        { "fighter", "tarntoqrvrpcnya", "i:2" },
        { "fighter", "qrvketarnrpc", "" },
        { "fighter", "kastorberubah", "b:true" },
        { "fighter", "JumpOska", "" },
        { "fighter", "SPRITESAJA", "i:1" },
        { "fighter", "Akas3meluncur", "p:owner s:None" },
        { "fighter", "Awenl1", "p:owner b:true s:None" },
        { "fighter", "pemmickrpc", "i:1 p:owner s:None" },
        { "fighter", "drohitbrapa", "p:owner s:None i:1" },
        { "match", "sudahlain", "" },
        // Anyone may send these (they recount from the players' own team properties): they run, and still change nothing.
        { "match", "hitungmerah", "" },
        { "match", "hitungbiru", "" },
        { "match", "ngecekjikapaketimer", "" },
    };

    object?[] Args(string text, NetPlayer owner) => text.Length == 0 ? [] : text.Split(' ').Select(a =>
    {
        var (kind, value) = (a[..a.IndexOf(':')], a[(a.IndexOf(':') + 1)..]);
        float[] f() => value.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return kind switch
        {
            "s" => (object?)value,
            "i" => int.Parse(value, CultureInfo.InvariantCulture),
            "b" => bool.Parse(value),
            "v2" => new Vector2(f()[0], f()[1]),
            "v3" => new Vector3(f()[0], f()[1], f()[2]),
            "p" => owner,
            _ => throw new ArgumentException(a),
        };
    }).ToArray();

    /// <summary>What a player sees of B's fighter, of the match and of the scoreboard on one screen.</summary>
    static string Screen(MatchCopy c, int fighterView) => c.In(() =>
    {
        var pc = c.Net.GetView(fighterView)!.GetComponent<PlayerController>()!;
        var gm = GameManager.instance!;
        var p = pc.Transform.Position;
        string scores = string.Join(",", c.Net.CurrentRoom!.Players.Select(pl => $"{pl.ActorNumber}:{pl.GetInt("Kills")}/{pl.GetInt("Death")}"));
        return $"at ({p.X:F1},{p.Y:F1}) health {pc.CurrentHealth} shots {pc.CurrentBullets} dead {pc.isDead} lives {pc.matinya} team '{pc.akujaditeamapayah}' " +
               $"name '{pc.PlayerName?.Content}' chat '{pc.inilah?.Content}' wall {pc.WallState} big {pc.kastored} " +
               $"bullets {GameObject.FindObjectsOfType<Bullet>().Length} coins {GameObject.FindObjectsOfType<DroppedCoin>().Length} " +
               $"teams {gm.intmerah}/{gm.intbiru} started {gm.sudah}/{gm.timerbirutelahend} scores {scores}";
    });

    [Theory]
    [MemberData(nameof(Calls))]
    public void ACallFromAThirdPlayerChangesNothingOnAnyScreen(string target, string method, string args)
    {
        // B owns the fighter, A is the master (and so the match's controller), C is neither.
        var fighter = _b.Local!;
        int fighterView = fighter.View!.ViewId;
        int viewId = target == "fighter" ? fighterView : _a.Match!.View!.ViewId;
        _room.Step(10);
        string beforeA = Screen(_a, fighterView), beforeB = Screen(_b, fighterView);
        long droppedA = _a.Net.CallsDropped, droppedB = _b.Net.CallsDropped;

        _c.Call(viewId, method, Args(args, _b.Net.LocalPlayer));
        for (int i = 0; i < 40; i++)
        {
            _c.Poll();
            _room.Step();
        }

        Assert.Equal(beforeA, Screen(_a, fighterView));
        Assert.Equal(beforeB, Screen(_b, fighterView));
        bool anyone = method is "hitungmerah" or "hitungbiru" or "ngecekjikapaketimer";
        Assert.Equal(anyone ? 0 : 1, _a.Net.CallsDropped - droppedA);
        Assert.Equal(anyone ? 0 : 1, _b.Net.CallsDropped - droppedB);
        if (!anyone) Assert.True(_b.Host.LogContains($"from actor {_c.Actor} dropped"), "the drop is logged");
    }

    // A blink to a real target, a point where the fighter stood moments ago, which every screen
    // takes from its owner: sent by the third player for B's fighter it is still dropped everywhere.
    [Theory]
    [InlineData("doblinkrpc")]
    [InlineData("doblinkleftrpc")]
    public void ABlinkToARealTargetSentForAnothersFighterIsDroppedEverywhere(string method)
    {
        var fighter = _b.Local!;
        int view = fighter.View!.ViewId;
        var stood = _b.In(() => new Vector2(fighter.Transform.Position.X, fighter.Transform.Position.Y));
        _room.Step(20);
        // B jumps far along the ground; the old spot stays one the fighter has stood at.
        _b.In(() => fighter.Transform.Position = new Vector3(stood.X + 6, stood.Y, 0));
        _room.WaitFor(() => _a.In(() => _a.Net.GetView(view)!.Transform.Position.X) > stood.X + 5, "the copy over there on A");
        _room.Step(10);
        long droppedA = _a.Net.CallsDropped, droppedB = _b.Net.CallsDropped;

        _c.Call(view, method, [stood]);
        for (int i = 0; i < 40; i++)
        {
            _c.Poll();
            _room.Step();
        }
        Assert.Equal(1, _a.Net.CallsDropped - droppedA);
        Assert.Equal(1, _b.Net.CallsDropped - droppedB);
        Assert.True(_a.In(() => _a.Net.GetView(view)!.Transform.Position.X) > stood.X + 5, "A's copy was moved");
        Assert.True(_b.In(() => fighter.Transform.Position.X) > stood.X + 5, "B's fighter was moved");

        // The same call from the fighter's owner is taken: the target itself is one a receiver allows.
        _b.In(() => fighter.View!.Rpc(method, RpcTarget.All, stood));
        _room.WaitFor(() => _a.In(() => Vector2.Distance(new Vector2(_a.Net.GetView(view)!.Transform.Position.X, _a.Net.GetView(view)!.Transform.Position.Y), stood)) < 0.1f,
            "the owner's own blink taken on A");
        Assert.Equal(1, _a.Net.CallsDropped - droppedA);
    }

    [Fact]
    public void ManyForgedCallsFromOnePlayerAreLoggedOnceOnEachScreen()
    {
        int view = _b.Local!.View!.ViewId;
        for (int i = 0; i < 5; i++) _c.Call(view, "doblinkrpc", [new Vector2(5, -500)]);
        _c.Call(view, "Die", ["Citra", _c.Actor]);
        for (int i = 0; i < 40; i++)
        {
            _c.Poll();
            _room.Step();
        }
        foreach (var screen in new[] { _a, _b })
        {
            Assert.Equal(6, screen.Net.CallsDropped);
            Assert.Equal(1, screen.Host.Logs.Count(l => l.Text.Contains($"from actor {_c.Actor} dropped")));
        }
        Assert.False(_b.Local!.isDead);
        Assert.True(_b.Local.Transform.Position.Y > -100);
    }
}
