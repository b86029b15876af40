using System.Collections;
using System.Reflection;
using Tarung.Engine;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Client;

/// <summary>One remotely callable method of a component type.</summary>
internal sealed class RpcMethod
{
    /// <summary>The reflected method; null for a call registered with a handler.</summary>
    public MethodInfo? Method;
    /// <summary>A registered call: runs with the arguments and the sender; may return a routine.</summary>
    public Func<Component, object?[], RpcInfo, object?>? Handler;
    /// <summary>The component type a registered call was registered for.</summary>
    public Type? RegisteredFor;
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
    static readonly List<(Type Type, string Name, RpcMethod Method)> s_registered = new();

    public static void Register(Type type, string name, RpcMethod method)
    {
        lock (s_cache)
        {
            // Registering again (another engine, a re-run set-up) replaces the entry: one call, one run.
            s_registered.RemoveAll(e => e.Type == type && e.Name == name && e.Method.Parameters.SequenceEqual(method.Parameters));
            s_registered.Add((type, name, method));
            s_cache.Clear();
        }
    }

    public static RpcMethod[] Find(Type type, string name) => All(type).TryGetValue(name, out var list) ? list : [];

    /// <summary>Every remotely callable method of a type, by name.</summary>
    public static IReadOnlyDictionary<string, RpcMethod[]> All(Type type)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(type, out var table))
                s_cache[type] = table = Build(type);
            return table;
        }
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
                list.Add(ForMethod(m, types, wantsInfo, attr.OwnerOnly, registeredFor: null));
            }
        }
        foreach (var (t, name, method) in s_registered)
        {
            if (!t.IsAssignableFrom(type)) continue;
            if (!found.TryGetValue(name, out var list)) found[name] = list = new();
            // A method both marked and registered is still one call: it runs once.
            if (method.Method != null && list.Any(m => m.Method?.GetBaseDefinition() == method.Method.GetBaseDefinition())) continue;
            list.Add(method);
        }
        return found.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>A call that runs method <paramref name="m"/>; a last <see cref="RpcInfo"/> parameter gets the sender.</summary>
    internal static RpcMethod ForMethod(MethodInfo m, Type[] parameters, bool wantsInfo, bool ownerOnly, Type? registeredFor) => new()
    {
        Method = m,
        Parameters = parameters,
        WantsInfo = wantsInfo,
        OwnerOnly = ownerOnly,
        IsRoutine = typeof(IEnumerator).IsAssignableFrom(m.ReturnType),
        RegisteredFor = registeredFor,
    };

    public static string Describe(object?[] args) =>
        "(" + string.Join(", ", args.Select(a => a?.GetType().Name ?? "null")) + ")";
}

/// <summary>
/// Remote calls registered by name and argument list instead of by attribute: a table of calls can
/// make each of its rows callable, with a handler (one row per call name, no method per row) or by
/// naming a method. They dispatch like attributed calls, with the same owner check.
/// </summary>
public static class RemoteCalls
{
    /// <summary>
    /// Makes <paramref name="name"/> with exactly these argument types callable on every component of
    /// type <typeparamref name="T"/> (or derived). The handler gets the arguments and the sender; a
    /// returned enumerator runs as a routine of the component.
    /// </summary>
    public static void Register<T>(string name, Type[] parameters, Func<T, object?[], RpcInfo, object?> handler, bool ownerOnly = true) where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var p in parameters)
            if (!Values.IsSupported(Nullable.GetUnderlyingType(p) ?? p))
                throw new ArgumentException($"Remote call '{name}' cannot take a {p.Name}.", nameof(parameters));
        RpcMethods.Register(typeof(T), name, new RpcMethod
        {
            Parameters = parameters.ToArray(),
            WantsInfo = true,
            OwnerOnly = ownerOnly,
            IsRoutine = false,
            RegisteredFor = typeof(T),
            Handler = (c, args, info) => handler((T)c, args, info),
        });
    }

    /// <summary>
    /// Makes the method <paramref name="method"/> of <paramref name="component"/> (or a base) with
    /// exactly these argument types callable, as the attribute does: a last <see cref="RpcInfo"/>
    /// parameter gets the sender, and a returned enumerator runs as a routine of the component.
    /// </summary>
    public static void RegisterMethod(Type component, string method, Type[] parameters, bool ownerOnly = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!typeof(Component).IsAssignableFrom(component))
            throw new ArgumentException($"{component.Name} is not a component.", nameof(component));
        foreach (var p in parameters)
            if (!Values.IsSupported(Nullable.GetUnderlyingType(p) ?? p))
                throw new ArgumentException($"Remote call '{method}' cannot take a {p.Name}.", nameof(parameters));
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = component; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(All))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                bool wantsInfo = ps.Length == parameters.Length + 1 && ps[^1] == typeof(RpcInfo);
                if (!(wantsInfo ? ps[..^1] : ps).SequenceEqual(parameters)) continue;
                RpcMethods.Register(component, method, RpcMethods.ForMethod(m, parameters.ToArray(), wantsInfo, ownerOnly, component));
                return;
            }
        }
        throw new ArgumentException($"{component.Name} has no method {method}({string.Join(", ", parameters.Select(p => p.Name))}).", nameof(method));
    }

    /// <summary>A handler without a result.</summary>
    public static void Register<T>(string name, Type[] parameters, Action<T, object?[], RpcInfo> handler, bool ownerOnly = true) where T : Component =>
        Register<T>(name, parameters, (c, a, i) => { handler(c, a, i); return null; }, ownerOnly);
}
