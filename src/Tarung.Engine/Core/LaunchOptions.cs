using System.Runtime.CompilerServices;

namespace Tarung.Engine;

/// <summary>What the app was started with (desktop flags); game code reads the server and offline choice here.</summary>
public sealed class LaunchOptions
{
    private static readonly ConditionalWeakTable<Engine, LaunchOptions> s_byEngine = new();

    /// <summary>"host:port" of the room service, when given.</summary>
    public string? Server { get; init; }
    public bool Offline { get; init; }
    public string? StartScene { get; init; }

    /// <summary>The options of an engine (empty ones when none were set).</summary>
    public static LaunchOptions For(Engine engine) => s_byEngine.TryGetValue(engine, out var o) ? o : Empty;

    public static void Set(Engine engine, LaunchOptions options) => s_byEngine.AddOrUpdate(engine, options);

    public static LaunchOptions Current => For(Engine.Current);

    private static readonly LaunchOptions Empty = new();
}
