using System.Numerics;

namespace Island.Engine.Rendering;

/// <summary>Where new particles appear, in the system's local space.</summary>
public enum ParticleShape
{
    /// <summary>At the origin.</summary>
    Point,

    /// <summary>Anywhere in a box of <see cref="ParticleSystem.ShapeSize"/> centred on the origin.</summary>
    Box,

    /// <summary>On the flat rectangle of <see cref="ParticleSystem.ShapeSize"/> x by z at height 0.</summary>
    Area,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; live ones finish their lives.</summary>
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>
/// CPU particles: emitted at <see cref="EmissionRate"/> per second of game time from a shape,
/// moving with their start velocity plus <see cref="VelocityOverLifetime"/> and gravity, removed
/// at the end of their lifetime. Simulated in the component's per-frame call into a fixed buffer
/// of <see cref="MaxParticles"/>; nothing is allocated per frame. Its own random sequence keeps
/// the engine's shared generator untouched. Main thread only.
/// </summary>
public sealed class ParticleSystem : Component
{
    [SerializeField] private float emissionRate = 10f;
    [SerializeField] private float startLifetime = 5f;
    [SerializeField] private float startSpeed = 5f;
    [SerializeField] private float startSize = 0.1f;
    [SerializeField] private Color startColor = Color.White;
    [SerializeField] private Vector3 emitDirection = Vector3.UnitY;
    [SerializeField] private Vector3 velocityOverLifetime;
    [SerializeField] private float gravityModifier;
    [SerializeField] private ParticleShape shape = ParticleShape.Point;
    [SerializeField] private Vector3 shapeSize = Vector3.One;
    [SerializeField] private int maxParticles = 1000;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private bool looping = true;
    [SerializeField] private float duration = 5f;
    [SerializeField] private bool worldSpace = true;
    [SerializeField] private float stretch;
    [SerializeField] private float nearCullDistance;
    [SerializeField] private float nearFadeDistance;
    [SerializeField] private float maxScreenWidth;
    [SerializeField] private Material? material;
    [SerializeField] private uint randomSeed = 0x9E3779B9u;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private double emitDebt;
    private float playTime;
    private bool playing;
    private bool startedOnce;
    private uint rng;
    private RenderWorld? world;

    public const float Gravity = 9.81f;

    /// <summary>Particles emitted per second while playing (rate over time).</summary>
    public float EmissionRate { get => emissionRate; set => emissionRate = MathF.Max(0f, value); }
    public float StartLifetime { get => startLifetime; set => startLifetime = value; }
    public float StartSpeed { get => startSpeed; set => startSpeed = value; }
    public float StartSize { get => startSize; set => startSize = value; }
    public Color StartColor { get => startColor; set => startColor = value; }

    /// <summary>Local direction of the start velocity.</summary>
    public Vector3 EmitDirection { get => emitDirection; set => emitDirection = value; }

    /// <summary>Velocity added to every particle's own, in world units per second.</summary>
    public Vector3 VelocityOverLifetime { get => velocityOverLifetime; set => velocityOverLifetime = value; }
    public float GravityModifier { get => gravityModifier; set => gravityModifier = value; }
    public ParticleShape Shape { get => shape; set => shape = value; }
    public Vector3 ShapeSize { get => shapeSize; set => shapeSize = value; }

