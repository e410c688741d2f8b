using System.Numerics;
using Island.Content.Audio;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Physics;

namespace Island.Client;

/// <summary>
/// The island's background sound, from the environment beside it and the place of the local
/// character: the sea (louder the nearer the water), wind (stronger with storm clouds), rain
/// (following the rain amount), thunder a moment after each lightning flash, birds by day and
/// insects at night. Every loop is a 2-D ambience source whose volume eases to its target. Main thread.
/// </summary>
public sealed class IslandAmbience : Component
{
    /// <summary>The rain rate of the heaviest weather (a storm), heard at full volume.</summary>
    public const float FullRainRate = 1500f;

    /// <summary>Thunder follows a flash after this many seconds at least and at most.</summary>
    public const float MinThunderDelay = 0.6f;
    public const float MaxThunderDelay = 2.4f;

    /// <summary>Nearer to water than this, the sea is at full volume; this far and beyond, at its quietest.</summary>
    public const float ShoreNear = 1.5f;
    public const float ShoreFar = 22f;

    private static readonly float[] ProbeRadii = [0f, 3f, 6f, 10f, 15f, ShoreFar];
    private const int ProbeDirections = 8;
    private const float ProbeInterval = 0.3f;

    public IslandEnvironment? environment;
    public AudioSource? sea;
    public AudioSource? wind;
    public AudioSource? rain;
    public AudioSource? birds;
    public AudioSource? insects;
    public AudioSource? thunder;
    // Below the own footsteps (6 dB and more under them while walking, in rain too), with rain well above a sunny day.
    public float seaVolume = 0.5f;
    public float windVolume = 0.55f;
    public float rainVolume = 0.8f;
    public float birdsVolume = 0.3f;
    public float insectsVolume = 0.35f;
    public float thunderVolume = 0.7f;

    /// <summary>How fast the loops move towards their target volumes (fraction per second).</summary>
    public float easeRate = 1.5f;

    [ThreadStatic] private static IslandAmbience? current;

    private readonly RaycastHit[] hits = new RaycastHit[8];
    private float probeTimer;
    private float lastFlash;
    private float thunderDelay = -1f;

    /// <summary>The live ambience of the calling thread's engine, or null.</summary>
    public static IslandAmbience? Current =>
        current.IsAlive() && current!.SceneObject.Scene == EngineContext.CurrentOrNull?.Scene ? current : null;

    /// <summary>How wet the ground is, 0 (dry) to 1 (a storm): the rain's level, following the rain as it comes and goes.</summary>
    public float Wetness { get; private set; }

    /// <summary>Distance to the nearest water found by the last probe.</summary>
    public float ShoreDistance { get; private set; } = ShoreFar;

    /// <summary>Claps of thunder played since creation.</summary>
    public int ThunderClaps { get; private set; }

    /// <summary>Seconds until the pending thunder, or -1.</summary>
    public float PendingThunder => thunderDelay;

    /// <summary>Sea volume (before <see cref="seaVolume"/>) at a distance from the water.</summary>
    public static float SeaLevel(float shoreDistance) =>
        1f - 0.85f * Math.Clamp((shoreDistance - ShoreNear) / (ShoreFar - ShoreNear), 0f, 1f);

    /// <summary>
    /// Rain volume (before <see cref="rainVolume"/>) from the share of a storm's rain: a steady rain is already
    /// loud, and a storm adds less than its rain (its wind and thunder come on top).
    /// </summary>
    public static float RainLevel(float rainRate) => MathF.Pow(Math.Clamp(rainRate / FullRainRate, 0f, 1f), 0.35f);

    public static float WindLevel(float storminess) => 0.2f + 0.8f * Math.Clamp(storminess, 0f, 1f);

    /// <summary>How much of a day it is at <paramref name="timeOfDay"/> (0 midnight, 0.5 noon): 1 in daylight, 0 at night.</summary>
    public static float Daylight(float timeOfDay)
    {
        var s = MathF.Sin(2f * MathF.PI * timeOfDay - MathF.PI / 2f);
        return Math.Clamp((s + 0.1f) / 0.3f, 0f, 1f);
    }

