using System.Numerics;

namespace Tarung.Engine.Rendering;

/// <summary>
/// A simple placeholder effect: particles spawn at the object, fly out in a cone around the object's
/// up axis, fade from start to end colour and die after their lifetime. Emission can be switched on and off.
/// <para>
/// Its spray is drawn from a seed taken from its instance id when it wakes, so two systems with the
/// same settings and id spray alike. <see cref="Rewind"/> puts it back as it was before it first played,
/// which is what a kept copy made again needs to spray as a new one would.
/// </para>
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size;
    }

    private const uint BaseSeed = 0x9E3779B9u;

    // Sized on the first spawn, so a short burst with a small cap never holds a large buffer.
    private Particle[] _particles = [];
    private int _alive;
    private float _emitDebt;
    private float _playTime;
    private uint _rng = BaseSeed;
    private bool _startedOnce;

    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles per second while playing and emitting.</summary>
    public float EmissionRate { get; set; } = 20f;
    public float StartLifetime { get; set; } = 0.8f;
    public float StartSpeed { get; set; } = 2f;
    /// <summary>World units.</summary>
    public float StartSize { get; set; } = 0.15f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>Full cone angle in degrees around the object's up axis; 360 sprays everywhere.</summary>
    public float SpreadAngle { get; set; } = 360f;
    /// <summary>World units per second squared, downwards.</summary>
    public float Gravity { get; set; }
    public int MaxParticles { get; set; } = 200;
    public bool Loop { get; set; } = true;
    /// <summary>Seconds of emission for a non-looping system.</summary>
    public float Duration { get; set; } = 1f;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Particles emitted at once each time it starts playing, where the object is then.</summary>
    public int Burst { get; set; }
    /// <summary>Drawn for each particle; null draws a square.</summary>
    public Sprite? Sprite { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _alive;

    public override void Awake() => _rng = SeedFor(InstanceId);

    private static uint SeedFor(int id)
    {
        uint seed = BaseSeed ^ (uint)id * 2654435761u;
        return seed == 0 ? BaseSeed : seed; // a zero state would stay zero
    }

    /// <summary>
    /// Back to how it was before it first played: no particles, nothing owed to emission, never
    /// started, and the seed of its current id. Settings stay; the particle buffer is kept.
    /// </summary>
    public void Rewind()
    {
        _alive = 0;
        _emitDebt = 0f;
        _playTime = 0f;
        _startedOnce = false;
        IsPlaying = false;
        _rng = SeedFor(InstanceId);
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && !_startedOnce) Play();
    }

    public void Play()
    {
        _startedOnce = true;
        IsPlaying = true;
        _playTime = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _alive = 0;

    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }

    private void Spawn()
    {
        int max = Math.Max(1, MaxParticles);
        if (_alive >= max) return;
        if (_alive == _particles.Length) Array.Resize(ref _particles, Math.Min(max, Math.Max(64, _particles.Length * 2)));
        var m = Transform.LocalToWorldMatrix;
        var up = new Vector2(m.M21, m.M22);
        if (up.LengthSquared() < 1e-10f) up = Vector2.UnitY;
        up = Vector2.Normalize(up);
        float half = Math.Clamp(SpreadAngle, 0f, 360f) * 0.5f * MathUtil.Deg2Rad;
        float a = (Next() * 2f - 1f) * half;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var dir = new Vector2(up.X * c - up.Y * s, up.X * s + up.Y * c);
        _particles[_alive++] = new Particle
        {
            Position = new Vector2(m.M41, m.M42),
            Velocity = dir * StartSpeed * (0.6f + 0.4f * Next()),
            Life = MathF.Max(0.01f, StartLifetime * (0.8f + 0.4f * Next())),
            Size = StartSize,
        };
    }

    internal override void Tick(float dt)
    {
        if (dt <= 0f) return;
        // Age and drop dead particles, keeping the array packed.
        int n = 0;
        for (int i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[n++] = p;
        }
        _alive = n;

        if (!IsPlaying) return;
        _playTime += dt;
        if (!Loop && _playTime > Duration)
        {
            IsPlaying = false;
            return;
        }
        if (!EmissionEnabled || EmissionRate <= 0f || !IsActiveAndEnabled) return;
        _emitDebt += EmissionRate * dt;
        int count = (int)_emitDebt;
        _emitDebt -= count;
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>A live particle's place and speed (tests).</summary>
    internal (Vector2 Position, Vector2 Velocity) ParticleAt(int index) => (_particles[index].Position, _particles[index].Velocity);

    public override Bounds Bounds
    {
        get
        {
            if (_alive == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = _particles[0].Position;
            var max = min;
            for (int i = 1; i < _alive; i++)
            {
                min = Vector2.Min(min, _particles[i].Position);
                max = Vector2.Max(max, _particles[i].Position);
            }
            return new Bounds(new Vector3((min + max) * 0.5f, Transform.Position.Z), new Vector3(max - min, 0f));
        }
    }

    internal override void Draw(DrawList list, in CameraView view)
    {
        float ppu = view.PixelsPerUnit;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            var color = Color.Lerp(StartColor, EndColor, p.Age / p.Life);
            float px = MathF.Max(1f, p.Size * ppu);
            var at = view.ToScreen(p.Position);
            var size = new Vector2(px, px);
            var origin = size * 0.5f;
            if (Sprite is { } sp && !sp.Texture.IsReleased)
                list.AddSprite(sp.Texture, sp.Rect, at, size, origin, 0f, color);
            else
                list.AddRect(at, size, origin, 0f, color);
        }
    }
}
