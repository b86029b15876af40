using System.Collections;
using System.Reflection;
using Tarung.Engine;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Client;

/// <summary>One remotely callable method of a component type.</summary>
internal sealed class RpcMethod
{
    public required MethodInfo Method;
    public required Type[] Parameters;
    public required bool WantsInfo;
    public required bool OwnerOnly;
    public required bool IsRoutine;

    public bool Accepts(object?[] args)
    {
        if (args.Length != Parameters.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = Parameters[i];
            var a = args[i];
            if (a == null)
            {
                if (p.IsValueType && Nullable.GetUnderlyingType(p) == null) return false;
            }
            else if (!p.IsInstanceOfType(a)) return false;
        }
        return true;
    }
}

/// <summary>Finds the [RemoteCallable] methods of a type by name, once per type.</summary>
internal static class RpcMethods
{
    static readonly Dictionary<Type, Dictionary<string, RpcMethod[]>> s_cache = new();

    public static RpcMethod[] Find(Type type, string name)
    {
        Dictionary<string, RpcMethod[]> table;
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(type, out table!))
                s_cache[type] = table = Build(type);
        }
        return table.TryGetValue(name, out var list) ? list : [];
    }

    static Dictionary<string, RpcMethod[]> Build(Type type)
    {
        var found = new Dictionary<string, List<RpcMethod>>(StringComparer.Ordinal);
        var seen = new HashSet<MethodInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var attr = m.GetCustomAttribute<RemoteCallableAttribute>(true);
                if (attr == null || m.IsGenericMethodDefinition) continue;
                var baseDef = m.GetBaseDefinition();
                if (!seen.Add(baseDef)) continue; // an override already listed from the derived type
                var ps = m.GetParameters();
                bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RpcInfo);
                var types = ps.Take(wantsInfo ? ps.Length - 1 : ps.Length).Select(p => p.ParameterType).ToArray();
                if (types.Any(p => !Values.IsSupported(Nullable.GetUnderlyingType(p) ?? p)))
                {
                    Log.Error($"{type.Name}.{m.Name} is not remotely callable: its parameters may only be bool, byte, int, float, string, Vector2, Vector3, Quaternion, Vector2[], int[] and NetPlayer.");
                    continue;
                }
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = new();
                list.Add(new RpcMethod
                {
                    Method = m,
                    Parameters = types,
                    WantsInfo = wantsInfo,
                    OwnerOnly = attr.OwnerOnly,
                    IsRoutine = typeof(IEnumerator).IsAssignableFrom(m.ReturnType),
                });
            }
        }
        return found.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    }

    public static string Describe(object?[] args) =>
        "(" + string.Join(", ", args.Select(a => a?.GetType().Name ?? "null")) + ")";
}
