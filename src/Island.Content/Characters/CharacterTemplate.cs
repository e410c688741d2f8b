using System.Numerics;
using Island.Client;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Rendering;

namespace Island.Content.Characters;

/// <summary>
/// The character template at <see cref="Address"/>: the rig with its animator and humanoid avatar,
/// the bare body, and one part group per type and bone with every item as a generated mesh. Garments
/// that cover several bones have a group of the same type on each; item n of each group is a piece of
/// the same garment (an empty node where that garment has no piece). Meshes, materials, clips and the
/// controller are shared by every copy. Main thread only (it builds scene objects).
/// </summary>
public static class CharacterTemplate
{
    public const string Address = "characters/base";

    /// <summary>The look the template is dressed in: preset 1 with shoes, and the first face and body.</summary>
    public const string DefaultAppearance = "-1,0,3,-1,-1,0,-1,-1,-1,0,0,-1,0,0,-1,0,-1,-1,0";

    private readonly record struct Group(PartsType Type, string Bone, int Count, Func<int, Mesh?> Mesh, string Suffix = "");

    private static IEnumerable<Group> Groups()
    {
        // Left pieces are modelled; right pieces mirror them.
        static Func<int, Mesh?> Right(Func<int, Mesh?> left, string key) => i => left(i) is { } m ? MeshCache.Get(key + "/" + i + "/R", () => MeshKit.MirrorX(m, m.Name + " R")) : null;

        yield return new(PartsType.Face, CharacterRig.Head, 3, BodyPieces.Face);
        yield return new(PartsType.Eyes, CharacterRig.Head, FaceItems.EyesCount, FaceItems.Eyes);
        yield return new(PartsType.Brows, CharacterRig.Head, FaceItems.BrowsCount, FaceItems.Brows);
        yield return new(PartsType.Mouth, CharacterRig.Head, FaceItems.MouthCount, FaceItems.Mouth);
        yield return new(PartsType.Mask, CharacterRig.Head, FaceItems.MaskCount, FaceItems.Mask);
        yield return new(PartsType.Hair, CharacterRig.Head, HairItems.HairCount, HairItems.Hair);
        yield return new(PartsType.HairAcc, CharacterRig.Head, HairItems.HairAccCount, HairItems.HairAcc);
        yield return new(PartsType.Headgear, CharacterRig.Head, HairItems.HeadgearCount, HairItems.Headgear);
        yield return new(PartsType.EyeWear, CharacterRig.Head, FaceItems.EyeWearCount, FaceItems.EyeWear);
        yield return new(PartsType.Earrings, CharacterRig.Head, FaceItems.EarringsCount, FaceItems.Earrings);

        yield return new(PartsType.Top, CharacterRig.Spine, ClothingItems.TopCount, ClothingItems.TopTorso);
        yield return new(PartsType.Top, CharacterRig.LeftUpperArm, ClothingItems.TopCount, ClothingItems.TopUpperSleeve, "_L");
        yield return new(PartsType.Top, CharacterRig.RightUpperArm, ClothingItems.TopCount, Right(ClothingItems.TopUpperSleeve, "top/upper"), "_R");
        yield return new(PartsType.Top, CharacterRig.LeftLowerArm, ClothingItems.TopCount, ClothingItems.TopLowerSleeve, "_L");
        yield return new(PartsType.Top, CharacterRig.RightLowerArm, ClothingItems.TopCount, Right(ClothingItems.TopLowerSleeve, "top/lower"), "_R");

        yield return new(PartsType.Bottom, CharacterRig.Hips, ClothingItems.BottomCount, ClothingItems.BottomPelvis);
        yield return new(PartsType.Bottom, CharacterRig.LeftUpperLeg, ClothingItems.BottomCount, ClothingItems.BottomUpperLeg, "_L");
        yield return new(PartsType.Bottom, CharacterRig.RightUpperLeg, ClothingItems.BottomCount, Right(ClothingItems.BottomUpperLeg, "bottom/upper"), "_R");
        yield return new(PartsType.Bottom, CharacterRig.LeftLowerLeg, ClothingItems.BottomCount, ClothingItems.BottomLowerLeg, "_L");
        yield return new(PartsType.Bottom, CharacterRig.RightLowerLeg, ClothingItems.BottomCount, Right(ClothingItems.BottomLowerLeg, "bottom/lower"), "_R");

        yield return new(PartsType.Shoes, CharacterRig.LeftFoot, ClothingItems.ShoesCount, ClothingItems.Shoe, "_L");
        yield return new(PartsType.Shoes, CharacterRig.RightFoot, ClothingItems.ShoesCount, Right(ClothingItems.Shoe, "shoes"), "_R");
        yield return new(PartsType.Glove, CharacterRig.LeftHand, ClothingItems.GloveCount, ClothingItems.Glove, "_L");
        yield return new(PartsType.Glove, CharacterRig.RightHand, ClothingItems.GloveCount, Right(ClothingItems.Glove, "glove"), "_R");
        yield return new(PartsType.Bracelet, CharacterRig.LeftLowerArm, ClothingItems.BraceletCount, ClothingItems.Bracelet);
        yield return new(PartsType.RightHand, CharacterRig.RightHand + "/Grip_R", CarriedItems.RightHandCount, CarriedItems.RightHand);
        yield return new(PartsType.LeftHand, CharacterRig.LeftHand + "/Grip_L", CarriedItems.LeftHandCount, CarriedItems.LeftHand);
        yield return new(PartsType.Bag, CharacterRig.Spine, CarriedItems.BagCount, CarriedItems.Bag);

        foreach (var (segment, bone, suffix) in BodyGroups)
        {
            var mirrored = suffix == "_R";
            var s = segment;
            yield return new(PartsType.Body, bone, 3, i => mirrored ? MeshCache.Get($"body/{s}/{i}/R", () => MeshKit.MirrorX(BodyPieces.Tone(s, i), $"Body {i} {s} R")) : BodyPieces.Tone(s, i), suffix);
        }
    }

