using System.Numerics;
using Island.Engine.Physics;

namespace Island.Engine.Rendering;

/// <summary>
/// A soft round contact shadow on the ground below its parent (a character or a decoration): each
/// frame after the animation it finds the ground under the parent, lies flat on it, and shrinks
/// and fades as the parent rises (a jump), hiding when there is no ground close below. Cheap on
/// any GPU: one small transparent quad drawn with <see cref="ShaderName"/>. Characters' own
/// capsules never count as ground. With <see cref="isStatic"/> it is placed once and stays.
/// </summary>
public sealed class BlobShadow : Component
{
    public const string ShaderName = "Island/BlobShadow";

    /// <summary>Beyond this distance from the main camera a moving caster's shadow is not drawn.</summary>
    public const float VisibleDistance = 60f;

    /// <summary>Radius on the ground when the parent stands on it, in world units.</summary>
    public float radius = 0.42f;

    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float fadeHeight = 3f;

    /// <summary>Decorations never move: place once on the first frame.</summary>
    public bool isStatic;

    private static readonly Lazy<Mesh> Quad = new(() => MeshBuilder.Plane(2f, 2f, 1, 1, "Blob Shadow"));
    private static readonly Dictionary<int, Material> Materials = new();

    private readonly RaycastHit[] hits = new RaycastHit[6];
    private MeshRenderer? shadowRenderer;
    private bool placed;

    public static Mesh Mesh => Quad.Value;

    /// <summary>One shared material per darkness (in steps of 0.05), so shadows batch and cost no copies.</summary>
    public static Material MaterialFor(float strength)
    {
        var step = (int)MathF.Round(Math.Clamp(strength, 0f, 1f) * 20f);
        lock (Materials)
        {
            if (!Materials.TryGetValue(step, out var m))
            {
                m = new Material(ShaderName, "Blob Shadow") { IsTransparent = true, Color = new Color(0.04f, 0.06f, 0.07f, step / 20f) };
                Materials.Add(step, m);
            }
            return m;
        }
    }

    /// <summary>Adds a shadow object under <paramref name="caster"/>; works on templates too.</summary>
    public static BlobShadow AddTo(Transform caster, float radius, float strength = 0.42f, bool isStatic = false)
    {
        var o = new SceneObject("BlobShadow", caster);
        o.AddComponent<MeshFilter>().SharedMesh = Mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = MaterialFor(strength);
        var shadow = o.AddComponent<BlobShadow>();
        shadow.radius = radius;
        shadow.isStatic = isStatic;
        return shadow;
    }

    protected override void Awake() => shadowRenderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        if (isStatic && placed)
            return;
        var caster = Transform.Parent;
        if (caster is null || shadowRenderer is null)
            return;
        // Headless engines (bots) draw nothing, and far shadows are too small to see: skip the ground search.
        var rendering = EngineContext.Current.Rendering;
        if (!rendering.IsPresented)
            return;
        if (!isStatic && rendering.MainCamera is { } camera && Vector3.DistanceSquared(camera.Transform.Position, caster.Position) > VisibleDistance * VisibleDistance)
        {
            shadowRenderer.Enabled = false;
            return;
        }
        var top = caster.Position + new Vector3(0f, 0.6f, 0f);
        var count = Physics.Physics.RaycastNonAlloc(top, -Vector3.UnitY, hits, fadeHeight + 0.6f);
        var found = false;
        RaycastHit ground = default;
        for (var i = 0; i < count; i++)
        {
            if (hits[i].Collider is CharacterController || hits[i].Distance <= 0f)
                continue;
            ground = hits[i];
            found = true;
            break;
        }
        if (!found)
        {
            shadowRenderer.Enabled = false;
            return;
        }
        var height = MathF.Max(0f, caster.Position.Y - ground.Point.Y);
        var lift = Math.Clamp(height / fadeHeight, 0f, 1f);
        var size = radius * (1f - 0.45f * lift);
        var normal = ground.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(ground.Normal) : Vector3.UnitY;
        Transform.Position = ground.Point + normal * 0.03f;
        Transform.Rotation = FromUp(normal);
        Transform.LocalScale = DivideByParentScale(caster, new Vector3(size, 1f, size));
        shadowRenderer.Enabled = lift < 0.999f;
        placed = true;
    }

    private static Vector3 DivideByParentScale(Transform caster, Vector3 scale)
    {
        var s = caster.LossyScale;
        return new Vector3(scale.X / MathF.Max(s.X, 1e-4f), scale.Y / MathF.Max(s.Y, 1e-4f), scale.Z / MathF.Max(s.Z, 1e-4f));
    }

    private static Quaternion FromUp(Vector3 up)
    {
        var dot = Vector3.Dot(Vector3.UnitY, up);
        if (dot > 0.9999f)
            return Quaternion.Identity;
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
