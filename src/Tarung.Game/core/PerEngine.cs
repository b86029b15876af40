using System.Runtime.CompilerServices;
using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>
/// A "the one live copy" slot that belongs to an engine rather than to the process,
/// so several engines in one process (tests, an embedded server) each keep their own.
/// A destroyed copy reads as empty.
/// </summary>
internal sealed class PerEngine<T> where T : Component
{
    readonly ConditionalWeakTable<Engine.Engine, T> _slots = new();

    public T? Get() => CurrentEngine() is { } engine ? Get(engine) : null;

    public T? Get(Engine.Engine engine) => _slots.TryGetValue(engine, out var value) && value ? value : null;

    public void Set(T value) => _slots.AddOrUpdate(value.Engine, value);

    static Engine.Engine? CurrentEngine()
    {
        if (Engine.Engine.CurrentOrNull is { } e) return e;
        try { return Engine.Engine.Current; }
        catch (InvalidOperationException) { return null; }
    }
}
