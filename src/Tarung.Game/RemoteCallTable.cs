using System.Numerics;
using Tarung.Game.Arena;
using Tarung.Game.Core;
using Tarung.Game.CustomChar;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Game.LetterDuel;
using Tarung.Game.Match;
using Tarung.Game.Match.Objects;
using Tarung.Net;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Game;

/// <summary>
/// Every remote call the game answers, with who may send it and what its arguments may hold. The
/// network layer checks each call against its row before it runs, on the sender and on every
/// receiver, and the game's own room server checks the sender too; a call that breaks its row
/// changes nothing anywhere. A row is also what makes its call callable: building the table
/// registers every call it lists. The start-up check fails when a call has no row.
/// </summary>
/// <remarks>
/// Owner: the object's controller (a player's fighter: that player; a bot, a scene or room
/// object: the room's master). Calls about somebody else's object are decided by what a forged one
/// could do to it:
/// - "doblinkrpc" / "doblinkleftrpc" move the fighter; if any screen that saw it touch a pad could
///   send them, anyone could throw anyone off the map, so the owner's copy alone sends them, to a
///   pad's own target or back to where the fighter stood within a return pad's life.
/// - "hitungmerah", "hitungbiru", "ngecekjikapaketimer" stay anyone's: a player joining a team
///   sends them, and every receiver recounts from the players' own team properties, so a forged
///   one changes no count.
/// - "sudahlain" starts the team battle on every screen, sent by whichever screen's countdown (the
///   start or the wait countdown) ends first, and kept for joiners: anyone's, taken on every screen
///   of a team battle (one that has started takes it without effect), so a forged one can bring a
///   team start forward, as a countdown's own call does.
/// - "kirimlevel" is a guest's arena from an earlier room: it would overwrite every screen's arena
///   last received with one this room never played, so it stays the master's (whose own arena
///   goes by "cobakirimkode"); a guest's send stops on its own client.
/// - "jalanpak" only spins a target: anyone's, naming the sender.
/// </remarks>
public static class RemoteCallTable
{
    static readonly string[] Teams = ["", TeamNames.None, TeamNames.Red, TeamNames.Blue];

    public static IReadOnlyList<CallRule> Rows { get; } = Build();

    /// <summary>
    /// Installs the table for the game's components and checks that every call has a row. Building
    /// the table registers its calls: a game call is callable because it has a row, never by the
    /// attribute (a start with a marked method fails).
    /// </summary>
    public static void Install()
    {
        var assembly = typeof(RemoteCallTable).Assembly;
        CallRules.Install(assembly, Rows);
        CallRules.Verify(assembly);
        if (Marked(assembly).ToList() is { Count: > 0 } marked)
            throw new InvalidOperationException($"Register these through the call table instead of the attribute: {string.Join(", ", marked)}.");
    }

