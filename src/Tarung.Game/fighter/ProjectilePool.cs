using System.Numerics;
using System.Runtime.CompilerServices;
using Tarung.Engine;
using Tarung.Net;

namespace Tarung.Game.Fighter;

/// <summary>
/// Shots and their end effects are kept when they go and made again for the next move, so a busy
/// arena does not allocate a new object tree per shot. What a copy's life can change (its scale
/// after a launch, its body's speed and locks, its sprite and animation, a spray's settings and
/// particles, the shot's owner, marks and settings) is put back to what the template built; a template with a part this cannot put
/// back is never kept, and a copy that was networked or changed in shape is let go.
/// </summary>
internal static class ProjectilePool
{
    sealed class Pools
    {
        public readonly Dictionary<Template, Entry> ByTemplate = new(ReferenceEqualityComparer.Instance);
    }

    static readonly ConditionalWeakTable<Engine.Engine, Pools> s_pools = new();

    /// <summary>A copy of <paramref name="template"/> at a position, kept one made again when there is one.</summary>
    public static GameObject Instantiate(Engine.Engine engine, Template template, Vector3 position, Quaternion rotation)
    {
        var pools = s_pools.GetValue(engine, static _ => new Pools());
        if (!pools.ByTemplate.TryGetValue(template, out var entry))
            pools.ByTemplate[template] = entry = new Entry(engine, template);
        return entry.Instantiate(position, rotation);
    }

    /// <summary>The pool of a template on an engine, if a copy was made through it (tests).</summary>
    internal static TemplatePool? Of(Engine.Engine engine, Template template) =>
        s_pools.TryGetValue(engine, out var pools) && pools.ByTemplate.TryGetValue(template, out var e) ? e.Pool : null;

    sealed class Entry
    {
        public readonly TemplatePool Pool;
        AsBuilt? _built;

        public Entry(Engine.Engine engine, Template template) =>
            Pool = new TemplatePool(engine, template, Reset, CanKeep);

        public GameObject Instantiate(Vector3 position, Quaternion rotation)
        {
            var go = Pool.Instantiate(position, rotation);
            _built ??= AsBuilt.Of(go);
            return go;
        }

        void Reset(GameObject go) => _built!.Restore(go);

        bool CanKeep(GameObject go) => _built is { Usable: true } b && b.CanKeep(go);
    }

    /// <summary>What the template built, read off its first copy before anything used it.</summary>
    sealed class AsBuilt
    {
        string _tag = "";
        int _layer;
        Vector3 _position, _euler, _scale;
        Part?[] _parts = [];
        public bool Usable { get; private set; }

        public static AsBuilt Of(GameObject go)
        {
            var t = go.Transform;
            var b = new AsBuilt { _tag = go.Tag, _layer = go.Layer, _position = t.LocalPosition, _euler = t.LocalEulerAngles, _scale = t.LocalScale };
            int n = go.ComponentCount;
            b._parts = new Part?[n];
            b.Usable = go.ActiveSelf && t.ChildCount == 0;
            for (int i = 1; i < n; i++)
            {
                b._parts[i] = Part.Of(go.GetComponentAtIndex(i));
                if (b._parts[i] is null) b.Usable = false;
            }
            return b;
        }

        public bool CanKeep(GameObject go)
        {
            for (int i = 0; i < _parts.Length; i++)
                if (_parts[i] is { } p && !p.CanKeep(go.GetComponentAtIndex(i))) return false;
            return true;
        }

        public void Restore(GameObject go)
        {
            go.Tag = _tag;
            go.Layer = _layer;
            var t = go.Transform;
            t.LocalPosition = _position;
            t.LocalEulerAngles = _euler;
            t.LocalScale = _scale;
            for (int i = 0; i < _parts.Length; i++) _parts[i]?.Restore(go.GetComponentAtIndex(i));
        }
    }

    /// <summary>One component's settings as built, and how to put them back.</summary>
    abstract class Part
    {
        protected readonly bool Enabled;

        protected Part(Component c) => Enabled = c.Enabled;

        public virtual bool CanKeep(Component c) => true;

        public void Restore(Component c)
        {
            Apply(c);
            c.Enabled = Enabled;
        }

        protected abstract void Apply(Component c);

        /// <summary>The settings of a part this pool knows how to put back; null for any other.</summary>
        public static Part? Of(Component c) => c switch
        {
            Bullet b => new BulletPart(b),
            Rigidbody2D rb => new BodyPart(rb),
            CircleCollider2D circle => new CirclePart(circle),
            BoxCollider2D box => new BoxPart(box),
            SpriteRenderer sr => new SpritePart(sr),
            Animator a => new AnimatorPart(a),
            NetworkView v => new ViewPart(v),
            ParticleSystem ps => new SprayPart(ps),
            ledakanini l => new PlainPart(l),
            _ => null,
        };
    }

    sealed class PlainPart(Component c) : Part(c)
    {
        protected override void Apply(Component c) { }
    }

