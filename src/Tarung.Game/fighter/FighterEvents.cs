using System.Runtime.CompilerServices;
using Tarung.Engine;
using Tarung.Net;

namespace Tarung.Game.Fighter;

/// <summary>A fighter's news that names a player: the one whose death or kill it counts.</summary>
public readonly record struct FighterNews(PlayerController Fighter, NetPlayer Player);

/// <summary>
/// What the fighter tells the pieces above it (the match, its HUD, the follow camera) without
/// knowing them: one set per engine. Each event is raised where the fighter used to call its
/// receiver, so a receiver hears it in the same frame and at the same point among the fighter's
/// other effects. Receivers subscribe when they wake and leave when they are removed.
/// </summary>
public sealed class FighterEvents
{
    static readonly ConditionalWeakTable<Engine.Engine, FighterEvents> s_all = new();

    public static FighterEvents For(Engine.Engine engine) => s_all.GetValue(engine, static _ => new FighterEvents());

    /// <summary>
    /// The local player's fighter died, on its owner's client, once per life; <see cref="FighterNews.Player"/>
    /// is the player whose death counts. The score subscribes first, so the death panel shows this death.
    /// </summary>
    public readonly FighterEvent<FighterNews> Died = new();

    /// <summary>This client's player killed another's fighter (its own client credits itself); the player is the killer.</summary>
    public readonly FighterEvent<FighterNews> Killed = new();

    /// <summary>A fighter came back to life on this copy, at its new place.</summary>
    public readonly FighterEvent<PlayerController> Revived = new();

    /// <summary>The local fighter buys the pro pack by itself; the HUD's purchase decides whether it can.</summary>
    public readonly FighterEvent<PlayerController> BuysProPack = new();

    /// <summary>
    /// The owner's fighter wants the follow camera. A camera that wakes after the fighter started still
    /// gets the latest live one when it subscribes.
    /// </summary>
    public readonly FighterEvent<PlayerController> WantsCamera = new(replay: fighter => fighter.IsAlive);
}

/// <summary>
/// One kind of fighter news. Receivers hear it in the order they subscribed, except that those that
/// subscribe first (<see cref="SubscribeFirst"/>) hear it before all others.
/// </summary>
public sealed class FighterEvent<T>
{
    readonly List<Action<T>> _receivers = [];
    readonly Func<T, bool>? _replay;
    int _first;
    bool _hasLatest;
    T _latest = default!;

    /// <param name="replay">When given, the latest news is kept and handed to a later receiver as it subscribes, while this still holds for it.</param>
    public FighterEvent(Func<T, bool>? replay = null) => _replay = replay;

    public void Subscribe(Action<T> receiver)
    {
        _receivers.Add(receiver);
        Replay(receiver);
    }

    /// <summary>For a receiver the others read from: it hears each news before every receiver of <see cref="Subscribe"/>.</summary>
    public void SubscribeFirst(Action<T> receiver)
    {
        _receivers.Insert(_first++, receiver);
        Replay(receiver);
    }

    public void Unsubscribe(Action<T> receiver)
    {
        int i = _receivers.IndexOf(receiver);
        if (i < 0) return;
        _receivers.RemoveAt(i);
        if (i < _first) _first--;
    }

    public void Raise(T news)
    {
        if (_replay is not null)
        {
            _latest = news;
            _hasLatest = true;
        }
        // A receiver may leave or another come while it hears the news: those present at the raise hear it.
        foreach (var receiver in _receivers.ToArray()) receiver(news);
    }

    void Replay(Action<T> receiver)
    {
        if (_replay is not null && _hasLatest && _replay(_latest)) receiver(_latest);
    }
}
