/*
 * Builds a simple player character from spheres, capsules and cubes, together with the animator
 * controller that moves it. Build makes a chain of hips, spine and head, hangs the shapes and the
 * three groups of interchangeable parts on it, and then adds the animator. The clips address the
 * bones by the path "Hips/Spine" from the figure's root, so the object names in Build and the
 * paths in BuildController must change together.
 */
using System.Numerics;
using Island.Client;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Rendering;

namespace Island.Content.World;

/// <summary>
/// A plain figure of primitive shapes with the player animator contract and three part groups
/// (hair, top, bottom), so players can be told apart. It stands in for the cartoon character until
/// that content is registered. Main thread.
/// </summary>
public static class PlainFigure
{
    /// <summary>
    /// Must not exceed the number of colours in Palette, since hair and tops index it directly with
    /// the item number.
    /// </summary>
    public const int ItemsPerGroup = 6;

    private static readonly Color[] Palette =
    [
        new(0.93f, 0.36f, 0.32f), new(0.30f, 0.55f, 0.92f), new(0.98f, 0.78f, 0.28f),
        new(0.42f, 0.78f, 0.45f), new(0.70f, 0.45f, 0.88f), new(0.95f, 0.95f, 0.95f),
    ];

    private static readonly Color Skin = new(0.98f, 0.82f, 0.68f);

    /// <summary>Builds the figure under <paramref name="parent"/> and returns its character root.</summary>
    public static CharacterBase Build(Transform parent)
    {
        var lit = Shader.Find(Shader.DefaultLitName);
        Material Paint(Color c) => new(lit) { Color = c };

        var root = new SceneObject("Figure", parent);
        var character = root.AddComponent<CharacterBase>();
        var hips = new SceneObject("Hips", root.Transform);
        // Heights add up along the chain: hips at 0.85, spine at 0.95, head at 1.55. The legs are
        // centred 0.45 below the hips and are 0.8 high, so they end at y 0, the figure's feet.
        hips.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
        var spine = new SceneObject("Spine", hips.Transform);
        spine.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var head = new SceneObject("Head", spine.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);

        // The three meshes are built once and shared by the shapes; size and proportions come from
        // the scale given to Shape.
        var sphere = MeshBuilder.Sphere(0.5f, 20, 14);
        var capsule = MeshBuilder.Capsule(0.5f, 2f, 16, 10);
        var cube = MeshBuilder.Cube(1f);
        Shape("Skin", head.Transform, sphere, Paint(Skin), new Vector3(0f, 0.05f, 0f), new Vector3(0.5f));
        // Sits at the front of the head, towards positive z, and shows which way the figure faces.
        Shape("Nose", head.Transform, sphere, Paint(Skin), new Vector3(0f, 0.02f, 0.25f), new Vector3(0.1f));

        Group(PartsType.Hair, head.Transform, (node, i) => Shape("Hair" + i, node, sphere, Paint(Palette[i]), new Vector3(0f, 0.16f, -0.03f), new Vector3(0.54f, 0.34f, 0.54f)));
        Group(PartsType.Top, spine.Transform, (node, i) => Shape("Top" + i, node, capsule, Paint(Palette[i]), new Vector3(0f, 0.22f, 0f), new Vector3(0.5f, 0.3f, 0.34f)));
        // Shifts the colour by three so that bottoms differ from the top with the same number:
        // item 0 uses colour 3, and item 4 wraps round to colour 1.
        Group(PartsType.Bottom, hips.Transform, (node, i) => Shape("Bottom" + i, node, cube, Paint(Palette[(i + 3) % Palette.Length]), new Vector3(0f, -0.45f, 0f), new Vector3(0.4f, 0.8f, 0.28f)));

        root.AddComponent<Animator>().Controller = BuildController();
        return character;
    }

