using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Rendering;
using Island.Content.ContentFiles;

namespace Island.Client;

/// <summary>
/// The character template at <see cref="Address"/>: the rig with its animator and humanoid avatar,
/// the bare body, and one part group per type and bone with every item's mesh, all read from the
/// character file (<see cref="CharacterModelFile"/>), which also gives each group its item count. Garments
/// that cover several bones have a group of the same type on each; item n of each group is a piece of
/// the same garment (an empty node where that garment has no piece). Meshes, materials, clips and the
/// controller are shared by every copy. Main thread only (it builds scene objects).
/// </summary>
public static class CharacterTemplate
{
    public const string Address = "characters/base";

    /// <summary>The look the template is dressed in: preset 1 with shoes, and the first face and body.</summary>
    public const string DefaultAppearance = "-1,0,3,-1,-1,0,-1,-1,-1,0,0,-1,0,0,-1,0,-1,-1,0";

    /// <summary>A part group: its type on one bone (or grip), the suffix of its node name for the side.</summary>
    private readonly record struct Group(PartsType Type, string Bone, string Suffix = "")
    {
        public string BoneName => Bone[(Bone.LastIndexOf('/') + 1)..];
    }

    private static readonly Group[] Groups =
    [
        new(PartsType.Face, CharacterRig.Head),
        new(PartsType.Eyes, CharacterRig.Head),
        new(PartsType.Brows, CharacterRig.Head),
        new(PartsType.Mouth, CharacterRig.Head),
        new(PartsType.Mask, CharacterRig.Head),
        new(PartsType.Hair, CharacterRig.Head),
        new(PartsType.HairAcc, CharacterRig.Head),
        new(PartsType.Headgear, CharacterRig.Head),
        new(PartsType.EyeWear, CharacterRig.Head),
        new(PartsType.Earrings, CharacterRig.Head),

        new(PartsType.Top, CharacterRig.Spine),
        new(PartsType.Top, CharacterRig.LeftUpperArm, "_L"),
        new(PartsType.Top, CharacterRig.RightUpperArm, "_R"),
        new(PartsType.Top, CharacterRig.LeftLowerArm, "_L"),
        new(PartsType.Top, CharacterRig.RightLowerArm, "_R"),

        new(PartsType.Bottom, CharacterRig.Hips),
        new(PartsType.Bottom, CharacterRig.LeftUpperLeg, "_L"),
        new(PartsType.Bottom, CharacterRig.RightUpperLeg, "_R"),
        new(PartsType.Bottom, CharacterRig.LeftLowerLeg, "_L"),
        new(PartsType.Bottom, CharacterRig.RightLowerLeg, "_R"),

        new(PartsType.Shoes, CharacterRig.LeftFoot, "_L"),
        new(PartsType.Shoes, CharacterRig.RightFoot, "_R"),
        new(PartsType.Glove, CharacterRig.LeftHand, "_L"),
        new(PartsType.Glove, CharacterRig.RightHand, "_R"),
        new(PartsType.Bracelet, CharacterRig.LeftLowerArm),
        new(PartsType.RightHand, CharacterRig.RightHand + "/Grip_R"),
        new(PartsType.LeftHand, CharacterRig.LeftHand + "/Grip_L"),
        new(PartsType.Bag, CharacterRig.Spine),

        new(PartsType.Body, CharacterRig.Neck),
        new(PartsType.Body, CharacterRig.Spine),
        new(PartsType.Body, CharacterRig.LeftUpperArm, "_L"),
        new(PartsType.Body, CharacterRig.RightUpperArm, "_R"),
        new(PartsType.Body, CharacterRig.LeftLowerArm, "_L"),
        new(PartsType.Body, CharacterRig.RightLowerArm, "_R"),
        new(PartsType.Body, CharacterRig.LeftHand, "_L"),
        new(PartsType.Body, CharacterRig.RightHand, "_R"),
        new(PartsType.Body, CharacterRig.LeftUpperLeg, "_L"),
        new(PartsType.Body, CharacterRig.RightUpperLeg, "_R"),
        new(PartsType.Body, CharacterRig.LeftLowerLeg, "_L"),
        new(PartsType.Body, CharacterRig.RightLowerLeg, "_R"),
        new(PartsType.Body, CharacterRig.LeftFoot, "_L"),
        new(PartsType.Body, CharacterRig.RightFoot, "_R"),
    ];

