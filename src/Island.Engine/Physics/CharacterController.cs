using System.Numerics;

namespace Island.Engine.Physics;

/// <summary>
/// An upright capsule that moves by <see cref="Move"/>: it collides with and slides along the solid
/// colliders in its <see cref="CollisionMask"/>, climbs steps up to <see cref="StepOffset"/>, treats
/// slopes steeper than <see cref="SlopeLimit"/> as walls, and reports where it touched.
///
/// The capsule stands at the transform's position plus <see cref="Center"/>; it neither turns nor
/// scales with the transform. Setting the transform's position moves it at once (a teleport). While
/// enabled and active it is itself a collider: casts, overlaps and other controllers hit it; a
/// disabled controller is not a collider and does not move. It ignores colliders on its own object
/// and below it. Main thread only.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSlideIterations = 5;
    private const float Gravity = -9.81f;
    private const float FacingUp = 0.05f;
    private const int PassUp = 0;
    private const int PassSide = 1;
    private const int PassDown = 2;

    [SerializeField] private Vector3 center = new(0f, 1f, 0f);
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private float stepOffset = 0.3f;
    [SerializeField] private float slopeLimit = 45f;
    [SerializeField] private float skinWidth = 0.02f;
    [SerializeField] private float minMoveDistance = 0.001f;
    [SerializeField] private int collisionMask = LayerMask.Everything;

    private readonly List<Collider> candidates = new();
    private CapsuleShape shape;
    private float simpleMoveFallSpeed;
    private float minGroundNormalY;

    /// <summary>Capsule centre relative to the transform's position (default: standing on it, 2 units tall).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Max(0.001f, value);
            ShapeChanged();
        }
    }

    /// <summary>Total height, caps included; never less than twice the radius in effect.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>The highest step, in units, that a grounded move walks up.</summary>
    public float StepOffset
    {
        get => stepOffset;
        set => stepOffset = MathF.Max(0f, value);
    }

    /// <summary>The steepest walkable slope in degrees; steeper surfaces act as walls.</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set => slopeLimit = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set => skinWidth = MathF.Max(0.0001f, value);
    }

    /// <summary>Moves shorter than this do nothing.</summary>
    public float MinMoveDistance
    {
        get => minMoveDistance;
        set => minMoveDistance = MathF.Max(0f, value);
    }

    /// <summary>Layers whose colliders block the capsule.</summary>
    public int CollisionMask
    {
        get => collisionMask;
        set => collisionMask = value;
    }

    /// <summary>Whether the last move touched something below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The last move's actual displacement divided by that frame's time (zero when no time passed).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Where the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> (world units), colliding and sliding. A
    /// grounded, not rising move first lifts by the step offset, moves sideways and settles down
    /// again, which climbs steps; a step that lands on ground steeper than the slope limit is taken
    /// back. After such a move the capsule also follows the ground down by up to a step, so walking
    /// down slopes and low steps stays grounded; from higher ledges it falls. A move shorter than
    /// <see cref="MinMoveDistance"/> does nothing and reports none. A disabled controller does not
    /// move and reports none. Returns the collision flags, also kept in <see cref="CollisionFlags"/>.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            throw new ArgumentException("A move must be finite.", nameof(motion));
        if (world is null || !IsActiveAndEnabled)
            return CollisionFlags.None;

        var deltaTime = EngineContext.Current.Time.DeltaTime;
        var start = Transform.Position;
        if (motion.Length() < minMoveDistance)
        {
            CollisionFlags = CollisionFlags.None;
            Velocity = Vector3.Zero;
            return CollisionFlags.None;
        }

        minGroundNormalY = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Rotations.Deg2Rad);
        world.SyncForQuery();
        GatherCandidates(start, motion);

        var position = start;
        Depenetrate(ref position);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var lift = IsGrounded && motion.Y <= 0f && horizontal.LengthSquared() > 0f ? EffectiveStepOffset : 0f;
        var end = RunPasses(position, motion, lift, out var flags, out var climbedSteep);
        if (climbedSteep)
            end = RunPasses(position, motion, 0f, out flags, out _);

        Transform.Position = end;
        Refresh();
        candidates.Clear();
        Velocity = deltaTime > 0f ? (end - start) / deltaTime : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>
    /// Moves at <paramref name="speed"/> units per second horizontally for this frame, with gravity of
    /// its own (the vertical part of the speed is ignored). Returns whether the capsule is grounded.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        var deltaTime = EngineContext.Current.Time.DeltaTime;
        simpleMoveFallSpeed = IsGrounded ? -1f : simpleMoveFallSpeed + Gravity * deltaTime;
        Move(new Vector3(speed.X * deltaTime, simpleMoveFallSpeed * deltaTime, speed.Z * deltaTime));
        if (IsGrounded)
            simpleMoveFallSpeed = -1f;
        return IsGrounded;
    }

    private float HalfCore => MathF.Max(0f, height * 0.5f - radius);

    private float EffectiveStepOffset => MathF.Min(stepOffset, height);

    private protected override AxisAlignedBox RebuildShape()
    {
        var c = Transform.Position + center;
        shape = new CapsuleShape(c - Vector3.UnitY * HalfCore, c + Vector3.UnitY * HalfCore, radius);
        return shape.Bounds;
    }

    internal override float Distance(Vector3 a, Vector3 b, float radius, out Vector3 normal, out Vector3 point) =>
        shape.Distance(a, b, radius, out normal, out point);

    internal override bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 motion, float targetGap,
        out float fraction, out Vector3 normal, out Vector3 point) =>
        Sweeps.Sweep(shape, a, b, radius, motion, targetGap, out fraction, out normal, out point);

    private void Core(Vector3 position, out Vector3 bottom, out Vector3 top)
    {
        var c = position + center;
        bottom = c - Vector3.UnitY * HalfCore;
        top = c + Vector3.UnitY * HalfCore;
    }

    private void GatherCandidates(Vector3 start, Vector3 motion)
    {
        candidates.Clear();
        Core(start, out var bottom, out var top);
        var reach = motion.Length() + EffectiveStepOffset + skinWidth + 0.1f;
        world!.GatherSolid(AxisAlignedBox.FromCapsule(bottom, top, radius).Expanded(reach), collisionMask, candidates);
        var own = Transform;
        var write = 0;
        for (var read = 0; read < candidates.Count; read++)
        {
            if (!candidates[read].Transform.IsChildOf(own))
                candidates[write++] = candidates[read];
        }
        candidates.RemoveRange(write, candidates.Count - write);
    }

    /// <summary>Pushes the capsule out of anything it overlaps (a teleport, or something that moved into it).</summary>
    private void Depenetrate(ref Vector3 position)
    {
        for (var round = 0; round < 4; round++)
        {
            var pushed = false;
            foreach (var c in candidates)
            {
                Core(position, out var bottom, out var top);
                var gap = c.Distance(bottom, top, radius, out var normal, out _);
                if (gap < -1e-5f)
                {
                    position += normal * (-gap + skinWidth * 0.5f);
                    pushed = true;
                }
            }
            if (!pushed)
                return;
        }
    }

    /// <summary>Up (jump and step lift), sideways, then down (fall and settle after the lift).</summary>
    private Vector3 RunPasses(Vector3 position, Vector3 motion, float lift, out CollisionFlags flags, out bool climbedSteep)
    {
        flags = CollisionFlags.None;
        climbedSteep = false;
        var startY = position.Y;

        var rise = MathF.Max(motion.Y, 0f);
        var liftUsed = 0f;
        if (rise + lift > 0f)
        {
            var before = position.Y;
            _ = Slide(ref position, new Vector3(0f, rise + lift, 0f), PassUp, rise > 0f, ref flags, out _);
            liftUsed = MathF.Min(lift, position.Y - before);
        }

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        if (horizontal.LengthSquared() > 0f)
            _ = Slide(ref position, horizontal, PassSide, true, ref flags, out _);

        var fall = MathF.Max(-motion.Y, 0f) + liftUsed;
        // The highest edge the capsule may stand on: one step above its lowest point before the move.
        var stepTopLimit = startY + center.Y - MathF.Max(height * 0.5f, radius) + EffectiveStepOffset + 1e-3f;
        var grounded = false;
        if (fall > 0f)
        {
            grounded = Slide(ref position, new Vector3(0f, -fall, 0f), PassDown, true, ref flags, out var landedSteep, stepTopLimit);
            climbedSteep = liftUsed > 0f && landedSteep && position.Y > startY + 1e-4f;
        }

        // Walking down a slope or a step: stay on the ground if it is within a step below.
        if (lift > 0f && !grounded && !climbedSteep &&
            SweepCandidates(position, new Vector3(0f, -EffectiveStepOffset, 0f), out var fraction, out var normal, out var point, out var hit) &&
            IsGround(hit, point, normal, stepTopLimit))
        {
            position.Y -= EffectiveStepOffset * fraction;
            flags |= CollisionFlags.Below;
        }
        return position;
    }

    /// <summary>Collide-and-slide along one pass's motion, a few planes at most. Returns whether a down pass ended on ground.</summary>
    private bool Slide(ref Vector3 position, Vector3 motion, int pass, bool reportCeiling, ref CollisionFlags flags, out bool landedSteep, float stepTopLimit = 0f)
    {
        landedSteep = false;
        Span<Vector3> planes = stackalloc Vector3[MaxSlideIterations];
        var planeCount = 0;
        var remaining = motion;
        for (var iteration = 0; iteration < MaxSlideIterations; iteration++)
        {
            if (remaining.LengthSquared() < 1e-12f)
                return false;
            if (!SweepCandidates(position, remaining, out var fraction, out var normal, out var point, out var hitCollider))
            {
                position += remaining;
                return false;
            }
            position += remaining * fraction;

            // What the contact is: ground to walk on, or a wall (steep slopes and step edges count as walls).
            var ground = false;
            switch (pass)
            {
                case PassUp:
                    if (reportCeiling && normal.Y < -FacingUp)
                        flags |= CollisionFlags.Above;
                    return false;
                case PassSide:
                    // A walkable-looking tilt may be a step's edge; only a real slope face is walked up.
                    ground = normal.Y >= minGroundNormalY && ProbeSurface(hitCollider, point, normal, out var face) && Vector3.Dot(face, normal) > 0.99f;
                    flags |= normal.Y < -FacingUp ? CollisionFlags.Above : ground ? CollisionFlags.Below : CollisionFlags.Sides;
                    break;
                default:
                    ground = IsGround(hitCollider, point, normal, stepTopLimit);
                    flags |= ground ? CollisionFlags.Below : CollisionFlags.Sides;
                    if (ground)
                        return true;
                    landedSteep = true;
                    break;
            }

            // A wall is slid along as a vertical plane, never climbed.
            var plane = normal;
            if (!ground && normal.Y > -FacingUp)
            {
                var flat = new Vector3(normal.X, 0f, normal.Z);
                if (flat.LengthSquared() > 1e-8f)
                    plane = Vector3.Normalize(flat);
            }

            remaining *= 1f - fraction;
            remaining -= plane * MathF.Min(0f, Vector3.Dot(remaining, plane));
            for (var i = 0; i < planeCount; i++)
            {
                if (Vector3.Dot(remaining, planes[i]) >= -1e-6f)
                    continue;
                // Pinned between two planes: only the crease between them is left.
                var crease = Vector3.Cross(planes[i], plane);
                remaining = crease.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(crease) * Vector3.Dot(remaining, Vector3.Normalize(crease));
                break;
            }
            planes[planeCount++] = plane;
            if (Vector3.Dot(remaining, motion) <= 0f)
                return false;
        }
        return false;
    }

    /// <summary>
    /// Whether a contact below can be stood on: a walkable surface, or a step's edge no higher than
    /// <paramref name="stepTopLimit"/> whose top beyond the edge is walkable.
    /// </summary>
    private bool IsGround(Collider hit, Vector3 point, Vector3 normal, float stepTopLimit) =>
        normal.Y >= minGroundNormalY ||
        (normal.Y > FacingUp && point.Y <= stepTopLimit && ProbeSurface(hit, point, normal, out var top) &&
         top.Y >= minGroundNormalY && Vector3.Dot(top, normal) < 0.99f);

    /// <summary>
    /// The surface normal just beyond a contact, seen from above: a ray dropped a little past the
    /// contact point, away from the capsule. On a slope face it matches the contact normal; on a
    /// step's edge it is the step's top.
    /// </summary>
    private static bool ProbeSurface(Collider hit, Vector3 point, Vector3 normal, out Vector3 surface)
    {
        var flat = new Vector3(normal.X, 0f, normal.Z);
        var beyond = flat.LengthSquared() > 1e-8f ? -Vector3.Normalize(flat) * 0.01f : Vector3.Zero;
        var probe = point + beyond + Vector3.UnitY * 0.05f;
        return hit.Sweep(probe, probe, 0f, new Vector3(0f, -0.1f, 0f), 0f, out _, out surface, out _);
    }

    private bool SweepCandidates(Vector3 position, Vector3 motion, out float fraction, out Vector3 normal, out Vector3 point, out Collider hitCollider)
    {
        Core(position, out var bottom, out var top);
        var sweptBox = AxisAlignedBox.FromCapsule(bottom, top, radius + skinWidth + Sweeps.Tolerance).Swept(motion);
        fraction = float.MaxValue;
        normal = default;
        point = default;
        hitCollider = null!;
        foreach (var c in candidates)
        {
            if (!c.bounds.Intersects(sweptBox))
                continue;
            if (c.Sweep(bottom, top, radius, motion, skinWidth, out var f, out var n, out var p) && f < fraction)
            {
                fraction = f;
                normal = n;
                point = p;
                hitCollider = c;
            }
        }
        return fraction <= 1f;
    }
}