    sealed class BulletPart(Bullet b) : Part(b)
    {
        readonly Bullet _settings = b.Settings();

        protected override void Apply(Component c) => ((Bullet)c).ResetTo(_settings);
    }

    sealed class BodyPart(Rigidbody2D rb) : Part(rb)
    {
        readonly RigidbodyType2D _type = rb.BodyType;
        readonly RigidbodyConstraints2D _constraints = rb.Constraints;
        readonly Vector2 _velocity = rb.Velocity;
        readonly float _spin = rb.AngularVelocity, _gravity = rb.GravityScale, _mass = rb.Mass;
        readonly float _linearDamping = rb.LinearDamping, _angularDamping = rb.AngularDamping;

        protected override void Apply(Component c)
        {
            var rb = (Rigidbody2D)c;
            rb.BodyType = _type;
            rb.Constraints = _constraints;
            rb.Velocity = _velocity;
            rb.AngularVelocity = _spin;
            rb.GravityScale = _gravity;
            rb.Mass = _mass;
            rb.LinearDamping = _linearDamping;
            rb.AngularDamping = _angularDamping;
        }
    }

    sealed class CirclePart(CircleCollider2D circle) : Part(circle)
    {
        readonly float _radius = circle.Radius;
        readonly bool _trigger = circle.IsTrigger;
        readonly Vector2 _offset = circle.Offset;

        protected override void Apply(Component c)
        {
            var circle = (CircleCollider2D)c;
            circle.Radius = _radius;
            circle.IsTrigger = _trigger;
            circle.Offset = _offset;
        }
    }

    sealed class BoxPart(BoxCollider2D box) : Part(box)
    {
        readonly Vector2 _size = box.Size;
        readonly bool _trigger = box.IsTrigger;
        readonly Vector2 _offset = box.Offset;

        protected override void Apply(Component c)
        {
            var box = (BoxCollider2D)c;
            box.Size = _size;
            box.IsTrigger = _trigger;
            box.Offset = _offset;
        }
    }

    sealed class SpritePart(SpriteRenderer sr) : Part(sr)
    {
        readonly Sprite? _sprite = sr.Sprite;
        readonly Color _color = sr.Color;
        readonly bool _flipX = sr.FlipX, _flipY = sr.FlipY;
        readonly int _order = sr.SortingOrder;

        protected override void Apply(Component c)
        {
            var sr = (SpriteRenderer)c;
            sr.Sprite = _sprite;
            sr.Color = _color;
            sr.FlipX = _flipX;
            sr.FlipY = _flipY;
            sr.SortingOrder = _order;
        }
    }

    sealed class AnimatorPart(Animator a) : Part(a)
    {
        readonly AnimatorController? _controller = a.Controller;
        readonly float _speed = a.Speed;

        // Setting the controller starts its playback afresh: default states, parameters, times.
        protected override void Apply(Component c)
        {
            var a = (Animator)c;
            a.Controller = _controller;
            a.Speed = _speed;
        }
    }

    sealed class SprayPart(ParticleSystem ps) : Part(ps)
    {
        readonly bool _emitting = ps.EmissionEnabled, _loop = ps.Loop, _playOnAwake = ps.PlayOnAwake;
        readonly float _rate = ps.EmissionRate, _lifetime = ps.StartLifetime, _speed = ps.StartSpeed, _size = ps.StartSize;
        readonly float _spread = ps.SpreadAngle, _gravity = ps.Gravity, _duration = ps.Duration;
        readonly Color _start = ps.StartColor, _end = ps.EndColor;
        readonly int _max = ps.MaxParticles, _burst = ps.Burst, _order = ps.SortingOrder;
        readonly Sprite? _sprite = ps.Sprite;

        // Rewound, it sprays from the seed of its new number when it wakes, as a new one would.
        protected override void Apply(Component c)
        {
            var ps = (ParticleSystem)c;
            ps.EmissionEnabled = _emitting;
            ps.Loop = _loop;
            ps.PlayOnAwake = _playOnAwake;
            ps.EmissionRate = _rate;
            ps.StartLifetime = _lifetime;
            ps.StartSpeed = _speed;
            ps.StartSize = _size;
            ps.SpreadAngle = _spread;
            ps.Gravity = _gravity;
            ps.Duration = _duration;
            ps.StartColor = _start;
            ps.EndColor = _end;
            ps.MaxParticles = _max;
            ps.Burst = _burst;
            ps.SortingOrder = _order;
            ps.Sprite = _sprite;
            ps.Rewind();
        }
    }

    /// <summary>Shots' views stay local; one that was networked or observes anything is not kept.</summary>
    sealed class ViewPart(NetworkView v) : Part(v)
    {
        readonly int _observed = v.ObservedComponents.Count;

        public override bool CanKeep(Component c) =>
            c is NetworkView v && !v.IsNetworked && v.ObservedComponents.Count == _observed && _observed == 0;

        protected override void Apply(Component c) { }
    }
}
