using System.Numerics;

namespace Downtrack.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Sends out particles from its object: a steady <see cref="Rate"/> while emitting, or a <see cref="Burst"/>.
/// They fly in world space from the object's position along its <see cref="Direction"/> (local) within a cone
/// of <see cref="Spread"/> degrees, fall with <see cref="Gravity"/>, and fade from the start to the end colour
/// and size over their lifetime. The engine moves them once a frame in scaled time; the window draws them as
/// camera-facing squares. At most <see cref="MaxParticles"/> live at once; beyond that new ones are dropped.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public float Rate = 20f;
    public float Lifetime = 1f;
    public float Speed = 3f;
    public float Size = 0.3f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    public Vector3 Direction = Vector3.UnitY;
    public float Spread = 30f;
    public float Gravity;
    /// <summary>Particles start anywhere within this radius of the object.</summary>
    public float EmitRadius;
    /// <summary>Seconds of emission after <see cref="Play"/>; 0 emits until stopped.</summary>
    public float Duration;
    public bool PlayOnEnable = true;
    /// <summary>Particles sent out in one burst each time the emitter is switched on (an effect that is reused).</summary>
    public int BurstOnEnable;
    /// <summary>
    /// Setting it makes room for that many at once, there and then: an effect built ahead of play (a parked,
    /// reusable one) has its room before its first burst.
    /// </summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = value;
            EnsureRoom();
        }
    }

    private int _maxParticles = 256;
    /// <summary>
    /// A velocity every new particle starts with on top of its own: that of whatever carries the emitter, so an
    /// effect on something fast stays with it instead of being left behind at once.
    /// </summary>
    public Vector3 CarriedVelocity;

    private Particle[] _particles = Array.Empty<Particle>();
    private float _emitDebt;
    private float _playedFor;
    private int _pendingBurst;

    public bool Emitting { get; private set; }
    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, Count);

    /// <summary>Whether anything is emitting or still alive.</summary>
    public bool IsAlive => Emitting || Count > 0 || _pendingBurst > 0;

    public void Play()
    {
        Emitting = true;
        _playedFor = 0;
    }

    /// <summary>Stops emitting; particles already out live on.</summary>
    public void Stop() => Emitting = false;

    public void Clear()
    {
        Count = 0;
        _pendingBurst = 0;
    }

    /// <summary>Sends out a number of particles at the next simulation step.</summary>
    public void Burst(int count)
    {
        if (count > 0) _pendingBurst += count;
    }

    protected internal override void OnEnabled()
    {
        Context.Particles.Register(this);
        if (PlayOnEnable) Play();
        if (BurstOnEnable > 0) Burst(BurstOnEnable);
    }

    protected internal override void OnDisabled()
    {
        Context.Particles.Unregister(this);
        Emitting = false;
        Clear();
    }

    private void EnsureRoom()
    {
        int room = Math.Max(0, _maxParticles);
        if (_particles.Length != room) Array.Resize(ref _particles, room);
    }

    /// <summary>Ages, moves and emits, for one frame of <paramref name="dt"/> scaled seconds.</summary>
    internal void Simulate(float dt, EngineRandom random)
    {
        EnsureRoom();
        Count = Math.Min(Count, _particles.Length);
        if (dt > 0)
        {
            var fall = new Vector3(0, -Gravity * dt, 0);
            for (int i = 0; i < Count; i++)
            {
                ref var p = ref _particles[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime)
                {
                    _particles[i--] = _particles[--Count];
                    continue;
                }
                p.Velocity += fall;
                p.Position += p.Velocity * dt;
            }
        }

        int toEmit = _pendingBurst;
        _pendingBurst = 0;
        if (Emitting && dt > 0)
        {
            _emitDebt += MathF.Max(0, Rate) * dt;
            int steady = (int)_emitDebt;
            _emitDebt -= steady;
            toEmit += steady;
            _playedFor += dt;
            if (Duration > 0 && _playedFor >= Duration) Emitting = false;
        }
        if (toEmit > 0) Emit(toEmit, random);
    }

    private void Emit(int n, EngineRandom random)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        float spread = Math.Clamp(Spread, 0f, 180f) * Euler.DegToRad;
        for (int k = 0; k < n && Count < _particles.Length; k++)
        {
            var dir = QuaternionMath.Rotate(RandomInCone(axis, spread, random), rotation);
            var offset = EmitRadius > 0 ? RandomInBall(random) * EmitRadius : Vector3.Zero;
            _particles[Count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * Speed + CarriedVelocity,
                Age = 0,
                Lifetime = MathF.Max(1e-3f, Lifetime),
            };
        }
    }

    public Color ColorAt(float progress) => Color.Lerp(StartColor, EndColor, progress);
    public float SizeAt(float progress) => Size + (EndSize - Size) * Math.Clamp(progress, 0f, 1f);

    private static Vector3 RandomInCone(Vector3 axis, float halfAngle, EngineRandom random)
    {
        // Uniform over the spherical cap around the axis.
        float cosMax = MathF.Cos(halfAngle);
        float z = 1 - random.Value() * (1 - cosMax);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        float phi = random.Value() * 2 * MathF.PI;
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        var helper = MathF.Abs(axis.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return u * local.X + v * local.Y + axis * local.Z;
    }

    private static Vector3 RandomInBall(EngineRandom random)
    {
        for (int i = 0; i < 16; i++)
        {
            var p = new Vector3(random.Value() * 2 - 1, random.Value() * 2 - 1, random.Value() * 2 - 1);
            if (p.LengthSquared() <= 1) return p;
        }
        return Vector3.Zero;
    }
}

/// <summary>
/// Moves every enabled emitter once a frame. It draws from its own random stream (seeded from the context's
/// seed), so effects never shift the random numbers the game's own rules draw.
/// </summary>
public sealed class ParticleSimulation : IFrameSystem
{
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly EngineRandom _random;

    public ParticleSimulation(int seed) => _random = new EngineRandom(unchecked(seed * 31 + 0x5EED));

    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    internal void Register(ParticleEmitter e)
    {
        if (!_emitters.Contains(e)) _emitters.Add(e);
    }

    internal void Unregister(ParticleEmitter e) => _emitters.Remove(e);

    public void Update(EngineContext context)
    {
        float dt = context.Time.FrameDelta;
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (e.IsDestroyed) { _emitters.RemoveAt(i--); continue; }
            e.Simulate(dt, _random);
        }
    }
}