    private static readonly (BodySegment Segment, string Bone, string Suffix)[] BodyGroups =
    [
        (BodySegment.Neck, CharacterRig.Neck, ""),
        (BodySegment.Torso, CharacterRig.Spine, ""),
        (BodySegment.UpperArm, CharacterRig.LeftUpperArm, "_L"),
        (BodySegment.UpperArm, CharacterRig.RightUpperArm, "_R"),
        (BodySegment.LowerArm, CharacterRig.LeftLowerArm, "_L"),
        (BodySegment.LowerArm, CharacterRig.RightLowerArm, "_R"),
        (BodySegment.Hand, CharacterRig.LeftHand, "_L"),
        (BodySegment.Hand, CharacterRig.RightHand, "_R"),
        (BodySegment.UpperLeg, CharacterRig.LeftUpperLeg, "_L"),
        (BodySegment.UpperLeg, CharacterRig.RightUpperLeg, "_R"),
        (BodySegment.LowerLeg, CharacterRig.LeftLowerLeg, "_L"),
        (BodySegment.LowerLeg, CharacterRig.RightLowerLeg, "_R"),
        (BodySegment.Foot, CharacterRig.LeftFoot, "_L"),
        (BodySegment.Foot, CharacterRig.RightFoot, "_R"),
    ];

    private static readonly (BodySegment Segment, string Bone, bool Right)[] BareBody =
    [
        (BodySegment.Head, CharacterRig.Head, false),
        (BodySegment.Neck, CharacterRig.Neck, false),
        (BodySegment.Torso, CharacterRig.Spine, false),
        (BodySegment.Pelvis, CharacterRig.Hips, false),
        (BodySegment.UpperArm, CharacterRig.LeftUpperArm, false),
        (BodySegment.UpperArm, CharacterRig.RightUpperArm, true),
        (BodySegment.LowerArm, CharacterRig.LeftLowerArm, false),
        (BodySegment.LowerArm, CharacterRig.RightLowerArm, true),
        (BodySegment.Hand, CharacterRig.LeftHand, false),
        (BodySegment.Hand, CharacterRig.RightHand, true),
        (BodySegment.UpperLeg, CharacterRig.LeftUpperLeg, false),
        (BodySegment.UpperLeg, CharacterRig.RightUpperLeg, true),
        (BodySegment.LowerLeg, CharacterRig.LeftLowerLeg, false),
        (BodySegment.LowerLeg, CharacterRig.RightLowerLeg, true),
        (BodySegment.Foot, CharacterRig.LeftFoot, false),
        (BodySegment.Foot, CharacterRig.RightFoot, true),
    ];

    private static readonly object WarmingGate = new();
    private static Task? warming;

    /// <summary>
    /// Builds every part mesh on a worker thread (meshes are plain data, cached process-wide), so
    /// the first character template built on the main thread later does not stall a frame for most
    /// of a second. Started once; later calls return the same task.
    /// </summary>
    public static Task WarmMeshesInBackground()
    {
        lock (WarmingGate)
            return warming ??= Task.Run(WarmMeshes);
    }

