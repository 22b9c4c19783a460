using System.Numerics;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Engine;

/// <summary>One live particle. Remaining lifetime 0 or below ends it at the next step.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    public float rotation;
    public float angularVelocity;
    public uint randomSeed;

    /// <summary>0 when born, 1 when its life is over.</summary>
    public float normalizedAge => startLifetime > 0 ? Math.Clamp(1 - remainingLifetime / startLifetime, 0, 1) : 1;
}

public readonly record struct ParticleBurst(float time, int count);
public readonly record struct FloatRange(float min, float max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
    public float Lerp(float t) => min + (max - min) * t;
}

public enum ParticleSimulationSpace { World, Local }
public enum ParticleShape { Point, Circle, Cone, Box }

public delegate void ParticleCallback(ref Particle particle);

/// <summary>
/// Emits particles at a rate and in bursts from a shape, moves them under gravity and drag, and draws
/// them as sprites whose size and colour follow their age. Components can read and rewrite the live
/// particles (<see cref="GetParticles"/>/<see cref="SetParticles"/>) or run a pass on each one every step.
/// </summary>
public class ParticleSystem : Renderer
{
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public FloatRange startLifetime = new(1, 1);
    public FloatRange startSpeed = new(1, 1);
    public FloatRange startSize = new(0.1f, 0.1f);
    public FloatRange startRotation = new(0, 0);
    public FloatRange angularVelocity = new(0, 0);
    public Color startColor = Color.white;
    /// <summary>Second colour: each particle starts at a random mix between the two.</summary>
    public Color? startColor2;
    public float gravityModifier;
    public float drag;
    public int maxParticles = 1000;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    public float rateOverTime = 10f;
    public readonly List<ParticleBurst> bursts = new();
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 0.1f;
    /// <summary>Half-angle of the cone in degrees around the object's up axis.</summary>
    public float shapeAngle = 25f;
    public Vector3 boxSize = Vector3.One;
    /// <summary>Constant velocity added over life (world units per second), e.g. a sideways drift.</summary>
    public Vector3 velocityOverLifetime;
    /// <summary>Size multiplier at birth and at death.</summary>
    public Vector2 sizeOverLifetime = new(1, 1);
    /// <summary>Colour multiplier keys over life: (age 0..1, colour); none means plain white.</summary>
    public readonly List<(float time, Color color)> colorOverLifetime = new();
    /// <summary>Wobble: a sideways sine of this amplitude (units/s) and frequency (Hz), per particle phase.</summary>
    public float noiseStrength, noiseFrequency = 1f;
    public Sprite? sprite;
    /// <summary>Colliders of the trigger module (kept for components that read them).</summary>
    public readonly List<Collider2D?> triggerColliders = new();
    /// <summary>Runs on every live particle after it moved, every step.</summary>
    public ParticleCallback? onParticleUpdate;

    Particle[] _particles = new Particle[16];
    int _count;
    float _time, _emitCarry;
    int _nextBurst;
    bool _playing;
    Random _rng = new(1);

    internal override void ResetCopiedState()
    {
        _particles = new Particle[16];
        _count = 0; _time = 0; _emitCarry = 0; _nextBurst = 0; _playing = false;
    }