    /// <summary>The node names of every part group, in the order the template makes them (for the baker).</summary>
    internal static IEnumerable<(PartsType Type, string BonePath, string BoneName)> GroupBones =>
        Groups.Select(g => (g.Type, g.Bone, g.BoneName));

    /// <summary>The bare body under every item: skin and plain undershorts, one piece per bone.</summary>
    private static readonly (string Node, string Bone)[] BareBody =
    [
        ("Skin_Head", CharacterRig.Head),
        ("Skin_Neck", CharacterRig.Neck),
        ("Skin_Torso", CharacterRig.Spine),
        ("Skin_Pelvis", CharacterRig.Hips),
        ("Skin_UpperArm", CharacterRig.LeftUpperArm),
        ("Skin_UpperArm_R", CharacterRig.RightUpperArm),
        ("Skin_LowerArm", CharacterRig.LeftLowerArm),
        ("Skin_LowerArm_R", CharacterRig.RightLowerArm),
        ("Skin_Hand", CharacterRig.LeftHand),
        ("Skin_Hand_R", CharacterRig.RightHand),
        ("Skin_UpperLeg", CharacterRig.LeftUpperLeg),
        ("Skin_UpperLeg_R", CharacterRig.RightUpperLeg),
        ("Skin_LowerLeg", CharacterRig.LeftLowerLeg),
        ("Skin_LowerLeg_R", CharacterRig.RightLowerLeg),
        ("Skin_Foot", CharacterRig.LeftFoot),
        ("Skin_Foot_R", CharacterRig.RightFoot),
    ];

    /// <summary>The bare-body node names with their bones (for the baker).</summary>
    internal static IEnumerable<(string Node, string BonePath)> BareBodyNodes => BareBody;

    /// <summary>What the template is made of, read once from the character file: bones, grips, body and items per group.</summary>
    private sealed class Model
    {
        public Model(CharacterModelFile file)
        {
            File = file;
            Skin = BareBody.Select(b => file.Skin(b.Node, Leaf(b.Bone))).ToArray();
            Items = Groups.Select(g => file.Items(g.Type, g.BoneName)).ToArray();
            // Pieces of one garment on several bones share their index: every group of a type has as many items.
            foreach (var type in Groups.Select(g => g.Type).Distinct())
            {
                var counts = Groups.Select((g, i) => (g, i)).Where(x => x.g.Type == type).Select(x => (x.g, Items[x.i].Length)).ToList();
                if (counts.Select(c => c.Length).Distinct().Count() > 1)
                    throw new InvalidDataException($"{file.FileName}: the groups of {type} differ in their item count ("
                        + string.Join(", ", counts.Select(c => $"{c.g.BoneName} {c.Length}")) + "); every piece of an item needs a node on each bone.");
            }
        }

        public CharacterModelFile File { get; }
        public Mesh[] Skin { get; }
        public Mesh?[][] Items { get; }
    }

    private static readonly Lazy<Model> Shipped = new(() => new Model(CharacterModelFile.Default));

    private static string Leaf(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static readonly object WarmingGate = new();
    private static Task? warming;

    /// <summary>
    /// Reads the content files on a worker thread (meshes are plain data, shared process-wide), the
    /// character first, so the first template built on the main thread later does not stall a frame.
    /// The reads are logged to the calling engine's log. Started once; later calls return the same task.
    /// </summary>
    public static Task WarmMeshesInBackground()
    {
        var log = EngineContext.CurrentOrNull?.Log;
        lock (WarmingGate)
        {
            return warming ??= Task.Run(() =>
            {
                GlbFile.Get(CharacterModelFile.ShippedPath, log);
                _ = Shipped.Value;
                GlbFile.Get(PreviewStageTemplate.ShippedPath, log);
                GlbFile.Get(Content.IslandWorld.IslandTiles.ShippedPath, log);
                GlbFile.Get(Content.IslandWorld.IslandDecorations.ShippedPath, log);
            });
        }
    }

    /// <summary>A dormant template root carrying the character (for the asset system).</summary>
    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Character");
        BuildInto(root, Shipped.Value);
        return root;
    }

    /// <summary>The template from another character file with the game's node names (an artist's export).</summary>
    internal static SceneObject Build(CharacterModelFile file)
    {
        var root = SceneObject.CreateTemplate("Character");
        BuildInto(root, new Model(file));
        return root;
    }

