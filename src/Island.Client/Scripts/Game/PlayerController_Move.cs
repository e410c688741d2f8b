using System.Numerics;
using Island.Engine;
using Island.Engine.Physics;

namespace Island.Client;

public sealed partial class PlayerController
{
    public const float MoveSpeed = 6f;
    public const float Acceleration = 30f;
    public const float Deceleration = 40f;
    public const float RemotePositionSharpness = 12f;
    public const float RotationSharpness = 12f;
    public const float FacingDistanceSqr = 0.0001f;

    // Pushes a grounded capsule into the floor so the ground report stays on.
    private const float GroundedVerticalVelocity = -2f;

    // Frame times such as 1/60 do not add up to 0.1 exactly; the take-off must not slip a frame on rounding.
    private const float TimerRoundingTolerance = 1e-5f;

    /// <summary>The longest step the local character moves in; longer frames are split.</summary>
    public const float MaxStepTime = 1f / 30f;

    public float jumpHeight = 1.5f;
    public float gravity = -25f;
    public float coyoteTime = 0.1f;
    public float jumpBufferTime = 0.12f;
    public float jumpTakeoffDelay = 0.1f;
    public float movingJumpSpeedThreshold = 0.1f;

    /// <summary>Remote: the last received position; local: the position after the last move.</summary>
    public Vector3 TargetPosition { get; set; }

    /// <summary>Local: measured velocity of the last step; remote: the last received velocity.</summary>
    public Vector3 CurrentVelocity { get; private set; }

    public bool IsGrounded { get; private set; }

    /// <summary>Between the start of a jump and its take-off.</summary>
    public bool IsJumpAnticipating { get; private set; }

    /// <summary>The current or last jump started faster than <see cref="movingJumpSpeedThreshold"/>.</summary>
    public bool IsMovingJump { get; private set; }

    /// <summary>A jump anticipation started in this step (consumed by the animation step).</summary>
    public bool JumpAnticipationStartedThisFrame { get; private set; }

    /// <summary>A take-off (local) or a new jump counter (remote) in this step (consumed by the animation step).</summary>
    public bool JumpStartedThisFrame { get; private set; }

    /// <summary>Local: take-offs since <see cref="Init"/>; remote: the last received counter.</summary>
    public int JumpSequence { get; private set; }

    private CharacterController? characterController;
    private Vector3 moveInput;
    private Vector3 horizontalVelocity;
    private float verticalVelocity;
    private float coyoteRemaining;
    private float jumpBufferRemaining;
    private float jumpTakeoffRemaining;

    /// <summary>Desired world direction of the local character; longer input is scaled to length 1. Ignored for remote ones.</summary>
    public void SetMoveInput(Vector3 input)
    {
        if (input.LengthSquared() > 1f)
            input = Vector3.Normalize(input);
        if (IsLocalPlayer)
            moveInput = input;
    }

    /// <summary>Remembers a jump request of the local character for <see cref="jumpBufferTime"/> seconds.</summary>
    public void RequestJump()
    {
        if (IsLocalPlayer)
            jumpBufferRemaining = jumpBufferTime;
    }

    /// <summary>Stops all motion and forgets pending jumps (the appearance editor opens over the world).</summary>
    public void StopMovement()
    {
        moveInput = Vector3.Zero;
        horizontalVelocity = Vector3.Zero;
        verticalVelocity = 0f;
        CurrentVelocity = Vector3.Zero;
        coyoteRemaining = 0f;
        jumpBufferRemaining = 0f;
        jumpTakeoffRemaining = 0f;
        IsJumpAnticipating = false;
        IsMovingJump = false;
        JumpAnticipationStartedThisFrame = false;
        JumpStartedThisFrame = false;
    }

    // Search for a free spot: rings this far apart, out to this distance, so many directions on each.
    private const float FreeSpotStep = 0.25f;
    private const float FreeSpotReach = 6f;
    private const int FreeSpotDirections = 16;

    private readonly Collider[] overlapHits = new Collider[16];

