using System.Numerics;

namespace KartEngine;

public enum ParticleSystemSimulationSpace { Local, World }
/// <summary>Where particles start and which way they fly: cones and boxes along the object's +z.</summary>
public enum ParticleSystemShapeType { Point, Sphere, Hemisphere, Cone, Box }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>A value drawn uniformly between min and max for each new particle (equal ends: a constant).</summary>
public struct MinMax
{
    public float min, max;
    public MinMax(float min, float max) { this.min = min; this.max = max; }
    public MinMax(float value) { min = max = value; }
    public static implicit operator MinMax(float v) => new(v);
    public readonly float Evaluate(Random random) => min == max ? min : min + (max - min) * random.NextSingle();
}

public struct ParticleBurst
{
    /// <summary>Seconds into each cycle.</summary>
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public Color startColor, color;
    public float startSize, size;
    public float age, lifetime;
    public readonly float normalizedAge => lifetime > 0 ? age / lifetime : 1f;
}

/// <summary>
/// A headless particle emitter: it spawns, moves and ages particles with the world's clock and random
/// source; the back end draws them as camera-facing squares. Emission runs for <see cref="duration"/>
/// seconds per cycle (again and again when looping) at <see cref="rateOverTime"/> per second plus bursts.
/// Playing starts when the object becomes active if <see cref="playOnAwake"/>; deactivating clears it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const float Gravity = 9.81f;

    Particle[] buffer = Array.Empty<Particle>();
    int count;
    float cycleTime, delayLeft, emitCarry;
    bool playing, paused, emitting;

    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public MinMax startDelay { get; set; } = 0f;
    public MinMax startLifetime { get; set; } = 5f;
    public MinMax startSpeed { get; set; } = 5f;
    public MinMax startSize { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    /// <summary>Fraction of 9.81 m/s² pulling particles down.</summary>
    public float gravityModifier { get; set; }
    public int maxParticles { get; set; } = 1000;
    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    public float simulationSpeed { get; set; } = 1f;

    public float rateOverTime { get; set; } = 10f;
    public List<ParticleBurst> bursts { get; } = new();

    public ParticleSystemShapeType shape { get; set; } = ParticleSystemShapeType.Cone;
    public float shapeRadius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float shapeAngle { get; set; } = 25f;
    public Vector3 shapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Colour multiplied in by the end of a particle's life (blended from white), or null.</summary>
    public Color? colorOverLifetime { get; set; }
    /// <summary>Size multiplier reached at the end of a particle's life (blended from 1).</summary>
    public float sizeOverLifetime { get; set; } = 1f;

    /// <summary>Material of the squares (null: unlit, alpha-blended, particle colour only).</summary>
    public Material? material { get; set; }

    public bool isPlaying => playing && !paused;
    public bool isPaused => paused;
    public bool isEmitting => emitting && !paused;
    public bool isStopped => !playing && count == 0;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    public ReadOnlySpan<Particle> GetParticles() => buffer.AsSpan(0, count);

    /// <summary>World position of a particle's position in this system's simulation space.</summary>
    public Vector3 ToWorld(Vector3 p) => simulationSpace == ParticleSystemSimulationSpace.World ? p : transform.TransformPoint(p);

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren, includeInactive: false)) ps.PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Targets(withChildren, includeInactive: true)) ps.StopSelf(behavior);
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren, includeInactive: true)) if (ps.playing) ps.paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren, includeInactive: true)) ps.count = 0;
    }

    /// <summary>True while emitting or any particle is alive.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren, includeInactive: true))
            if (ps.emitting || ps.count > 0) return true;
        return false;
    }

    /// <summary>Spawn particles now, whether playing or not.</summary>
    public void Emit(int particles)
    {
        for (int i = 0; i < particles; i++) Spawn();
    }

    IEnumerable<ParticleSystem> Targets(bool withChildren, bool includeInactive)
    {
        if (!withChildren) return new[] { this };
        var all = gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive);
        return all.Length > 0 ? all : new[] { this };
    }

    void PlaySelf()
    {
        if (paused) { paused = false; return; }
        if (playing) return;
        playing = true;
        emitting = true;
        cycleTime = 0;
        emitCarry = 0;
        delayLeft = startDelay.Evaluate(world.Random);
        if (delayLeft <= 0) FireBursts(-1f, 0f);
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        playing = false;
        paused = false;
        emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
    }

    protected internal override void OnEnable()
    {
        RenderScene.Of(world).particleSystems.Add(this);
        if (playOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        RenderScene.Of(world).particleSystems.Remove(this);
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advance by dt seconds of game time (the frame update does this).</summary>
    internal void Simulate(float dt)
    {
        if (paused || dt <= 0) return;
        dt *= simulationSpeed;
        AgeParticles(dt);
        if (!emitting) { if (count == 0) playing = false; return; }

        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
            FireBursts(-1f, 0f);
        }

        // Walk the cycle, wrapping for loops, so bursts and the rate stay right across a long frame.
        while (dt > 0 && emitting)
        {
            float step = Math.Min(dt, Math.Max(0, duration - cycleTime));
            float from = cycleTime;
            cycleTime += step;
            dt -= step;
            emitCarry += rateOverTime * step;
            int n = (int)emitCarry;
            emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();
            FireBursts(from, cycleTime);
            if (cycleTime >= duration)
            {
                if (loop && duration > 0) { cycleTime = 0; FireBursts(-1f, 0f); }
                else { emitting = false; }
            }
            if (duration <= 0) break;
        }
        if (!emitting && count == 0) playing = false;
    }

    /// <summary>Bursts with from &lt; time ≤ to (from −1 with to 0 fires those at the cycle start).</summary>
    void FireBursts(float from, float to)
    {
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (burst.time > from && burst.time <= to) Emit(burst.count);
        }
    }

    void AgeParticles(float dt)
    {
        var g = new Vector3(0, -Gravity * gravityModifier, 0);
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0) g = transform.InverseTransformDirection(g);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref buffer[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                buffer[i] = buffer[count - 1];
                count--;
                i--;
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.color = colorOverLifetime is { } end ? p.startColor * Color.LerpUnclamped(Color.white, end, t) : p.startColor;
            p.size = p.startSize * MathEx.LerpUnclamped(1f, sizeOverLifetime, t);
        }
    }

    void Spawn()
    {
        if (count >= maxParticles) return;
        if (buffer.Length < maxParticles) Array.Resize(ref buffer, Math.Max(1, maxParticles));
        var rnd = world.Random;
        ShapeSample(rnd, out var pos, out var dir);
        float speed = startSpeed.Evaluate(rnd);
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = transform.TransformPoint(pos);
            dir = transform.TransformDirection(dir);
        }
        float size = startSize.Evaluate(rnd);
        buffer[count++] = new Particle
        {
            position = pos,
            velocity = dir * speed,
            startColor = startColor,
            color = startColor,
            startSize = size,
            size = size,
            age = 0,
            lifetime = Math.Max(1e-3f, startLifetime.Evaluate(rnd)),
        };
    }

    void ShapeSample(Random rnd, out Vector3 pos, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                dir = RandomDirection(rnd);
                if (shape == ParticleSystemShapeType.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                pos = dir * (shapeRadius * MathF.Cbrt(rnd.NextSingle()));
                break;
            case ParticleSystemShapeType.Cone:
            {
                float a = 2f * MathF.PI * rnd.NextSingle();
                float r = MathF.Sqrt(rnd.NextSingle());
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                pos = disc * shapeRadius;
                // Spread grows toward the rim, like a cone whose sides open at the angle.
                float spread = MathF.Tan(Math.Clamp(shapeAngle, 0, 89.9f) * MathEx.Deg2Rad);
                dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }
            case ParticleSystemShapeType.Box:
                var s = shapeBoxSize;
                pos = new Vector3((rnd.NextSingle() - 0.5f) * s.X, (rnd.NextSingle() - 0.5f) * s.Y, (rnd.NextSingle() - 0.5f) * s.Z);
                dir = Vector3.UnitZ;
                break;
            default:
                pos = Vector3.Zero;
                dir = RandomDirection(rnd);
                break;
        }
    }

    static Vector3 RandomDirection(Random rnd)
    {
        float z = 2f * rnd.NextSingle() - 1f;
        float a = 2f * MathF.PI * rnd.NextSingle();
        float r = MathF.Sqrt(MathF.Max(0, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
