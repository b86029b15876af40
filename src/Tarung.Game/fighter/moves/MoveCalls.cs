using Tarung.Engine;
using Tarung.Net;

namespace Tarung.Game.Fighter.Moves;

/// <summary>
/// Every move call a fighter copy answers, registered by name and argument list with the network
/// layer, so the tables need no method per call. The game's call table holds a row for each: only
/// the fighter's controller sends it, naming itself as the owner, with a number the move has.
/// </summary>
public static class MoveCalls
{
    public static readonly IReadOnlyList<MoveCall> All = [.. HandlerCalls.All, .. SelectorCalls.All];

    static readonly Dictionary<string, MoveCall> s_byName = All.ToDictionary(c => c.Name, StringComparer.Ordinal);
    static readonly object s_gate = new();
    static bool s_registered;

    public static MoveCall? Find(string name) => s_byName.TryGetValue(name, out var c) ? c : null;

    /// <summary>
    /// Calls that go out although no fighter answers them, with their argument lists: a timed move
    /// sends one so it keeps its whole schedule. They are never registered.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, MoveArgs> Unanswered = new Dictionary<string, MoveArgs>(StringComparer.Ordinal)
    {
        ["Anadd1meluncur"] = MoveArgs.OwnerTeam,
    };

    /// <summary>The argument list of a call that may be sent, answered or not; null for any other name.</summary>
    public static MoveArgs? ArgsOf(string name) =>
        Find(name)?.Args ?? (Unanswered.TryGetValue(name, out var a) ? a : null);

    /// <summary>The argument types of a call, in order.</summary>
    public static Type[] Parameters(MoveArgs args) => args switch
    {
        MoveArgs.None => [],
        MoveArgs.Number => [typeof(int)],
        MoveArgs.OwnerTeam => [typeof(NetPlayer), typeof(string)],
        MoveArgs.OwnerProTeam => [typeof(NetPlayer), typeof(bool), typeof(string)],
        MoveArgs.OwnerNumberTeam => [typeof(NetPlayer), typeof(int), typeof(string)],
        MoveArgs.NumberOwnerTeam => [typeof(int), typeof(NetPlayer), typeof(string)],
        MoveArgs.OwnerTeamNumber => [typeof(NetPlayer), typeof(string), typeof(int)],
        _ => throw new ArgumentOutOfRangeException(nameof(args)),
    };

    /// <summary>The arguments of a call in its own order, from the values a sender has.</summary>
    public static object?[] ArgsFor(MoveArgs args, NetPlayer? owner, string team, bool propack = false, int number = 0) => args switch
    {
        MoveArgs.None => [],
        MoveArgs.Number => [number],
        MoveArgs.OwnerTeam => [owner, team],
        MoveArgs.OwnerProTeam => [owner, propack, team],
        MoveArgs.OwnerNumberTeam => [owner, number, team],
        MoveArgs.NumberOwnerTeam => [number, owner, team],
        MoveArgs.OwnerTeamNumber => [owner, team, number],
        _ => [],
    };

    /// <summary>Registers the calls once per process (the registry is shared by every engine).</summary>
    public static void Register()
    {
        lock (s_gate)
        {
            if (s_registered) return;
            s_registered = true;
        }
        foreach (var call in All)
        {
            var c = call;
            RemoteCalls.Register<PlayerController>(c.Name, Parameters(c.Args), (pc, args, info) => Receive(pc, c, args, info.Sender, info.SenderActorNumber));
        }
    }

    internal static void Receive(PlayerController pc, MoveCall call, object?[] args, NetPlayer? sender, int senderActor)
    {
        NetPlayer? owner = null;
        string team = "";
        bool pro = false;
        int n = 0;
        switch (call.Args)
        {
            case MoveArgs.Number: n = (int)args[0]!; break;
            case MoveArgs.OwnerTeam: owner = args[0] as NetPlayer; team = args[1] as string ?? ""; break;
            case MoveArgs.OwnerProTeam: owner = args[0] as NetPlayer; pro = (bool)args[1]!; team = args[2] as string ?? ""; break;
            case MoveArgs.OwnerNumberTeam: owner = args[0] as NetPlayer; n = (int)args[1]!; team = args[2] as string ?? ""; break;
            case MoveArgs.NumberOwnerTeam: n = (int)args[0]!; owner = args[1] as NetPlayer; team = args[2] as string ?? ""; break;
            case MoveArgs.OwnerTeamNumber: owner = args[0] as NetPlayer; team = args[1] as string ?? ""; n = (int)args[2]!; break;
        }
        // Who sent it, its owner argument and its number were checked against the call table before it got here.
        MoveStep[] steps;
        if (call.Cases is null) steps = call.Steps;
        else if (!call.Cases.TryGetValue(n, out steps!))
        {
            pc.Engine.Log.Warning($"Move call '{call.Name}' on {pc.Name} dropped: no case {n}.");
            return;
        }
        pc.RunSteps(steps, new PlayerController.MoveContext(owner, team, pro));
    }
}