    static CallRule[] Build()
    {
        var rows = new List<CallRule>
        {
            // ---- the fighter: name, chat, shots, jumps ----
            Owner<PlayerController>(nameof(PlayerController.SetupPlayerName), [typeof(string)], Text(0, PlayerController.MaxNameLength * 2)),
            Owner<PlayerController>(nameof(PlayerController.ApaSihWoy), [typeof(int)], Int(0, 0, int.MaxValue)),
            Owner<PlayerController>(nameof(PlayerController.iniapa), [typeof(string)], Text(0, PlayerController.MaxChatLength)),
            Owner<PlayerController>(nameof(PlayerController.inistringcyan), [typeof(string)], Text(0, PlayerController.MaxChatLength)),
            Owner<PlayerController>(nameof(PlayerController.inisendbool), [typeof(bool)]),
            Owner<PlayerController>(nameof(PlayerController.jumpsana), []),
            Owner<PlayerController>(nameof(PlayerController.UpdateMagazine), []),

            // ---- damage, death, respawn, blink pads, effects, teams ----
            Owner<PlayerController>(nameof(PlayerController.Die), [typeof(string), typeof(int)], DeathCheck),
            Owner<PlayerController>(nameof(PlayerController.sudahmati), []),
            Owner<PlayerController>(nameof(PlayerController.DoRespawn), []),
            Owner<PlayerController>(nameof(PlayerController.DoCustomRespawn), []),
            Owner<PlayerController>(nameof(PlayerController.DoRespawnTeam), []),
            Owner<PlayerController>(nameof(PlayerController.doblinkrpc), [typeof(Vector2)], PadTarget),
            Owner<PlayerController>(nameof(PlayerController.doblinkleftrpc), [typeof(Vector2)], PadTarget),
            Owner<PlayerController>(nameof(PlayerController.GetDamageEffect), []),
            Owner<PlayerController>(nameof(PlayerController.GetHealthEffect), []),
            Owner<PlayerController>(nameof(PlayerController.GetAmmoEffect), []),
            Owner<PlayerController>(nameof(PlayerController.akujaditeamnetralpak), []),
            Owner<PlayerController>(nameof(PlayerController.akujaditeambiru), []),
            Owner<PlayerController>(nameof(PlayerController.akujaditeammerah), []),

            // ---- movement skills and the transformation ladder ----
            Owner<PlayerController>(nameof(PlayerController.ubahgravity), [typeof(int)], Int(0, 1, 4)),
            Owner<PlayerController>(nameof(PlayerController.getmousebtndown), [typeof(Vector3)], FinitePoint),
            Owner<PlayerController>(nameof(PlayerController.getmousebtn), []),
            Owner<PlayerController>(nameof(PlayerController.getmousebtnup), []),
            Owner<PlayerController>(nameof(PlayerController.zorvik), [typeof(bool)]),
            Owner<PlayerController>(nameof(PlayerController.dowardrelrpc), [typeof(bool)]),
            Owner<PlayerController>(nameof(PlayerController.FennCharge), [typeof(bool)]),
            Owner<PlayerController>(nameof(PlayerController.tarnberubah), [typeof(int)], Int(0, 1, 8)),
            Owner<PlayerController>(nameof(PlayerController.tarnchargerpc), [typeof(int)], Int(0, 1, 18)),
            Owner<PlayerController>(nameof(PlayerController.tarntoqrvrpcnya), [typeof(int)], Int(0, 1, 8)),
            Owner<PlayerController>(nameof(PlayerController.qrvketarnrpc), []),
            Owner<PlayerController>(nameof(PlayerController.kastorberubah), [typeof(bool)]),

            // ---- projectiles (local objects: the rule only matters if one is ever networked) ----
            Owner<Bullet>(nameof(Bullet.goyow), []),

            // ---- the match: team battle, supply drops, bases, targets ----
            Anyone<GameManager>(nameof(GameManager.hitungmerah), []),
            Anyone<GameManager>(nameof(GameManager.hitungbiru), []),
            Anyone<GameManager>(nameof(GameManager.ngecekjikapaketimer), []),
            Anyone<GameManager>(nameof(GameManager.sudahlain), [], (_, ctx) =>
                ctx.View.GetComponent<GameManager>() is { initeambattle: true } ? null : "this is no team battle"),
            Owner<SupplyManager>(nameof(SupplyManager.DropSupply), [typeof(Vector2[]), typeof(int[])], DropSet),
            Owner<TeamBase>(nameof(TeamBase.GetDamageEffect), []),
            Owner<TeamBase>(nameof(TeamBase.Die), []),
            Anyone<musuhdetek>(nameof(musuhdetek.jalanpak), [typeof(NetPlayer)], SenderOrNobody(0)),

            // ---- custom arenas ----
            Owner<LevelBuilder>(LevelBuilder.SendCall, [typeof(string)], Text(0, int.MaxValue)),
            Owner<LevelBuilder>(LevelBuilder.GuestCall, [typeof(string)], ArenaText),

            // ---- custom characters ----
            Owner<ImageLoader>(nameof(ImageLoader.iniapa), [typeof(string), typeof(int)], (a, c) => Url(a[0]) ?? Int(1, 0, PartTable.Rows.Count - 1)(a, c)),
            Owner<ImageLoaderChars>(nameof(ImageLoaderChars.loadrpc), [typeof(string), typeof(int)], (a, c) => Url(a[0]) ?? Int(1, 1, SlotTable.Rows.Count)(a, c)),
            Owner<JsonController>(nameof(JsonController.loadrpc), [typeof(string)],
                (a, _) => a[0] is string s && CustomLimits.Bytes(s) <= CustomLimits.MaxDocumentBytes ? null : "the document is missing or too large"),

            // ---- the letter duel ----
            Owner<PlayerManager>(nameof(PlayerManager.FadePlayers), []),
        };
        // Each row above names its method: the row is what makes it callable.
        foreach (var row in rows) RemoteCalls.RegisterMethod(row.Component, row.Method, row.Args);
        // The move calls: the fighter's controller fires them, naming itself as the owner. The move
        // table registers them, each with its handler.
        foreach (var call in MoveCalls.All)
        {
            var c = call;
            rows.Add(new CallRule(typeof(PlayerController), c.Name, MoveCalls.Parameters(c.Args), CallSender.Owner, (a, ctx) => MoveCheck(c, a, ctx)));
        }
        MoveCalls.Register();
        return rows.ToArray();
    }

