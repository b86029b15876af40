using System.Numerics;

namespace Tarung.Engine;

/// <summary>
/// Copies of one template that are kept when removed and made again instead of built anew, so
/// short-lived objects (shots, their effects) cost no allocation once the pool is warm.
/// <para>
/// A removed copy dies like any other: its disable and destroy hooks run, every module lets go of
/// it, and references to it read as gone. Made again, it takes new numbers (creation order, update
/// order, tag order, instance id), joins the end of every list and wakes as a new copy would;
/// <c>reset</c> must put back everything the template built that the copy's life may have changed.
/// A copy is kept only with exactly the components the template gave it and no children, and only
/// once the lists have dropped it and a fixed step has run since, so nothing that still points at
/// its last life (a touch that ended with it, a pending start) meets it alive.
/// </para>
/// </summary>
public sealed class TemplatePool
{
    private struct Kept
    {
        public GameObject Object;
        public int Compactions;
        public int Steps;
    }

    private readonly Engine _engine;
    private readonly Action<GameObject> _reset;
    private readonly Func<GameObject, bool>? _canKeep;
    private readonly Queue<Kept> _kept;
    private readonly int _capacity;
    private readonly string _name;
    private readonly Action<GameObject> _place;
    private readonly Action<GameObject> _remake;
    private Type[]? _built;
    private float _lifetime = -1f;
    private bool _wholeLife;
    private Vector3 _position;
    private Quaternion _rotation;

    /// <param name="reset">Puts back what the template built; runs before the copy wakes.</param>
    /// <param name="canKeep">Whether a removed copy may be kept (for state <paramref name="reset"/> cannot put back).</param>
    public TemplatePool(Engine engine, Template template, Action<GameObject> reset, Func<GameObject, bool>? canKeep = null, int capacity = 128)
    {
        _engine = engine;
        Template = template;
        _reset = reset;
        _canKeep = canKeep;
        _capacity = capacity;
        _kept = new Queue<Kept>(Math.Min(capacity, 64));
        _name = template.Name + "(Clone)";
        _remake = go =>
        {
            _reset(go);
            if (_lifetime >= 0f) _engine.Objects.Destroy(go, _lifetime);
        };
        _place = go =>
        {
            go.Transform.Position = _position;
            go.Transform.Rotation = _rotation;
        };
        engine.Objects.AddPool(this);
    }

    public Template Template { get; }

    /// <summary>Removed copies waiting to be made again.</summary>
    public int KeptCount => _kept.Count;

    /// <summary>A copy at a position, as <see cref="TemplateRegistry.Instantiate(Template, Vector3, Quaternion, Transform?)"/> makes it.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation)
    {
        if (_kept.Count > 0 && Ready(_kept.Peek()))
        {
            var go = _kept.Dequeue().Object;
            _position = position;
            _rotation = rotation;
            _engine.Objects.Revive(go, _name, _remake, _place);
            return go;
        }
        var scheduler = _engine.Scheduler;
        int timed = scheduler.TimedRemovalCount;
        var made = _engine.Templates.Instantiate(Template, position, rotation);
        if (_built is null)
        {
            // A template that ends its own copies (an effect gone after a second) does so for each one made again.
            _lifetime = scheduler.TimedRemovalOf(made, timed);
            // One that goes at once is not worth keeping.
            _wholeLife = !made.PendingRemoval;
            var list = made.ComponentList;
            _built = new Type[list.Count];
            for (int i = 0; i < list.Count; i++) _built[i] = list[i].GetType();
        }
        made.Pool = this;
        return made;
    }

    private bool Ready(in Kept k)
    {
        var objects = _engine.Objects;
        return objects.Compactions > k.Compactions && objects.StepsDone > k.Steps;
    }

    /// <summary>Lets go of every kept copy.</summary>
    public void Clear() => _kept.Clear();

    /// <summary>A copy of this pool was just removed (its hooks have run and it reads as gone).</summary>
    internal void Removed(GameObject go)
    {
        if (_kept.Count >= _capacity || !AsBuilt(go)) return;
        if (_canKeep is not null && !_canKeep(go)) return;
        var scheduler = _engine.Scheduler;
        scheduler.ForgetDestroys(go);
        foreach (var c in go.ComponentList) scheduler.ForgetDestroys(c);
        var objects = _engine.Objects;
        // Removed inside a fixed step, the step's touches are counted only by the next one.
        int steps = objects.StepsDone + (_engine.Time.InFixedStep ? 1 : 0);
        _kept.Enqueue(new Kept { Object = go, Compactions = objects.Compactions, Steps = steps });
    }

    private bool AsBuilt(GameObject go)
    {
        if (_built is null || !_wholeLife || go.Transform.Children.Count > 0) return false;
        var list = go.ComponentList;
        if (list.Count != _built.Length) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetType() != _built[i]) return false;
        return true;
    }
}
