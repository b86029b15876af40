/*
 * Holds work that an engine must do later, in three lists: method calls by name, routines built on
 * enumerators, and timed removals of objects. Public methods add or cancel entries, and the Run
 * methods sweep the lists against the engine's frame count and clocks. Calls and routines are only
 * marked as cancelled or done while code may be iterating, and a later sweep compacts their lists.
 * A routine runs to its first wait as soon as it is started, then is resumed by one of two sweeps,
 * depending on what it yielded.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarung.Engine;

/// <summary>Delayed calls by method name, routines and timed removals of one engine.</summary>
internal sealed class Scheduler
{
    /// <summary>
    /// A struct held in a list: changing a copy does nothing until it is stored back or edited by
    /// reference.
    /// </summary>
    private struct PendingCall
    {
        public Component Target;
        public string Method;
        public Action<Component> Call;
        public double Due;
        /// <summary>
        /// Negative means the call runs once; zero or more makes it repeat.
        /// </summary>
        public float Period;
        public int ScheduledFrame;
        public bool Cancelled;
    }

    private struct PendingDestroy
    {
        public EngineObject Target;
        public double Due;
        /// <summary>
        /// The delay as requested, kept for TimedRemovalOf because Due holds only the resulting
        /// time.
        /// </summary>
        public float Delay;
    }

    private readonly Engine _engine;
    private readonly List<PendingCall> _calls = new(256);
    private readonly List<Routine> _routines = new(256);
    private readonly List<PendingDestroy> _destroys = new(16);
    /// <summary>
    /// Enumerators already started as routines. Keys are weak and compared by identity, so
    /// remembering a body does not keep it in memory.
    /// </summary>
    private readonly ConditionalWeakTable<IEnumerator, object> _usedBodies = new();
    private static readonly object s_used = new();
    /// <summary>
    /// Shared by all schedulers, hence the lock in Resolve. A null value records that the type has
    /// no such method, so a failed lookup is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<Component>?> s_methods = new();
    private bool _callsDirty;
    private bool _routinesDirty;

    public Scheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Cancelled entries stay listed until RunDueCalls compacts the list, so the raw count could be
    /// too high.
    /// </summary>
    public int PendingCallCount => _calls.Count(c => !c.Cancelled);
    public int RoutineCount => _routines.Count(r => !r.IsDone);

    // ---- delayed calls ----

    public void Invoke(Component target, string method, float delay, float period)
    {
        if (target.IsDead) return;
        var call = Resolve(target.GetType(), method);
        if (call is null)
        {
            _engine.Log.Error($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        // A negative delay counts as 0. Even then ScheduledFrame holds the call back until a later
        // frame.
        _calls.Add(new PendingCall
        {
            Target = target,
            Method = method,
            Call = call,
            Due = _engine.Time.ScaledTimeExact + Math.Max(0f, delay),
            Period = period,
            ScheduledFrame = _engine.FrameCount,
        });
    }

    public void CancelInvokes(Component target, string? method)
    {
        // The span lets the loop change structs in place. The list must not grow or shrink while
        // it is in use, and nothing in this loop calls outside code.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_calls);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            if (!c.Cancelled && ReferenceEquals(c.Target, target) && (method is null || c.Method == method))
            {
                c.Cancelled = true;
                _callsDirty = true;
            }
        }
    }

    public bool IsInvoking(Component target, string? method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Target, target) && (method is null || c.Method == method)) return true;
        return false;
    }

    internal static Action<Component>? Resolve(Type type, string method)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((type, method), out var cached)) return cached;
            MethodInfo? m = null;
            // Climbs from the most derived type one level at a time, because reflection does not
            // return a base class's private methods when asked on the derived type. Only overloads
            // without parameters match.
            for (var t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Action<Component>? call = null;
            if (m is not null)
            {
                // Compiles a delegate that casts the component to the declaring type and calls the
                // method, so reflection is paid once per type and name. Any return value is
                // dropped.
                var p = Expression.Parameter(typeof(Component), "c");
                Expression body = Expression.Call(Expression.Convert(p, m.DeclaringType!), m);
                if (m.ReturnType == typeof(IEnumerator))
                {
                    // A delayed call of a routine method starts it as a routine.
                    var start = typeof(Component).GetMethod(nameof(Component.StartCoroutine), new[] { typeof(IEnumerator) })!;
                    body = Expression.Call(p, start, body);
                }
                call = Expression.Lambda<Action<Component>>(body, p).Compile();
            }
            s_methods[(type, method)] = call;
            return call;
        }
    }

    /// <summary>Runs every delayed call that is due: never in the frame it was scheduled, at most once per frame.</summary>
    public void RunDueCalls()
    {
        int frame = _engine.FrameCount;
        double now = _engine.Time.ScaledTimeExact;
        // Fixed before the loop: calls scheduled by the code run here land past this index and
        // wait. Nothing is removed during the loop, so indices stay valid.
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.ScheduledFrame >= frame || now < c.Due) continue;
            if (c.Target.IsDead) { Cancel(i); continue; }
            if (c.Period >= 0f)
            {
                // Keeps the rhythm but does not replay missed turns. With Due 10 and Period 0.5,
                // running at 10.2 gives 10.5, while running at 12 gives 12, so one call follows in
                // the next frame. The 0.0001 floor pushes a zero period past the current time, so
                // it does not repeat while scaled time stands still.
                c.Due = Math.Max(c.Due + Math.Max(c.Period, 0.0001f), now);
                c.ScheduledFrame = frame;
                // Stored before the call runs, so that a method cancelling its own repetition
                // marks the live entry and is not overwritten afterwards.
                _calls[i] = c;
            }
            else Cancel(i);
            _engine.SafeCall(c.Target, c.Call);
        }
        if (_callsDirty)
        {
            _calls.RemoveAll(static c => c.Cancelled);
            _callsDirty = false;
        }
    }

    private void Cancel(int i)
    {
        var c = _calls[i];
        c.Cancelled = true;
        _calls[i] = c;
        _callsDirty = true;
    }

    // ---- routines ----

    public Routine StartRoutine(Component owner, IEnumerator? body) => StartRoutine(owner, body, null);

    private Routine StartRoutine(Component owner, IEnumerator? body, string? name)
    {
        // Returns a routine that is already done, so a caller waiting on it is not blocked.
        if (body is null || owner.IsDead) return new Routine();
        if (_usedBodies.TryGetValue(body, out _))
        {
            _engine.Log.Warning($"A routine of {owner.GetType().Name} that already ran cannot be started again.");
            return new Routine();
        }
        _usedBodies.Add(body, s_used);
        var r = new Routine(owner, body, name);
        // Listed before its first step, so that code in the body can already stop it through
        // StopRoutines.
        _routines.Add(r);
        // Runs the body up to its first wait before returning; a short body may be finished by
        // then.
        Advance(r);
        return r;
    }

    public Routine StartRoutine(Component owner, string method, object? argument)
    {
        MethodInfo? m = null;
        for (var t = owner.GetType(); t is not null && m is null; t = t.BaseType)
        {
            foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (candidate.Name != method || candidate.ReturnType != typeof(IEnumerator)) continue;
                var ps = candidate.GetParameters();
                // A null argument fits either no parameter or one of reference type, whichever
                // reflection lists first at this level. A non-null argument needs one parameter
                // that accepts its type. A match in a derived class wins over its bases.
                if (ps.Length == 0 && argument is null) { m = candidate; break; }
                if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) { m = candidate; break; }
            }
        }
        if (m is null)
        {
            _engine.Log.Error($"Routine '{method}' couldn't be started on {owner.GetType().Name}.");
            return new Routine();
        }
        var body = (IEnumerator?)m.Invoke(owner, m.GetParameters().Length == 0 ? null : new[] { argument });
        return StartRoutine(owner, body, method);
    }

    public void StopRoutine(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        _routinesDirty = true;
    }

    /// <summary>
    /// A null method stops all routines of the owner. Only those started by name carry a
    /// MethodName, so a routine started from an enumerator is not found by name.
    /// </summary>
    public void StopRoutines(Component owner, string? method)
    {
        foreach (var r in _routines)
            if (!r.IsDone && ReferenceEquals(r.Owner, owner) && (method is null || r.MethodName == method))
            {
                r.IsDone = true;
                _routinesDirty = true;
            }
    }

    public void OwnerRemoved(Component owner)
    {
        CancelInvokes(owner, null);
        StopRoutines(owner, null);
    }

    /// <summary>Resumes routines whose wait is over, in start order; a routine never resumes twice in a frame.</summary>
    public void RunDueRoutines()
    {
        int frame = _engine.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            // Routines started during this sweep already took their first step this frame. Those
            // waiting for the end of the frame belong to RunEndOfFrameRoutines.
            if (r.IsDone || r.AtEndOfFrame || r.LastStepFrame >= frame) continue;
            if (r.Owner is { IsDead: true }) { StopRoutine(r); continue; }
            if (!WaitOver(r)) continue;
            Advance(r);
        }
    }

    public void RunEndOfFrameRoutines()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            // LastStepFrame is not checked here, so a routine that ran earlier in this frame and
            // then yielded WaitForEndOfFrame still resumes in the same frame.
            if (r.IsDone || !r.AtEndOfFrame) continue;
            if (r.Owner is { IsDead: true }) { StopRoutine(r); continue; }
            // Cleared before the step, because the body may yield another end-of-frame wait and
            // set it again; that one is served in the next sweep.
            r.AtEndOfFrame = false;
            Advance(r);
        }
        // The routine list is compacted only here, so finished routines remain in it until this
        // sweep.
        if (_routinesDirty)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _routinesDirty = false;
        }
    }

    /// <summary>
    /// A null or unrecognised yielded value waits for nothing, so the routine resumes in the next
    /// frame. Another Routine is waited on through IRoutineWait until it is done.
    /// </summary>
    private bool WaitOver(Routine r)
    {
        switch (r.Wait)
        {
            case null: return true;
            case WaitForSeconds:
                return _engine.Time.ScaledTimeExact >= r.ResumeAt;
            case WaitForSecondsRealtime:
                return _engine.Time.RealTimeExact >= r.ResumeAt;
            case IRoutineWait w:
                return !w.KeepWaiting;
            default: return true;
        }
    }

    /// <summary>
    /// Steps the innermost enumerator until something yields a real wait, the routine ends, or it
    /// is stopped. Entering and leaving nested enumerators costs no frame: if A yields B and B ends
    /// without yielding, A continues within this same call.
    /// </summary>
    private void Advance(Routine r)
    {
        r.LastStepFrame = _engine.FrameCount;
        while (true)
        {
            if (r.IsDone) return;
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                _engine.Log.Error($"Routine of {r.Owner?.GetType().Name} failed: {ex}");
                StopRoutine(r);
                return;
            }
            // The body may have stopped its own routine during MoveNext; whatever it yielded is
            // then ignored.
            if (r.IsDone) return;
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { StopRoutine(r); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested && y is not Routine)
            {
                r.Frames.Push(nested);
                continue;
            }
            r.Wait = y;
            switch (y)
            {
                // The wait is measured from the moment of the yield: 0.5 seconds yielded at 3.0
                // resumes in the first sweep at or after 3.5.
                case WaitForSeconds w: r.ResumeAt = _engine.Time.ScaledTimeExact + w.Seconds; break;
                case WaitForSecondsRealtime w: r.ResumeAt = _engine.Time.RealTimeExact + w.Seconds; break;
                case WaitForEndOfFrame: r.AtEndOfFrame = true; break;
            }
            return;
        }
    }

    // ---- timed removal ----

    public void DestroyLater(EngineObject target, float delay) =>
        _destroys.Add(new PendingDestroy { Target = target, Due = _engine.Time.ScaledTimeExact + delay, Delay = delay });

    public int TimedRemovalCount => _destroys.Count;

    /// <summary>The delay of a timed removal of <paramref name="target"/> listed at or after <paramref name="from"/>, or -1.</summary>
    public float TimedRemovalOf(EngineObject target, int from)
    {
        // Removing entries shifts later ones down, so an index taken from TimedRemovalCount is
        // only good while nothing has been removed since.
        for (int i = from; i < _destroys.Count; i++)
            if (ReferenceEquals(_destroys[i].Target, target)) return _destroys[i].Delay;
        return -1f;
    }

    /// <summary>Drops the timed removals of an object that is gone, before it can be made again.</summary>
    public void ForgetDestroys(EngineObject target)
    {
        // Runs backwards so that RemoveAt does not make the loop skip an entry.
        for (int i = _destroys.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_destroys[i].Target, target)) _destroys.RemoveAt(i);
    }

    public void RunDueDestroys()
    {
        if (_destroys.Count == 0) return;
        double now = _engine.Time.ScaledTimeExact;
        for (int i = _destroys.Count - 1; i >= 0; i--)
        {
            var d = _destroys[i];
            // An object that died some other way needs no removal; its entry is just dropped.
            if (d.Target.IsDead) { _destroys.RemoveAt(i); continue; }
            if (now < d.Due) continue;
            _destroys.RemoveAt(i);
            GameObject.Destroy(d.Target);
        }
    }
}