    /// <summary>
    /// Where the character is put without going through anything (a saved pose, a server position, a
    /// rescue): when its capsule stands inside a collider (decorations are placed afresh each run, so a
    /// saved spot may now hold a palm trunk), it moves to the nearest spot where the capsule is free, at
    /// the same height or straight above. The ground under the feet does not count. True when it had to move.
    /// </summary>
    public bool MoveToFreeSpot()
    {
        var origin = Transform.Position;
        if (BlockerAt(origin) is not { } blocker)
            return false;
        var blockerName = blocker.SceneObject.Name;
        for (var ring = 1; ring * FreeSpotStep <= FreeSpotReach + 0.001f; ring++)
        {
            var radius = ring * FreeSpotStep;
            // More directions further out keep the candidates about one step apart; straight up first
            // (sunk into the ground, rising is the shortest way out; it then falls onto the ground).
            var directions = Math.Max(FreeSpotDirections, (int)MathF.Ceiling(MathF.Tau * radius / FreeSpotStep));
            for (var i = -1; i < directions; i++)
            {
                var angle = MathF.Tau * i / directions;
                var candidate = origin + (i < 0 ? Vector3.UnitY : new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle))) * radius;
                if (BlockerAt(candidate) is not null)
                    continue;
                Transform.Position = candidate;
                TargetPosition = candidate;
                Physics.SyncTransforms();
                Log.Warning($"{SceneObject.Name} stood inside {blockerName} at {origin} and was moved {radius:0.##} to a free spot.", this);
                return true;
            }
        }
        Log.Warning($"{SceneObject.Name} stands inside {blockerName} at {origin} with no free spot within {FreeSpotReach}.", this);
        return false;
    }

    /// <summary>What the capsule, lifted above its step height so the ground under it does not count, overlaps there; null: nothing.</summary>
    private Collider? BlockerAt(Vector3 position)
    {
        var capsule = characterController ?? GetComponent<CharacterController>();
        if (capsule is null)
            return null;
        var radius = capsule.Radius;
        var centre = position + capsule.Center;
        var half = MathF.Max(0f, capsule.Height * 0.5f - radius);
        var lift = MathF.Max(capsule.StepOffset, capsule.SkinWidth) + 0.02f;
        var bottom = centre - Vector3.UnitY * MathF.Max(0f, half - lift);
        var top = centre + Vector3.UnitY * half;
        var count = Physics.OverlapCapsuleNonAlloc(bottom, top, radius, overlapHits, capsule.CollisionMask);
        for (var i = 0; i < count; i++)
        {
            var hit = overlapHits[i];
            if (hit.IsAlive() && !hit.IsTrigger && !hit.Transform.IsChildOf(Transform))
                return hit;
        }
        return null;
    }

    /// <summary>A state received from the server; ignored for the local character.</summary>
    public void SetNetworkState(Vector3 position, Vector3 velocity, bool grounded, int jumpSequence)
    {
        if (IsLocalPlayer)
            return;
        TargetPosition = position;
        CurrentVelocity = velocity;
        IsJumpAnticipating = false;
        IsMovingJump = false;
        IsGrounded = grounded;
        JumpStartedThisFrame = jumpSequence != JumpSequence;
        JumpSequence = jumpSequence;
    }

    /// <summary>One frame: movement, then animation with the speed the movement returned.</summary>
    public void Tick(float deltaTime)
    {
        var speed = TickMovement(deltaTime);
        TickAnimator(speed, deltaTime);
    }

    private float TickMovement(float deltaTime)
    {
        if (!(deltaTime > 0f) || !IsActiveAndEnabled)
            return 0f;
        return IsLocalPlayer ? TickLocalMovement(deltaTime) : TickRemoteMovement(deltaTime);
    }

    private void InitMovement()
    {
        characterController = GetComponent<CharacterController>()
            ?? throw new InvalidOperationException("PlayerController requires a CharacterController.");
        // Remote characters are placed by setting their position and must not block anyone.
        characterController.Enabled = IsLocalPlayer;
        moveInput = Vector3.Zero;
        horizontalVelocity = Vector3.Zero;
        verticalVelocity = GroundedVerticalVelocity;
        coyoteRemaining = coyoteTime;
        IsGrounded = true;
        JumpSequence = 0;
        IsJumpAnticipating = false;
        IsMovingJump = false;
        JumpAnticipationStartedThisFrame = false;
        JumpStartedThisFrame = false;
        jumpBufferRemaining = 0f;
        jumpTakeoffRemaining = 0f;
        CurrentVelocity = Vector3.Zero;
    }

    private float TickLocalMovement(float dt)
    {
        var controller = characterController;
        if (!controller.IsAlive() || !controller!.Enabled || !controller.SceneObject.ActiveInHierarchy)
        {
            CurrentVelocity = Vector3.Zero;
            return 0f;
        }

        JumpAnticipationStartedThisFrame = false;
        JumpStartedThisFrame = false;
        var p0 = Transform.Position;

        // A slow frame moves in steps of at most MaxStepTime: one long step would shoot a jump far above its
        // height (a take-off step of a quarter second rises 2.2 m), which the server rightly refuses.
        var steps = Math.Max(1, (int)MathF.Ceiling(dt / MaxStepTime - TimerRoundingTolerance));
        var step = dt / steps;
        for (var i = 0; i < steps; i++)
            StepLocalMovement(controller, step);

        var position = Transform.Position;
        CurrentVelocity = (position - p0) / dt;
        TargetPosition = position;

        UpdateFacing(horizontalVelocity, dt);
        return horizontalVelocity.Length();
    }

    private void StepLocalMovement(CharacterController controller, float dt)
    {
        var targetVelocity = moveInput * MoveSpeed;
        var maxChange = (moveInput != Vector3.Zero ? Acceleration : Deceleration) * dt;
        horizontalVelocity = MoveTowards(horizontalVelocity, targetVelocity, maxChange);

        if (controller.IsGrounded || IsGrounded)
        {
            coyoteRemaining = coyoteTime;
            if (verticalVelocity < 0f)
                verticalVelocity = GroundedVerticalVelocity;
        }
        else
        {
            verticalVelocity += gravity * dt;
            coyoteRemaining = MathF.Max(0f, coyoteRemaining - dt);
        }

        jumpBufferRemaining = MathF.Max(0f, jumpBufferRemaining - dt);

        if (!IsJumpAnticipating && jumpBufferRemaining > 0f && coyoteRemaining > 0f)
        {
            jumpBufferRemaining = 0f;
            coyoteRemaining = 0f;
            IsJumpAnticipating = true;
            jumpTakeoffRemaining = jumpTakeoffDelay;
            IsMovingJump = horizontalVelocity.Length() > movingJumpSpeedThreshold;
            JumpAnticipationStartedThisFrame = true;
        }

        if (IsJumpAnticipating)
        {
            jumpTakeoffRemaining -= dt;
            if (jumpTakeoffRemaining <= TimerRoundingTolerance)
            {
                JumpStartedThisFrame = true;
                jumpBufferRemaining = 0f;
                jumpTakeoffRemaining = 0f;
                coyoteRemaining = 0f;
                IsGrounded = false;
                IsJumpAnticipating = false;
                verticalVelocity = MathF.Sqrt(jumpHeight * -2f * gravity);
                JumpSequence++;
            }
        }

        var flags = controller.Move(new Vector3(horizontalVelocity.X * dt, verticalVelocity * dt, horizontalVelocity.Z * dt));

        IsGrounded = (flags & CollisionFlags.Below) != 0 || controller.IsGrounded;
        if (IsGrounded && verticalVelocity < 0f)
            verticalVelocity = GroundedVerticalVelocity;
        else if ((flags & CollisionFlags.Above) != 0 && verticalVelocity > 0f)
            verticalVelocity = 0f;
    }

    private float TickRemoteMovement(float dt)
    {
        var p0 = Transform.Position;
        var t = Math.Clamp(1f - MathF.Exp(-RemotePositionSharpness * dt), 0f, 1f);
        var position = Vector3.Lerp(p0, TargetPosition, t);
        Transform.Position = position;

        var v = CurrentVelocity with { Y = 0f };
        if (v.LengthSquared() > FacingDistanceSqr)
            UpdateFacing(v, dt);
        else
            UpdateFacing(((position - p0) / dt) with { Y = 0f }, dt);
        return v.Length();
    }

    private void UpdateFacing(Vector3 velocity, float deltaTime)
    {
        if (!body.IsAlive())
            return;
        if (velocity.LengthSquared() <= FacingDistanceSqr)
            return;
        var target = Rotations.LookRotation(Vector3.Normalize(velocity), Vector3.UnitY);
        var bodyTransform = body!.Transform;
        bodyTransform.Rotation = Quaternion.Slerp(bodyTransform.Rotation, target, Math.Clamp(RotationSharpness * deltaTime, 0f, 1f));
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var difference = target - current;
        var distance = difference.Length();
        if (distance <= maxDelta || distance == 0f)
            return target;
        return current + difference / distance * maxDelta;
    }
}
