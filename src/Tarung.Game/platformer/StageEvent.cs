/*
 * Lets objects that hold no reference to each other signal through a string key, with an answer
 * sent back in the RegisteObject and InvokeObject family. Registering goes through Add and raising
 * goes through Live, and both first drop listeners whose engine object is gone. The number of
 * arguments picks the table: a listener hears a raise only when both key and argument count match.
 * The tables belong to Engine.Current, so register and raise under the same engine.
 */
using System.Runtime.CompilerServices;
using Tarung.Engine;

namespace Halvance.Jorrowind;

public delegate void Event0();
public delegate void Event1(object? data0);
public delegate void Event2(object? data0, object? data1);
public delegate void Event3(object? data0, object? data1, object? data2);
public delegate object? ObjectEvent0();
public delegate object? ObjectEvent1(object? data0);
public delegate object? ObjectEvent2(object? data0, object? data1);
public delegate object? ObjectEvent3(object? data0, object? data1, object? data2);

/// <summary>
/// A text-keyed registry of listeners, one table per argument count, kept for the engine's whole run.
/// A listener whose object is gone is skipped and dropped, so a reloaded scene leaves one live set.
/// </summary>
public static class StageEvent
{
    sealed class Tables
    {
        /// <summary>
        /// Keys compare ordinally, so "PlaySFX" and "playsfx" are two different keys.
        /// </summary>
        public readonly Dictionary<string, List<Event0>> m_Event0 = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Event1>> m_Event1 = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Event2>> m_Event2 = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Event3>> m_Event3 = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<ObjectEvent0>> m_ObjectEvent0 = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<ObjectEvent1>> m_ObjectEvent1 = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<ObjectEvent2>> m_ObjectEvent2 = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<ObjectEvent3>> m_ObjectEvent3 = new(StringComparer.Ordinal);
    }

    // One set per engine: several engines may share a process (tests, a server).
    static readonly ConditionalWeakTable<Engine, Tables> s_tables = new();

    /// <summary>
    /// GetValue makes the tables on an engine's first use. The weak table does not keep its engine
    /// alive, so the tables can be collected along with it.
    /// </summary>
    static Tables T => s_tables.GetValue(Engine.Current, _ => new Tables());

    public static void Registe(string key, Event0 listener) => Add(T.m_Event0, key, listener);
    public static void Registe(string key, Event1 listener) => Add(T.m_Event1, key, listener);
    public static void Registe(string key, Event2 listener) => Add(T.m_Event2, key, listener);
    public static void Registe(string key, Event3 listener) => Add(T.m_Event3, key, listener);
    public static void RegisteObject(string key, ObjectEvent0 listener) => Add(T.m_ObjectEvent0, key, listener);
    public static void RegisteObject(string key, ObjectEvent1 listener) => Add(T.m_ObjectEvent1, key, listener);
    public static void RegisteObject(string key, ObjectEvent2 listener) => Add(T.m_ObjectEvent2, key, listener);
    public static void RegisteObject(string key, ObjectEvent3 listener) => Add(T.m_ObjectEvent3, key, listener);

    /// <summary>
    /// Listeners run one after another on the caller's stack. Nothing is caught here, so an
    /// exception ends the raise before the later listeners and reaches the caller.
    /// </summary>
    public static void Invoke(string key) { foreach (var l in Live(T.m_Event0, key)) l(); }
    public static void Invoke(string key, object? data) { foreach (var l in Live(T.m_Event1, key)) l(data); }
    public static void Invoke(string key, object? data0, object? data1) { foreach (var l in Live(T.m_Event2, key)) l(data0, data1); }
    public static void Invoke(string key, object? data0, object? data1, object? data2) { foreach (var l in Live(T.m_Event3, key)) l(data0, data1, data2); }

    /// <summary>
    /// Each call overwrites result, so the listener registered last decides the answer: if one
    /// returns 3 and the next null, the caller gets null. Null also comes back when nobody listens.
    /// </summary>
    public static object? InvokeObject(string key)
    {
        object? result = null;
        foreach (var l in Live(T.m_ObjectEvent0, key)) result = l();
        return result;
    }

    public static object? InvokeObject(string key, object? data)
    {
        object? result = null;
        foreach (var l in Live(T.m_ObjectEvent1, key)) result = l(data);
        return result;
    }

    public static object? InvokeObject(string key, object? data0, object? data1)
    {
        object? result = null;
        foreach (var l in Live(T.m_ObjectEvent2, key)) result = l(data0, data1);
        return result;
    }

    public static object? InvokeObject(string key, object? data0, object? data1, object? data2)
    {
        object? result = null;
        foreach (var l in Live(T.m_ObjectEvent3, key)) result = l(data0, data1, data2);
        return result;
    }

    /// <summary>How many live listeners a key has in the table of that argument count (plain listeners).</summary>
    public static int CountListeners(string key, int arguments) => arguments switch
    {
        0 => Live(T.m_Event0, key).Length,
        1 => Live(T.m_Event1, key).Length,
        2 => Live(T.m_Event2, key).Length,
        3 => Live(T.m_Event3, key).Length,
        _ => 0,
    };

    /// <summary>
    /// The same delegate added twice is stored twice and runs twice per raise.
    /// </summary>
    static void Add<TL>(Dictionary<string, List<TL>> table, string key, TL listener) where TL : Delegate
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!table.TryGetValue(key, out var list)) table[key] = list = new List<TL>();
        // Pruning here too keeps a key that is registered on each scene load but seldom raised
        // from piling up dead listeners.
        list.RemoveAll(IsGone);
        list.Add(listener);
    }

    /// <summary>The key's listeners whose owners still live, in registration order (a copy: listeners may register).</summary>
    static TL[] Live<TL>(Dictionary<string, List<TL>> table, string key) where TL : Delegate
    {
        // An unknown key is no error: the raise does nothing, and no empty list is stored for it.
        if (!table.TryGetValue(key, out var list)) return Array.Empty<TL>();
        list.RemoveAll(IsGone);
        return list.ToArray();
    }

    // A listener that is a method of a removed object has nobody left to run for.
    static bool IsGone(Delegate d) => d.Target is EngineObject owner && !owner;
}