    /// <summary>
    /// Creates a node named after the part type with the items under it, of which only the first
    /// starts active. AddPartsItem comes last, when the items are already in place.
    /// </summary>
    private static void Group(PartsType type, Transform parent, Func<Transform, int, SceneObject> item)
    {
        var node = new SceneObject(type.ToString(), parent);
        var parts = node.AddComponent<Parts>();
        parts.PartsType = type;
        for (var i = 0; i < ItemsPerGroup; i++)
            item(node.Transform, i).SetActive(i == 0);
        parts.AddPartsItem();
    }

    private static SceneObject Shape(string name, Transform parent, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>The player contract: its parameters, Locomotion, Action_Jump, Stand_Relax1..5 and the "Jump Upper Body" layer.</summary>
    public static AnimatorController BuildController()
    {
        var controller = new AnimatorController("PlainFigure")
            .AddFloat("Speed")
            .AddBool("Grounded", true)
            .AddTrigger("Jump")
            .AddTrigger("JumpAnticipation")
            .AddTrigger("Relax")
            .AddInt("RelaxIndex");

        var baseLayer = controller.AddLayer("Base Layer");
        var locomotion = baseLayer.AddState("Locomotion",
            new ClipBuilder("Walk", 0.6f, true)
                .Rotate("Hips/Spine", (0f, new Vector3(0f, -8f, 0f)), (0.3f, new Vector3(0f, 8f, 0f)), (0.6f, new Vector3(0f, -8f, 0f)))
                .Build());
        // The walk clip loops and ends on the same -8 degrees it starts with, so there is no jerk
        // at the seam.
        baseLayer.DefaultState = locomotion;
        var jump = baseLayer.AddState("Action_Jump",
            new ClipBuilder("Jump", 0.6f, false).Rotate("Hips/Spine", (0f, Vector3.Zero), (0.25f, new Vector3(-15f, 0f, 0f)), (0.6f, Vector3.Zero)).Build());
        locomotion.AddTransition(jump).WhenTrigger("Jump").Over(0.05f);
        // An exit time of 1 lets the clip play to its end before blending back, so no trigger is
        // needed to return.
        jump.AddTransition(locomotion).AfterExitTime(1f).Over(0.1f);
        for (var i = 1; i <= 5; i++)
        {
            // Odd poses lean one way and even ones the other, further each time: 9, -12, 15, -18
            // and 21 degrees for 1 to 5.
            var lean = new Vector3(0f, 0f, (i % 2 == 0 ? -1f : 1f) * (6f + 3f * i));
            var relax = baseLayer.AddState("Stand_Relax" + i,
                new ClipBuilder("Relax" + i, 2f, false).Rotate("Hips/Spine", (0f, Vector3.Zero), (1f, lean), (2f, Vector3.Zero)).Build());
            // Needs both the trigger and a matching index. Values outside 1 to 5 match no
            // transition, and the figure stays in Locomotion.
            locomotion.AddTransition(relax).WhenTrigger("Relax").WhenEquals("RelaxIndex", i).Over(0.1f);
            relax.AddTransition(locomotion).AfterExitTime(1f).Over(0.2f);
        }

        // A full-weight layer limited to the spine, so the wind-up for a jump can play over
        // whatever the base layer is doing.
        var upper = controller.AddLayer("Jump Upper Body", 1f, new BoneMask().Include("Hips/Spine"));
        // Has no clip, so this layer adds no pose of its own while it rests here.
        var empty = upper.AddState("Empty");
        upper.DefaultState = empty;
        var upperJump = upper.AddState("Action_Jump",
            new ClipBuilder("UpperJump", 0.5f, false).Rotate("Hips/Spine", (0f, Vector3.Zero), (0.2f, new Vector3(-20f, 0f, 0f)), (0.5f, Vector3.Zero)).Build());
        // Starts without a blend, so the wind-up shows at once; the way back takes 0.1 seconds.
        empty.AddTransition(upperJump).WhenTrigger("JumpAnticipation").Over(0f);
        upperJump.AddTransition(empty).AfterExitTime(1f).Over(0.1f);
        return controller;
    }
}