    /// <summary>The game's methods that carry the attribute: none may, their rows register them.</summary>
    static IEnumerable<string> Marked(System.Reflection.Assembly assembly) =>
        from t in assembly.GetTypes()
        from m in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly)
        where m.IsDefined(typeof(RemoteCallableAttribute), true)
        select $"{t.Name}.{m.Name}";

    static CallRule Owner<T>(string name, Type[] args, Func<object?[], CallContext, string?>? check = null) => new(typeof(T), name, args, CallSender.Owner, check);
    static CallRule Master<T>(string name, Type[] args, Func<object?[], CallContext, string?>? check = null) => new(typeof(T), name, args, CallSender.Master, check);
    static CallRule Anyone<T>(string name, Type[] args, Func<object?[], CallContext, string?>? check = null) => new(typeof(T), name, args, CallSender.Anyone, check);

    // ---- argument checks ----

    static Func<object?[], CallContext, string?> Int(int index, int min, int max) => (a, _) =>
        a[index] is int n && n >= min && n <= max ? null : $"argument {index + 1} is not a number from {min} to {max}";

    static Func<object?[], CallContext, string?> Text(int index, int maxChars) => (a, _) =>
        a[index] is string s && s.Length <= maxChars ? null : $"argument {index + 1} is not a text of at most {maxChars} characters";

    static Func<object?[], CallContext, string?> SenderOrNobody(int index) => (a, ctx) =>
        a[index] is not NetPlayer p || p.ActorNumber == ctx.SenderActor ? null : "it names another player";

    static string? Url(object? a) => CustomLimits.UrlAllowed(a as string, out var why) ? null : why;

    static string? FinitePoint(object?[] a, CallContext _) =>
        a[0] is Vector3 v && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? null : "the point is not a real position";

    /// <summary>
    /// A blink lands on the target of a pad this screen knows, or where this screen's copy of the
    /// fighter stood within a return pad's life: a return pad is its maker's local object, and it
    /// sends back to where its maker stood.
    /// </summary>
    static string? PadTarget(object?[] a, CallContext ctx)
    {
        if (a[0] is not Vector2 to || !float.IsFinite(to.X) || !float.IsFinite(to.Y)) return "the target is not a real position";
        foreach (var pad in Tarung.Engine.GameObject.FindObjectsOfType<kususblinker>())
            if (Vector2.DistanceSquared(pad.jaja, to) < 1e-4f) return null;
        if (ctx.View.GetComponent<FighterTrail>() is { } trail && trail.Passed(to)) return null;
        return "no blink pad leads there and the fighter has not stood there lately";
    }

    /// <summary>
    /// The cause is a name or a hazard, the killer an actor number. Who the killer is decides only the
    /// credit (the fighter's own check: nobody earns a death that names its victim or a player gone),
    /// never the death: a lethal hit kills whoever fired it.
    /// </summary>
    static string? DeathCheck(object?[] a, CallContext _)
    {
        if (a[0] is not string cause || cause.Length > PlayerController.MaxNameLength * 2) return "the cause is not a short text";
        return a[1] is int killer && killer >= 0 ? null : "the killer is not an actor number";
    }

    static string? DropSet(object?[] a, CallContext ctx) =>
        ctx.View.GetComponent<SupplyManager>() is { } m && !SupplyManager.Valid(a[0] as Vector2[], a[1] as int[], m.SupplyList.Count) ? "not a drop set of this arena" : null;

    static string? ArenaText(object?[] a, CallContext ctx) =>
        a[0] is string s && ctx.View.GetComponent<LevelBuilder>() is { } b && b.Readable(s) ? null : "not an arena";

    /// <summary>A move names its sender as the owner, a team there is, and a number the move has; then the fighter's own checks.</summary>
    static string? MoveCheck(MoveCall call, object?[] a, CallContext ctx)
    {
        NetPlayer? owner = null;
        string? team = null;
        int n = 0;
        bool pro = false;
        switch (call.Args)
        {
            case MoveArgs.Number: n = (int)a[0]!; break;
            case MoveArgs.OwnerTeam: owner = a[0] as NetPlayer; team = a[1] as string; break;
            case MoveArgs.OwnerProTeam: owner = a[0] as NetPlayer; pro = (bool)a[1]!; team = a[2] as string; break;
            case MoveArgs.OwnerNumberTeam: owner = a[0] as NetPlayer; n = (int)a[1]!; team = a[2] as string; break;
            case MoveArgs.NumberOwnerTeam: n = (int)a[0]!; owner = a[1] as NetPlayer; team = a[2] as string; break;
            case MoveArgs.OwnerTeamNumber: owner = a[0] as NetPlayer; team = a[1] as string; n = (int)a[2]!; break;
        }
        if (call.HasOwner && (owner is null || owner.ActorNumber != ctx.SenderActor)) return "its owner argument is not its sender";
        if (call.HasOwner && (team is null || Array.IndexOf(Teams, team) < 0)) return "its team is not a team";
        if (call.Cases is not null && !call.Cases.ContainsKey(n)) return $"the move has no case {n}";
        // Rate, the fighter's own team and the pro pack: what the copy knows of its fighter.
        return ctx.View.GetComponent<PlayerController>()?.ArrivingMoveRefusal(call, team, pro, ctx);
    }
}