    /// <summary>Capacity; particles beyond it are not emitted.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(0, value);
            if (particles.Length > maxParticles)
            {
                Array.Resize(ref particles, maxParticles);
                count = Math.Min(count, maxParticles);
            }
        }
    }

    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public bool Looping { get => looping; set => looping = value; }

    /// <summary>Seconds of emission of a non-looping system.</summary>
    public float Duration { get => duration; set => duration = value; }

    /// <summary>Particles keep their world positions when the system moves (true) or move with it.</summary>
    public bool WorldSpace { get => worldSpace; set => worldSpace = value; }

    /// <summary>0 draws square billboards; above 0 stretches them along their velocity (seconds of travel), for streaks.</summary>
    public float Stretch { get => stretch; set => stretch = MathF.Max(0f, value); }

    /// <summary>Particles nearer the camera than this (along its view) are not drawn; 0: none are culled.</summary>
    public float NearCullDistance { get => nearCullDistance; set => nearCullDistance = MathF.Max(0f, value); }

    /// <summary>Particles fade in from <see cref="NearCullDistance"/> to this distance; at or below it: no fade.</summary>
    public float NearFadeDistance { get => nearFadeDistance; set => nearFadeDistance = MathF.Max(0f, value); }

    /// <summary>Most pixels a particle is wide on screen, however near; 0: no bound.</summary>
    public float MaxScreenWidth { get => maxScreenWidth; set => maxScreenWidth = MathF.Max(0f, value); }

    /// <summary>Optional material; the backend tints with its colour.</summary>
    public Material? Material { get => material; set => material = value; }

    public uint RandomSeed { get => randomSeed; set => randomSeed = value == 0 ? 1u : value; }

    public bool IsPlaying => playing;

    /// <summary>True while playing or while particles are alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play(bool withChildren = true)
    {
        if (!playing)
            playTime = 0f;
        playing = true;
        startedOnce = true;
        if (withChildren)
            ForChildren(static p => p.Play(false));
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        playing = false;
        emitDebt = 0;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
            count = 0;
        if (withChildren)
            ForChildren(p => p.Stop(false, behavior));
    }

    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren)
            ForChildren(static p => p.Clear(false));
    }

    /// <summary>Emits up to <paramref name="n"/> particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        var localToWorld = Transform.LocalToWorldMatrix;
        for (var i = 0; i < n && count < EmissionLimit; i++)
            EmitOne(localToWorld);
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds (the per-frame call does this with game time).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f)
            return;
        Age(deltaTime);
        if (!playing)
            return;
        playTime += deltaTime;
        var emitTime = deltaTime;
        if (!looping && playTime >= duration)
        {
            emitTime -= playTime - duration;
            playing = false;
        }
        emitDebt += emissionRate * (double)MathF.Max(0f, emitTime);
        var whole = (int)Math.Floor(emitDebt + 1e-6);
        if (whole <= 0)
            return;
        emitDebt -= whole;
        if (emitDebt < 0)
            emitDebt = 0;
        EnsureBuffer();
        var localToWorld = Transform.LocalToWorldMatrix;
        for (var i = 0; i < whole && count < EmissionLimit; i++)
            EmitOne(localToWorld);
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * gravityModifier, 0f);
        var drift = velocityOverLifetime;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += (p.Velocity + drift) * dt;
            i++;
        }
    }

    private void EmitOne(in Matrix4x4 localToWorld)
    {
        var local = shape switch
        {
            ParticleShape.Box => new Vector3((Next() - 0.5f) * shapeSize.X, (Next() - 0.5f) * shapeSize.Y, (Next() - 0.5f) * shapeSize.Z),
            ParticleShape.Area => new Vector3((Next() - 0.5f) * shapeSize.X, 0f, (Next() - 0.5f) * shapeSize.Z),
            _ => Vector3.Zero,
        };
        var direction = emitDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(emitDirection) : Vector3.UnitY;
        ref var p = ref particles[count++];
        p.Position = worldSpace ? Vector3.Transform(local, localToWorld) : local;
        p.Velocity = (worldSpace ? Vector3.TransformNormal(direction, localToWorld) : direction) * startSpeed;
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-4f, startLifetime);
        p.Size = startSize;
        p.Color = startColor;
    }

    // The quality setting's share of the capacity (all of it unless the player chose less).
    private int EmissionLimit => EngineContext.CurrentOrNull is { } context
        ? (int)(maxParticles * Math.Clamp(context.Rendering.ParticleBudget, 0f, 1f))
        : maxParticles;

    private void EnsureBuffer()
    {
        if (particles.Length != maxParticles)
            Array.Resize(ref particles, maxParticles);
    }

    private float Next()
    {
        // xorshift32: cheap, allocation-free and repeatable from the seed.
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        foreach (var child in Transform.Children)
            foreach (var p in child.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
                action(p);
    }

    protected override void Awake()
    {
        rng = randomSeed == 0 ? 1u : randomSeed;
        EnsureBuffer();
    }

    protected override void OnEnable()
    {
        world = EngineContext.CurrentOrNull?.Rendering;
        world?.Add(this);
        if (playOnAwake && !startedOnce)
            Play(withChildren: false);
    }

    protected override void OnDisable() => world?.Remove(this);

    protected override void Update() => Simulate(Time.DeltaTime);
}