    protected override void Awake()
    {
        current = this;
        environment ??= GetComponent<IslandEnvironment>();
        Attach(ref sea, SoundBank.Sea);
        Attach(ref wind, SoundBank.Wind);
        Attach(ref rain, SoundBank.Rain);
        Attach(ref birds, SoundBank.Birds);
        Attach(ref insects, SoundBank.Insects);
        Attach(ref thunder, null);
    }

    private void Attach(ref AudioSource? source, string? loopName)
    {
        if (source is null)
        {
            source = SceneObject.AddComponent<AudioSource>();
            source.group = AudioMixerGroup.Ambience;
            source.volume = 0f;
        }
        if (loopName is null)
        {
            source.volume = 1f;
            return;
        }
        source.loop = true;
        source.clip ??= SoundBank.Get(loopName);
    }

    protected override void OnEnable()
    {
        foreach (var s in Loops())
            s?.Play();
    }

    protected override void OnDestroy()
    {
        if (current == this)
            current = null;
    }

    private AudioSource?[] loops = [];

    private AudioSource?[] Loops() => loops.Length > 0 ? loops : loops = [sea, wind, rain, birds, insects];

    protected override void Update()
    {
        if (environment is null || !AudioSystem.For(EngineContext.Current).Enabled)
            return;
        var dt = Time.DeltaTime;
        probeTimer -= dt;
        if (probeTimer <= 0f)
        {
            probeTimer = ProbeInterval;
            ShoreDistance = MeasureShoreDistance(HearingPoint());
        }
        var wet = Wetness = RainLevel(environment.RainRate);
        var day = Daylight(environment.TimeOfDay);
        var k = Math.Clamp(easeRate * dt, 0f, 1f);
        Ease(sea, seaVolume * SeaLevel(ShoreDistance), k);
        Ease(wind, windVolume * WindLevel(environment.CloudStorminess), k);
        Ease(rain, rainVolume * wet, k);
        Ease(birds, birdsVolume * day * (1f - wet), k);
        Ease(insects, insectsVolume * (1f - day) * (1f - 0.7f * wet), k);
        UpdateThunder(dt);
    }

    private void UpdateThunder(float dt)
    {
        var flash = environment!.LightningFlash;
        // A new flash is a jump upwards; the flash itself only fades.
        if (flash > lastFlash + 0.3f && thunderDelay < 0f)
            thunderDelay = SharedRandom.Range(MinThunderDelay, MaxThunderDelay);
        lastFlash = flash;
        if (thunderDelay < 0f)
            return;
        thunderDelay -= dt;
        if (thunderDelay > 0f)
            return;
        thunderDelay = -1f;
        thunder?.PlayOneShot(SoundBank.Get(SoundBank.Thunder), thunderVolume);
        ThunderClaps++;
    }

    private static void Ease(AudioSource? source, float target, float k)
    {
        if (source is not null)
            source.volume += (target - source.volume) * k;
    }

    private Vector3 HearingPoint()
    {
        if (CameraController.Instance?.Target is { } target && target.IsAlive())
            return target.Position;
        if (AudioSystem.For(EngineContext.Current).Listener is { } listener)
            return listener.Transform.Position;
        return Transform.Position;
    }

    /// <summary>The distance from <paramref name="point"/> to the nearest open water (no tile, or shallows) found on a ring of probes.</summary>
    public float MeasureShoreDistance(Vector3 point)
    {
        foreach (var radius in ProbeRadii)
        {
            var directions = radius == 0f ? 1 : ProbeDirections;
            for (var d = 0; d < directions; d++)
            {
                var angle = d * MathF.Tau / directions;
                var probe = point + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                if (IsWater(probe))
                    return radius;
            }
        }
        return ShoreFar;
    }

    private bool IsWater(Vector3 probe)
    {
        var count = PhysicsWorld.Current.RaycastNonAlloc(probe + new Vector3(0f, 40f, 0f), -Vector3.UnitY, hits, 80f);
        var best = float.PositiveInfinity;
        IslandSurface? top = null;
        for (var i = 0; i < count; i++)
        {
            var surface = hits[i].Collider?.GetComponentInParent<IslandSurface>();
            if (surface is null || hits[i].Distance >= best)
                continue;
            best = hits[i].Distance;
            top = surface;
        }
        return top is null || (top.kind & IslandSurfaceKind.Shallows) != 0;
    }
}