    private static void WarmMeshes()
    {
        foreach (var (segment, _, right) in BareBody)
        {
            if (right)
                MeshCache.GetMirrored("base/" + segment, () => BodyPieces.Base(segment));
            else
                BodyPieces.Base(segment);
        }
        foreach (var group in Groups())
        {
            for (var i = 0; i < group.Count; i++)
                group.Mesh(i);
        }
    }

    /// <summary>A dormant template root carrying the character (for the asset system).</summary>
    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Character");
        BuildInto(root);
        return root;
    }

    /// <summary>Builds the character model under <paramref name="parent"/> (a template's object) and returns its root component.</summary>
    public static CharacterBase BuildModel(Transform parent)
    {
        var root = new SceneObject("Character", parent);
        return BuildInto(root);
    }

    /// <summary>
    /// The same character for the players of the world: its groups make their items on demand from
    /// shared sources (<see cref="PartsItemSource"/>), so each copy holds objects only for what it wears.
    /// </summary>
    public static CharacterBase BuildCrowdModel(Transform parent)
    {
        var root = new SceneObject("Character", parent);
        return BuildInto(root, onDemand: true);
    }

    // One source per group, built once: every crowd template and copy shares them.
    private static readonly Lazy<Dictionary<string, PartsItemSource>> Sources = new(() =>
        Groups().ToDictionary(g => $"Parts_{g.Type}{g.Suffix}@{g.Bone}", g => new PartsItemSource(
            Enumerable.Range(0, g.Count).Select(i => $"{g.Type}_{i}").ToArray(),
            Enumerable.Range(0, g.Count).Select(g.Mesh).ToArray(),
            CharacterPalette.Material)));

    private static CharacterBase BuildInto(SceneObject root, bool onDemand = false)
    {
        var character = root.AddComponent<CharacterBase>();
        // Whatever the character wears is drawn as one mesh (one material), not one draw per piece.
        // The full template is the one looked at closely (the editor's preview): no coarser levels.
        root.AddComponent<MergedMeshRenderer>().FullDetail = !onDemand;
        var bones = CharacterRig.Build(root.Transform);
        var material = CharacterPalette.Material;

        foreach (var (segment, bone, right) in BareBody)
        {
            var mesh = right ? MeshCache.GetMirrored("base/" + segment, () => BodyPieces.Base(segment)) : BodyPieces.Base(segment);
            Attach(new SceneObject("Skin_" + segment + (right ? "_R" : ""), bones[bone]), mesh, material);
        }

        AddGrips(root, bones);
        BlobShadow.AddTo(root.Transform, 0.4f, 0.45f);

        var look = DefaultAppearance.Split(',').Select(int.Parse).ToArray();
        foreach (var group in Groups())
        {
            var node = new SceneObject($"Parts_{group.Type}{group.Suffix}", bones[group.Bone]);
            var parts = node.AddComponent<Parts>();
            parts.PartsType = group.Type;
            parts.UseEmpty = group.Type is not (PartsType.Face or PartsType.Body);
            parts.SpriteIcon = CharacterIcons.For(group.Type);
            if (onDemand)
            {
                parts.ItemSource = Sources.Value[$"Parts_{group.Type}{group.Suffix}@{group.Bone}"];
                parts.parts.AddRange(new PartsItem[group.Count]);
                parts.SetParts(look[(int)group.Type]);
                continue;
            }
            for (var i = 0; i < group.Count; i++)
            {
                var item = new SceneObject($"{group.Type}_{i}", node.Transform);
                if (group.Mesh(i) is { } mesh)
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
    /// Hand-held items are modelled upright; their grip node turns them so that they stand upright
    /// in the hands while the character idles.
    /// </summary>
    private static void AddGrips(SceneObject root, Dictionary<string, Transform> bones)
    {
        CharacterData.Shared.Clips.Get(CharacterAnimatorController.IdleClip).SampleOnto(root.Transform, 0f);
        foreach (var (hand, name, side) in new[] { (CharacterRig.LeftHand, "Grip_L", -1f), (CharacterRig.RightHand, "Grip_R", 1f) })
        {
            var handBone = bones[hand];
            var grip = new SceneObject(name, handBone);
            grip.Transform.LocalPosition = new Vector3(side * 0.05f, 0f, 0.0f);
            grip.Transform.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(handBone.Rotation) * root.Transform.Rotation);
            bones[hand + "/" + name] = grip.Transform;
        }
        foreach (var path in CharacterRig.BonePaths)
        {
            bones[path].LocalRotation = Quaternion.Identity;
            bones[path].LocalPosition = CharacterRig.RestOffset(path);
        }
    }
}
