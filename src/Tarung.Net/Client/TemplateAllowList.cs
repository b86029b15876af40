using System.Collections;

namespace Tarung.Net.Client;

/// <summary>
/// The template names a game allows over the network. A room server the game runs in-process reads
/// it from its own thread while the game may still be allowing more, hence the lock.
/// </summary>
internal sealed class TemplateAllowList : IReadOnlySet<string>
{
    readonly HashSet<string> _names = new(StringComparer.Ordinal);
    readonly object _gate = new();

    public void Add(string name)
    {
        lock (_gate) _names.Add(name);
    }

    public bool Contains(string item)
    {
        lock (_gate) return _names.Contains(item);
    }

    public int Count
    {
        get { lock (_gate) return _names.Count; }
    }

    HashSet<string> Snapshot()
    {
        lock (_gate) return new HashSet<string>(_names, StringComparer.Ordinal);
    }

    public IEnumerator<string> GetEnumerator() => Snapshot().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public bool IsProperSubsetOf(IEnumerable<string> other) => Snapshot().IsProperSubsetOf(other);
    public bool IsProperSupersetOf(IEnumerable<string> other) => Snapshot().IsProperSupersetOf(other);
    public bool IsSubsetOf(IEnumerable<string> other) => Snapshot().IsSubsetOf(other);
    public bool IsSupersetOf(IEnumerable<string> other) => Snapshot().IsSupersetOf(other);
    public bool Overlaps(IEnumerable<string> other) => Snapshot().Overlaps(other);
    public bool SetEquals(IEnumerable<string> other) => Snapshot().SetEquals(other);
}
