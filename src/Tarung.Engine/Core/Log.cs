using System.Globalization;
using System.Numerics;

namespace Tarung.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>One log per engine; tests read <see cref="Entries"/>, players see the console.</summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();

    /// <summary>Keep lines in memory (tests). Off by default so a long game does not grow a list.</summary>
    public bool Capture { get; set; }
    public bool Echo { get; set; } = true;
    public event Action<LogEntry>? Written;

    public IReadOnlyList<LogEntry> Entries { get { lock (_gate) return _entries.ToArray(); } }

    public void Clear() { lock (_gate) _entries.Clear(); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var e = new LogEntry(level, text);
        if (Capture) lock (_gate) _entries.Add(e);
        if (Echo)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(e.ToString());
        }
        Written?.Invoke(e);
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var e in _entries) if (e.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>Log lines of the current engine, or of a process-wide log when none runs (servers, tools).</summary>
public static class Log
{
    public static readonly EngineLog Global = new();

    private static EngineLog Target => Engine.CurrentOrNull?.Log ?? Global;

    public static void Info(string text) => Target.Info(text);
    public static void Warning(string text) => Target.Warning(text);
    public static void Error(string text) => Target.Error(text);
    public static void Info(object? value) => Target.Info(Fmt.Of(value));
}

/// <summary>The one fixed, invariant-culture text form of values in log lines.</summary>
public static class Fmt
{
    public static string Of(object? value) => value switch
    {
        null => "Null",
        string s => s,
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        Vector2 v => Of(v),
        Vector3 v => Of(v),
        Quaternion q => string.Create(CultureInfo.InvariantCulture, $"({q.X:F5}, {q.Y:F5}, {q.Z:F5}, {q.W:F5})"),
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static string Of(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");
    public static string Of(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
