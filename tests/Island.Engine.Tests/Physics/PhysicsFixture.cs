using System.Numerics;
using Island.Engine.Physics;

namespace Island.Engine.Tests.Physics;

/// <summary>A headless engine at 60 frames per second with helpers that place colliders.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public PhysicsFixture() => Host = new EngineHost(new EngineHostOptions { FixedFrameTime = FrameTime });

    public EngineHost Host { get; }

    public PhysicsWorld World => PhysicsWorld.Of(Host.Context);

    public BoxCollider Box(Vector3 center, Vector3 size, Quaternion? rotation = null, int layer = 0, bool trigger = false, string name = "Box")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A ground slab whose top face is at height <paramref name="top"/>.</summary>
    public BoxCollider Ground(float top = 0f, float extent = 40f) =>
        Box(new Vector3(0f, top - 0.5f, 0f), new Vector3(extent, 1f, extent), name: "Ground");

    /// <summary>
    /// A ramp as a triangle mesh: rising along +X from height 0 at x = <paramref name="startX"/> at
    /// <paramref name="degrees"/>, <paramref name="length"/> long in X, 10 wide in Z, with a flat top.
    /// </summary>
    public MeshCollider Ramp(float startX, float degrees, float length)
    {
        var rise = MathF.Tan(degrees * Rotations.Deg2Rad) * length;
        var endX = startX + length;
        Vector3[] positions =
        [
            new(startX, 0f, -5f), new(startX, 0f, 5f), new(endX, rise, -5f), new(endX, rise, 5f),
            new(endX + 10f, rise, -5f), new(endX + 10f, rise, 5f),
        ];
        int[] indices = [0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5];
        var o = new SceneObject("Ramp");
        var collider = o.AddComponent<MeshCollider>();
        collider.Mesh = new CollisionMesh(positions, indices);
        return collider;
    }

    public Walker Walker(Vector3 position, Vector3 velocity)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = position;
        o.AddComponent<CharacterController>();
        var walker = o.AddComponent<Walker>();
        walker.velocity = velocity;
        return walker;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Drives a character controller every frame the way the game's movement does: walk, gravity, jump.</summary>
internal sealed class Walker : Component
{
    public Vector3 velocity;
    public float verticalVelocity = -2f;
    public float gravity = -25f;
    public float jumpSpeed = 8.66f;
    public bool jumpRequested;
    [NotCopied] public CollisionFlags seenFlags;
    [NotCopied] public CollisionFlags lastFlags;
    [NotCopied] public float highestY = float.MinValue;

    public CharacterController Controller => GetComponent<CharacterController>()!;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var controller = Controller;
        if (controller.IsGrounded && verticalVelocity < 0f)
            verticalVelocity = -2f;
        else
            verticalVelocity += gravity * dt;
        if (jumpRequested && controller.IsGrounded)
        {
            verticalVelocity = jumpSpeed;
            jumpRequested = false;
        }
        lastFlags = controller.Move(new Vector3(velocity.X * dt, verticalVelocity * dt, velocity.Z * dt));
        seenFlags |= lastFlags;
        if ((lastFlags & CollisionFlags.Below) != 0 && verticalVelocity < 0f)
            verticalVelocity = -2f;
        else if ((lastFlags & CollisionFlags.Above) != 0 && verticalVelocity > 0f)
            verticalVelocity = 0f;
        highestY = MathF.Max(highestY, Transform.Position.Y);
    }
}
