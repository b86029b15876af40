using System.Reflection;
using Tarung.Engine;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Client;

/// <summary>What a call's argument check sees besides the arguments.</summary>
/// <param name="View">The object the call is for.</param>
/// <param name="Sender">The sending player (null if it has left meanwhile).</param>
/// <param name="SenderActor">The sender's actor number, stamped by the server.</param>
/// <param name="Room">The room the call came in (null offline or outside a room).</param>
public readonly record struct CallContext(NetworkView View, NetPlayer? Sender, int SenderActor, NetRoom? Room);

/// <summary>
/// One row of a game's call table: the component that answers the call, the call's name and
/// argument list, who may send it, and a check of the argument values (null when they are fine,
/// otherwise why not).
/// </summary>
public sealed record CallRule(Type Component, string Method, Type[] Args, CallSender Sender, Func<object?[], CallContext, string?>? Check = null)
{
    public bool Answers(Type componentType, string method, Type[] parameters) =>
        Method == method && Component.IsAssignableFrom(componentType) && Args.SequenceEqual(parameters);

    public override string ToString() => $"{Component.Name}.{Method}({string.Join(", ", Args.Select(a => a.Name))})";
}

/// <summary>
/// The call tables of the game, one per assembly. A component of an assembly with a table answers
/// only the calls its table lists, each only from the sender its row allows and with arguments its
/// row accepts; anything else is dropped before it runs, on the sending client as on every
/// receiver. Components of other assemblies keep the owner-only mark of their attribute.
/// </summary>
public static class CallRules
{
    static readonly object s_gate = new();
    static readonly Dictionary<Assembly, CallRule[]> s_tables = new();
    // Every call looks its row up: the tables by assembly and call name, replaced whole on install.
    static volatile Dictionary<Assembly, Dictionary<string, CallRule[]>> s_byName = new();

    /// <summary>Installs (or replaces) the table of <paramref name="assembly"/>.</summary>
    public static void Install(Assembly assembly, IEnumerable<CallRule> rows)
    {
        var list = rows.ToArray();
        lock (s_gate)
        {
            s_tables[assembly] = list;
            s_byName = s_tables.ToDictionary(t => t.Key, t => t.Value.GroupBy(r => r.Method, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal));
        }
    }

    /// <summary>Whether components of this type are governed by a table.</summary>
    public static bool Governs(Type componentType) => s_byName.ContainsKey(componentType.Assembly);

    /// <summary>The row for a call on a component type; null when its assembly's table has none (or it has no table).</summary>
    public static CallRule? Find(Type componentType, string method, Type[] parameters)
    {
        if (!s_byName.TryGetValue(componentType.Assembly, out var table) || !table.TryGetValue(method, out var rows)) return null;
        foreach (var r in rows)
            if (r.Answers(componentType, method, parameters)) return r;
        return null;
    }

    /// <summary>
    /// Who may send each call name of every table, for a room server to check: where one name has
    /// rows with different rules, the looser rule.
    /// </summary>
    public static IReadOnlyDictionary<string, CallSender> Senders()
    {
        var map = new Dictionary<string, CallSender>(StringComparer.Ordinal);
        lock (s_gate)
            foreach (var rows in s_tables.Values)
                foreach (var r in rows)
                    map[r.Method] = map.TryGetValue(r.Method, out var had) ? CallSenders.Looser(had, r.Sender) : r.Sender;
        return map;
    }

    /// <summary>
    /// The faults of <paramref name="assembly"/>'s table: every remotely callable method of its
    /// components and every call registered for them that has no row, and every row that names
    /// no such call. Empty when the table is complete.
    /// </summary>
    public static IReadOnlyList<string> Faults(Assembly assembly)
    {
        CallRule[] rows;
        lock (s_gate) rows = s_tables.TryGetValue(assembly, out var r) ? r : [];
        return Faults(assembly, rows);
    }

    /// <summary>The faults <paramref name="rows"/> would have as the table of <paramref name="assembly"/>.</summary>
    public static IReadOnlyList<string> Faults(Assembly assembly, IReadOnlyList<CallRule> rows)
    {
        var faults = new List<string>();
        var used = new HashSet<CallRule>();
        var calls = new List<(Type Type, string Name, Type[] Parameters)>();
        foreach (var type in assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) continue;
            foreach (var (name, methods) in RpcMethods.All(type))
                foreach (var m in methods)
                    // A method inherited from another assembly's type belongs to that table.
                    if (m.Method == null || m.Method.DeclaringType?.Assembly == assembly || m.RegisteredFor?.Assembly == assembly)
                        calls.Add((type, name, m.Parameters));
        }
        foreach (var (type, name, parameters) in calls)
        {
            var row = rows.FirstOrDefault(r => r.Answers(type, name, parameters));
            if (row == null) faults.Add($"{type.Name}.{name}({string.Join(", ", parameters.Select(p => p.Name))}) has no row");
            else used.Add(row);
        }
        foreach (var r in rows)
            if (!used.Contains(r)) faults.Add($"the row {r} names no remotely callable method");
        return faults;
    }

    /// <summary>Fails loudly when <see cref="Faults"/> finds any.</summary>
    public static void Verify(Assembly assembly)
    {
        var faults = Faults(assembly);
        if (faults.Count > 0)
            throw new InvalidOperationException($"The call table of {assembly.GetName().Name} is incomplete: {string.Join("; ", faults)}.");
    }
}