    /// <summary>Builds the character model under <paramref name="parent"/> (a template's object) and returns its root component.</summary>
    public static CharacterBase BuildModel(Transform parent)
    {
        var root = new SceneObject("Character", parent);
        return BuildInto(root, Shipped.Value);
    }

    /// <summary>
    /// The same character for the players of the world: its groups make their items on demand from
    /// shared sources (<see cref="PartsItemSource"/>), so each copy holds objects only for what it wears.
    /// </summary>
    public static CharacterBase BuildCrowdModel(Transform parent)
    {
        var root = new SceneObject("Character", parent);
        return BuildInto(root, Shipped.Value, onDemand: true);
    }

    // One source per group, built once: every crowd template and copy shares them.
    private static readonly Lazy<PartsItemSource[]> Sources = new(() =>
        Groups.Select((g, i) => new PartsItemSource(
            Enumerable.Range(0, Shipped.Value.Items[i].Length).Select(n => $"{g.Type}_{n}").ToArray(),
            Shipped.Value.Items[i],
            CharacterPalette.Material)).ToArray());

    private static CharacterBase BuildInto(SceneObject root, Model model, bool onDemand = false)
    {
        var character = root.AddComponent<CharacterBase>();
        // Whatever the character wears is drawn as one mesh (one material), not one draw per piece.
        // The full template is the one looked at closely (the editor's preview): no coarser levels.
        root.AddComponent<MergedMeshRenderer>().FullDetail = !onDemand;
        var bones = BuildBones(root.Transform, model.File);
        var material = CharacterPalette.Material;

        for (var i = 0; i < BareBody.Length; i++)
            Attach(new SceneObject(BareBody[i].Node, bones[BareBody[i].Bone]), model.Skin[i], material);

        BlobShadow.AddTo(root.Transform, 0.4f, 0.45f);

        var look = DefaultAppearance.Split(',').Select(int.Parse).ToArray();
        for (var g = 0; g < Groups.Length; g++)
        {
            var group = Groups[g];
            var items = model.Items[g];
            var node = new SceneObject($"Parts_{group.Type}{group.Suffix}", bones[group.Bone]);
            var parts = node.AddComponent<Parts>();
            parts.PartsType = group.Type;
            parts.UseEmpty = group.Type is not (PartsType.Face or PartsType.Body);
            parts.SpriteIcon = CharacterIcons.For(group.Type);
            if (onDemand)
            {
                parts.ItemSource = ReferenceEquals(model, Shipped.Value)
                    ? Sources.Value[g]
                    : new PartsItemSource(Enumerable.Range(0, items.Length).Select(n => $"{group.Type}_{n}").ToArray(), items, material);
                parts.parts.AddRange(new PartsItem[items.Length]);
                parts.SetParts(look[(int)group.Type]);
                continue;
            }
            for (var i = 0; i < items.Length; i++)
            {
                var item = new SceneObject($"{group.Type}_{i}", node.Transform);
                if (items[i] is { } mesh)
                    Attach(item, mesh, material);
            }
            parts.AddPartsItem();
            parts.SetParts(look[(int)group.Type]);
        }

        var animator = root.AddComponent<Animator>();
        animator.Avatar = Avatar.BuildHuman(root.Transform, CharacterRig.HumanBoneNames, "Character");
        animator.Controller = CharacterAnimatorController.Shared;
        root.AddComponent<ClipExpressions>();
        return character;
    }

    private static void Attach(SceneObject target, Mesh mesh, Material material)
    {
        target.AddComponent<MeshFilter>().SharedMesh = mesh;
        target.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// The bones at the file's rest offsets (no rotation: clips turn them from there) and the grips
    /// that hold carried items upright in the hands while the character idles.
    /// </summary>
    private static Dictionary<string, Transform> BuildBones(Transform root, CharacterModelFile file)
    {
        var map = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var path in CharacterRig.BonePaths)
        {
            var cut = path.LastIndexOf('/');
            var bone = new SceneObject(path[(cut + 1)..], cut < 0 ? root : map[path[..cut]]);
            bone.Transform.LocalPosition = file.RestOffset(path);
            map[path] = bone.Transform;
        }
        foreach (var (hand, name) in new[] { (CharacterRig.LeftHand, "Grip_L"), (CharacterRig.RightHand, "Grip_R") })
        {
            var grip = new SceneObject(name, map[hand]);
            (grip.Transform.LocalPosition, grip.Transform.LocalRotation) = file.Grip(name, hand);
            map[hand + "/" + name] = grip.Transform;
        }
        return map;
    }
}
