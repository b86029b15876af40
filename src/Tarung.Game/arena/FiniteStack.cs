using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>A stack that keeps only its ten newest entries: the eleventh push drops the oldest.</summary>
public sealed class FiniteStack<T> : LinkedList<T>
{
    public const int Size = 10;

    public void Push(T value)
    {
        AddLast(value);
        if (Count > Size) RemoveFirst();
    }

    /// <summary>The newest entry, removed; default when empty.</summary>
    public T? Pop()
    {
        if (Last is not { } last) return default;
        RemoveLast();
        return last.Value;
    }

    public T Peek() => Last is { } last ? last.Value : throw new InvalidOperationException("The stack is empty.");
}