    public int particleCount => _count;
    public bool isPlaying => _playing;
    public bool isEmitting => _playing;
    public float time => _time;
    public bool IsAlive() => _playing || _count > 0;
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        _rng = new Random(world.Random.Next(int.MaxValue));
        if (playOnAwake) Play();
    }

    public void Play() { if (!_playing) { _playing = true; _time = 0; _nextBurst = 0; _emitCarry = 0; } }
    public void Stop(bool clear = false) { _playing = false; if (clear) Clear(); }
    public void Pause() => _playing = false;
    public void Clear() => _count = 0;

    public void SetTriggerCollider(int index, Collider2D? collider)
    {
        while (triggerColliders.Count <= index) triggerColliders.Add(null);
        triggerColliders[index] = collider;
    }

    /// <summary>Copies the live particles into buffer; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first count of buffer; those with no life left go.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, maxParticles));
        Ensure(count);
        _count = 0;
        for (int i = 0; i < count; i++)
            if (buffer[i].remainingLifetime > 0) _particles[_count++] = buffer[i];
    }

    void Ensure(int n)
    {
        if (_particles.Length < n) Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    public void Emit(int count)
    {
        // a world nobody sees keeps the system's clock and state but makes no particles
        if (world.drawsNothing) return;
        for (int i = 0; i < count && _count < maxParticles; i++) Spawn();
    }

    float R() => (float)_rng.NextDouble();

    void Spawn()
    {
        Ensure(_count + 1);
        var t = transform;
        Vector3 dir = t.up, local;
        switch (shape)
        {
            case ParticleShape.Circle:
            {
                float a = R() * MathF.Tau, r = shapeRadius * MathF.Sqrt(R());
                local = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                dir = local.LengthSquared() > 0 ? Vector3.Normalize(local) : t.up;
                break;
            }
            case ParticleShape.Cone:
            {
                float x = (R() * 2 - 1) * shapeRadius;
                local = new Vector3(x, 0, 0);
                float ang = (R() * 2 - 1) * shapeAngle * MathF.PI / 180f;
                dir = Vector3.Transform(new Vector3(-MathF.Sin(ang), MathF.Cos(ang), 0), Quaternion.Identity);
                break;
            }
            case ParticleShape.Box:
                local = new Vector3((R() - 0.5f) * boxSize.X, (R() - 0.5f) * boxSize.Y, (R() - 0.5f) * boxSize.Z);
                dir = Vector3.UnitY;
                break;
            default:
                local = Vector3.Zero;
                break;
        }
        if (shape != ParticleShape.Circle) dir = Vector3.Transform(dir, t.rotation);
        var p = new Particle
        {
            position = simulationSpace == ParticleSimulationSpace.World ? t.TransformPoint(local) : local,
            velocity = dir * startSpeed.Lerp(R()),
            startLifetime = Math.Max(0.001f, startLifetime.Lerp(R())),
            startSize = startSize.Lerp(R()),
            startColor = startColor2 is { } c2 ? Color.Lerp(startColor, c2, R()) : startColor,
            rotation = startRotation.Lerp(R()),
            angularVelocity = angularVelocity.Lerp(R()),
            randomSeed = (uint)_rng.Next(),
        };
        if (simulationSpace == ParticleSimulationSpace.Local)
            p.velocity = Vector3.Transform(p.velocity, Quaternion.Inverse(t.rotation));
        p.remainingLifetime = p.startLifetime;
        _particles[_count++] = p;
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances emission and every particle by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_playing)
        {
            float before = _time;
            _time += dt;
            _emitCarry += rateOverTime * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
            while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= _time)
            {
                if (bursts[_nextBurst].time >= before || before == 0) Emit(bursts[_nextBurst].count);
                _nextBurst++;
            }
            if (_time >= duration)
            {
                if (loop) { _time -= duration; _nextBurst = 0; }
                else _playing = false;
            }
        }
        if (_count == 0) return;
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        float damp = Math.Max(0, 1 - drag * dt);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0) continue;
            p.velocity = (p.velocity + g * dt) * damp;
            var v = p.velocity + velocityOverLifetime;
            if (noiseStrength != 0)
            {
                float age = p.startLifetime - p.remainingLifetime;
                v.X += MathF.Sin((age * noiseFrequency + (p.randomSeed & 1023) / 1024f) * MathF.Tau) * noiseStrength;
            }
            p.position += v * dt;
            p.rotation += p.angularVelocity * dt;
            onParticleUpdate?.Invoke(ref p);
            if (p.remainingLifetime <= 0) continue;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
    }

    /// <summary>Size of a particle now, after size over lifetime.</summary>
    public float SizeOf(in Particle p) => p.startSize * (sizeOverLifetime.X + (sizeOverLifetime.Y - sizeOverLifetime.X) * p.normalizedAge);

    /// <summary>Colour of a particle now, after colour over lifetime.</summary>
    public Color ColorOf(in Particle p)
    {
        if (colorOverLifetime.Count == 0) return p.startColor;
        return p.startColor * Gradient(colorOverLifetime, p.normalizedAge);
    }

    internal static Color Gradient(List<(float time, Color color)> keys, float t)
    {
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var (t0, c0) = keys[i - 1]; var (t1, c1) = keys[i];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1);
            }
        }
        return keys[^1].color;
    }
}
