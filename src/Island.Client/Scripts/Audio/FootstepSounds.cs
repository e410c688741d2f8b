using System.Numerics;
using Island.Content.Audio;
using Island.Content.IslandWorld;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Physics;

namespace Island.Client;

/// <summary>
/// Steps, jumps and landings of one player character, local or remote, as 3-D sounds at the
/// character: a step on the ground under it (grass, sand, stone, wood) in a walking or running
/// rhythm, a whoosh at each take-off and a thud when it comes down. Runs after the game
/// manager has moved the characters. Main thread.
/// </summary>
public sealed class FootstepSounds : Component
{
    /// <summary>Slower than this (units per second) makes no steps.</summary>
    public const float MinStepSpeed = 0.6f;

    /// <summary>From this speed on the character runs.</summary>
    public const float RunSpeed = 4.2f;

    public const float WalkInterval = 0.5f;
    public const float RunInterval = 0.31f;

    /// <summary>Time in the air before coming down counts as a landing.</summary>
    public const float LandingAirTime = 0.18f;

    public AudioSource? source;

    // The step takes are loud and played below full gain: at the top volume settings the own steps asked for
    // more than a voice's limit and, held there, lost 3 dB of their lead over the bed.
    public float stepVolume = 0.34f;

    /// <summary>
    /// The own character's steps: louder, and heard without distance or side (the camera is several units
    /// behind, and the own steps must stay clear over the music and the ambience however it turns).
    /// </summary>
    public float ownStepVolume = 0.875f;

    /// <summary>
    /// A splash over each step on wet ground, against the step's volume at a storm's rain (the same walking or
    /// running); it grows faster than the rain's level (puddles come with heavy rain). It sits below the rain's
    /// hiss in pitch, so the steps stay clear in rain.
    /// </summary>
    public float splashVolume = 1.14f;
    public float jumpVolume = 0.6f;
    public float landVolume = 0.8f;

    private readonly RaycastHit[] hits = new RaycastHit[8];
    private PlayerController? player;
    private float stepTimer;
    private float airTime;
    private int lastJumpSequence;
    private int variant;
    private float configuredBlend = 1f;

    /// <summary>The ground of the last step (for tests and the overlay).</summary>
    public FootstepSurface LastSurface { get; private set; }

    /// <summary>Steps, jumps and landings played since creation.</summary>
    public int Steps { get; private set; }

    public int Jumps { get; private set; }

    public int Landings { get; private set; }

    /// <summary>Splashes over steps on wet ground played since creation.</summary>
    public int Splashes { get; private set; }

    /// <summary>Seconds between steps at <paramref name="speed"/>, or infinity when standing.</summary>
    public static float StepInterval(float speed) =>
        speed < MinStepSpeed ? float.PositiveInfinity : speed < RunSpeed ? WalkInterval : RunInterval;

    /// <summary>What a footstep sounds like on a tile of the given kind.</summary>
    public static FootstepSurface SurfaceFor(IslandSurfaceKind kind)
    {
        if ((kind & IslandSurfaceKind.Deck) != 0)
            return FootstepSurface.Wood;
        if ((kind & (IslandSurfaceKind.Path | IslandSurfaceKind.Stairs)) != 0)
            return FootstepSurface.Stone;
        if ((kind & (IslandSurfaceKind.Sand | IslandSurfaceKind.Shallows | IslandSurfaceKind.Pond)) != 0)
            return FootstepSurface.Sand;
        return FootstepSurface.Grass;
    }

    protected override void Awake()
    {
        player = GetComponent<PlayerController>();
        source ??= GetComponent<AudioSource>();
        configuredBlend = source?.spatialBlend ?? 1f;
        lastJumpSequence = player?.JumpSequence ?? 0;
    }

    protected override void LateUpdate()
    {
        if (player is null || source is null || !AudioSystem.For(EngineContext.Current).Enabled)
            return;
        var dt = Time.DeltaTime;
        var own = player.IsLocalPlayer;
        source.spatialBlend = own ? 0f : configuredBlend;
        if (player.JumpSequence != lastJumpSequence)
        {
            lastJumpSequence = player.JumpSequence;
            source.PlayOneShot(SoundBank.Get(SoundBank.Jump), jumpVolume);
            Jumps++;
        }
        if (!player.IsGrounded)
        {
            airTime += dt;
            return;
        }
        if (airTime >= LandingAirTime)
        {
            source.PlayOneShot(SoundBank.Get(SoundBank.Land), landVolume);
            Landings++;
            stepTimer = WalkInterval * 0.5f;
        }
        airTime = 0f;
        var velocity = player.CurrentVelocity;
        var speed = new Vector2(velocity.X, velocity.Z).Length();
        var interval = StepInterval(speed);
        if (float.IsPositiveInfinity(interval))
        {
            // The first step of a walk comes soon after starting.
            stepTimer = 0.12f;
            return;
        }
        stepTimer = MathF.Min(stepTimer - dt, interval);
        if (stepTimer > 0f)
            return;
        stepTimer += interval;
        LastSurface = SurfaceUnder(Transform.Position);
        source.pitch = 0.92f + 0.16f * SharedRandom.Value;
        var volume = own ? ownStepVolume : stepVolume;
        source.PlayOneShot(SoundBank.Step(LastSurface, variant), volume * (speed >= RunSpeed ? 1.15f : 1f));
        var wet = IslandAmbience.Current?.Wetness ?? 0f;
        if (wet > 0.05f)
        {
            source.PlayOneShot(SoundBank.Splash(variant), volume * wet * MathF.Sqrt(wet) * splashVolume);
            Splashes++;
        }
        variant++;
        Steps++;
    }

    /// <summary>The ground under a point: the nearest tile below it marked with its kind, grass when none.</summary>
    public FootstepSurface SurfaceUnder(Vector3 position)
    {
        var count = PhysicsWorld.Current.RaycastNonAlloc(position + new Vector3(0f, 1f, 0f), -Vector3.UnitY, hits, 3f);
        var best = float.PositiveInfinity;
        var kind = IslandSurfaceKind.Grass;
        for (var i = 0; i < count; i++)
        {
            var surface = hits[i].Collider?.GetComponentInParent<IslandSurface>();
            if (surface is null || hits[i].Distance >= best)
                continue;
            best = hits[i].Distance;
            kind = surface.kind;
        }
        return SurfaceFor(kind);
    }
}
