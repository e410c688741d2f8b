/*
 * Assembles the character's bones, skin and wearable pieces into one GLB scene and checks the
 * pieces against the character template on the way. Bake adds the bones first, then the grips
 * under the hands, the skin pieces and finally the items of each part group, all hung by path from
 * one dictionary of nodes, so a parent has to exist before its children. Makers ties a part type
 * and bone path to an item count and a mesh function, with Right and BodyTone supplying the
 * mirrored functions. Bake returns the filled writer and leaves saving to its caller.
 */
using System.Numerics;
using Island.Client;
using Island.Content.Characters;
using Island.ContentBaker.Meshes;
using Island.Engine;
using Island.Engine.Rendering;

namespace Island.ContentBaker.Characters;

/// <summary>
/// Writes Assets/Characters/character.glb: the rig (bones at their rest offsets, no rotations), the
/// grips, the bare body and every item of every part group as a node named "{type}_{index}@{bone}"
/// under its bone (a node without a mesh where an item has no piece on that bone). Right-side
/// pieces are the left ones mirrored. Main thread of a baking engine (it builds scene objects).
/// </summary>
internal static class CharacterMeshes
{
    /// <summary>
    /// Wraps a left-side maker so that a null piece stays null and the right bone gets an empty
    /// node at the same index. The mirrored mesh is cached beside the left one: "top/upper" with
    /// item 5 gives "top/upper/5/R", so the key must be unique to the piece.
    /// </summary>
    private static Func<int, Mesh?> Right(Func<int, Mesh?> left, string key) =>
        i => left(i) is { } m ? MeshCache.Get(key + "/" + i + "/R", () => MeshKit.MirrorX(m, m.Name + " R")) : null;

    /// <summary>
    /// The segment and side are fixed when the table is built, and the returned function takes only
    /// the tone index. Nothing is meshed until Bake calls it.
    /// </summary>
    private static Func<int, Mesh?> BodyTone(BodySegment segment, bool mirrored) =>
        i => mirrored ? MeshCache.Get($"body/{segment}/{i}/R", () => MeshKit.MirrorX(BodyPieces.Tone(segment, i), $"Body {i} {segment} R")) : BodyPieces.Tone(segment, i);

    /// <summary>Every group's item count and maker, by type and bone path (the groups of <see cref="CharacterTemplate"/>).</summary>
    private static readonly Dictionary<(PartsType, string), (int Count, Func<int, Mesh?> Mesh)> Makers = new()
    {
        [(PartsType.Face, CharacterRig.Head)] = (3, BodyPieces.Face),
        [(PartsType.Eyes, CharacterRig.Head)] = (FaceItems.EyesCount, FaceItems.Eyes),
        [(PartsType.Brows, CharacterRig.Head)] = (FaceItems.BrowsCount, FaceItems.Brows),
        [(PartsType.Mouth, CharacterRig.Head)] = (FaceItems.MouthCount, FaceItems.Mouth),
        [(PartsType.Mask, CharacterRig.Head)] = (FaceItems.MaskCount, FaceItems.Mask),
        [(PartsType.Hair, CharacterRig.Head)] = (HairItems.HairCount, HairItems.Hair),
        [(PartsType.HairAcc, CharacterRig.Head)] = (HairItems.HairAccCount, HairItems.HairAcc),
        [(PartsType.Headgear, CharacterRig.Head)] = (HairItems.HeadgearCount, HairItems.Headgear),
        [(PartsType.EyeWear, CharacterRig.Head)] = (FaceItems.EyeWearCount, FaceItems.EyeWear),
        [(PartsType.Earrings, CharacterRig.Head)] = (FaceItems.EarringsCount, FaceItems.Earrings),

        [(PartsType.Top, CharacterRig.Spine)] = (ClothingItems.TopCount, ClothingItems.TopTorso),
        [(PartsType.Top, CharacterRig.LeftUpperArm)] = (ClothingItems.TopCount, ClothingItems.TopUpperSleeve),
        [(PartsType.Top, CharacterRig.RightUpperArm)] = (ClothingItems.TopCount, Right(ClothingItems.TopUpperSleeve, "top/upper")),
        [(PartsType.Top, CharacterRig.LeftLowerArm)] = (ClothingItems.TopCount, ClothingItems.TopLowerSleeve),
        [(PartsType.Top, CharacterRig.RightLowerArm)] = (ClothingItems.TopCount, Right(ClothingItems.TopLowerSleeve, "top/lower")),

        [(PartsType.Bottom, CharacterRig.Hips)] = (ClothingItems.BottomCount, ClothingItems.BottomPelvis),
        [(PartsType.Bottom, CharacterRig.LeftUpperLeg)] = (ClothingItems.BottomCount, ClothingItems.BottomUpperLeg),
        [(PartsType.Bottom, CharacterRig.RightUpperLeg)] = (ClothingItems.BottomCount, Right(ClothingItems.BottomUpperLeg, "bottom/upper")),
        [(PartsType.Bottom, CharacterRig.LeftLowerLeg)] = (ClothingItems.BottomCount, ClothingItems.BottomLowerLeg),
        [(PartsType.Bottom, CharacterRig.RightLowerLeg)] = (ClothingItems.BottomCount, Right(ClothingItems.BottomLowerLeg, "bottom/lower")),

        [(PartsType.Shoes, CharacterRig.LeftFoot)] = (ClothingItems.ShoesCount, ClothingItems.Shoe),
        [(PartsType.Shoes, CharacterRig.RightFoot)] = (ClothingItems.ShoesCount, Right(ClothingItems.Shoe, "shoes")),
        [(PartsType.Glove, CharacterRig.LeftHand)] = (ClothingItems.GloveCount, ClothingItems.Glove),
        [(PartsType.Glove, CharacterRig.RightHand)] = (ClothingItems.GloveCount, Right(ClothingItems.Glove, "glove")),
        [(PartsType.Bracelet, CharacterRig.LeftLowerArm)] = (ClothingItems.BraceletCount, ClothingItems.Bracelet),
        [(PartsType.RightHand, CharacterRig.RightHand + "/Grip_R")] = (CarriedItems.RightHandCount, CarriedItems.RightHand),
        [(PartsType.LeftHand, CharacterRig.LeftHand + "/Grip_L")] = (CarriedItems.LeftHandCount, CarriedItems.LeftHand),
        [(PartsType.Bag, CharacterRig.Spine)] = (CarriedItems.BagCount, CarriedItems.Bag),

        [(PartsType.Body, CharacterRig.Neck)] = (3, BodyTone(BodySegment.Neck, false)),
        [(PartsType.Body, CharacterRig.Spine)] = (3, BodyTone(BodySegment.Torso, false)),
        [(PartsType.Body, CharacterRig.LeftUpperArm)] = (3, BodyTone(BodySegment.UpperArm, false)),
        [(PartsType.Body, CharacterRig.RightUpperArm)] = (3, BodyTone(BodySegment.UpperArm, true)),
        [(PartsType.Body, CharacterRig.LeftLowerArm)] = (3, BodyTone(BodySegment.LowerArm, false)),
        [(PartsType.Body, CharacterRig.RightLowerArm)] = (3, BodyTone(BodySegment.LowerArm, true)),
        [(PartsType.Body, CharacterRig.LeftHand)] = (3, BodyTone(BodySegment.Hand, false)),
        [(PartsType.Body, CharacterRig.RightHand)] = (3, BodyTone(BodySegment.Hand, true)),
        [(PartsType.Body, CharacterRig.LeftUpperLeg)] = (3, BodyTone(BodySegment.UpperLeg, false)),
        [(PartsType.Body, CharacterRig.RightUpperLeg)] = (3, BodyTone(BodySegment.UpperLeg, true)),
        [(PartsType.Body, CharacterRig.LeftLowerLeg)] = (3, BodyTone(BodySegment.LowerLeg, false)),
        [(PartsType.Body, CharacterRig.RightLowerLeg)] = (3, BodyTone(BodySegment.LowerLeg, true)),
        [(PartsType.Body, CharacterRig.LeftFoot)] = (3, BodyTone(BodySegment.Foot, false)),
        [(PartsType.Body, CharacterRig.RightFoot)] = (3, BodyTone(BodySegment.Foot, true)),
    };

    /// <summary>The bare body's pieces by node name: skin, and plain undershorts at the pelvis.</summary>
    private static Mesh Skin(string node)
    {
        // Only "_R" is cut off: "Skin_UpperArm_R" loses its first five and last two characters and
        // parses as UpperArm. What remains must be a BodySegment name, or Enum.Parse throws.
        var right = node.EndsWith("_R", StringComparison.Ordinal);
        var segment = Enum.Parse<BodySegment>(node["Skin_".Length..(right ? ^2 : ^0)]);
        return right ? MeshCache.GetMirrored("base/" + segment, () => BodyPieces.Base(segment)) : BodyPieces.Base(segment);
    }

    /// <summary>
    /// The order matters: grips need the hand bones, and items need both bones and grips. A
    /// mismatch between Makers and the template throws, so no writer with missing groups is
    /// returned.
    /// </summary>
    public static GlbWriter Bake()
    {
        var writer = new GlbWriter("Character", "Character Toon");
        var root = writer.Root(CharacterModelFile.RootNode);
        var bones = new Dictionary<string, SharpGLTF.Schema2.Node>(StringComparer.Ordinal);
        foreach (var path in CharacterRig.BonePaths)
        {
            // BonePaths has to list parents before children, because the parent is looked up by
            // the path before the last slash. For "A/B" the parent is "A" and the node name "B"; a
            // path without a slash hangs from the root under its whole name.
            var cut = path.LastIndexOf('/');
            bones[path] = writer.Add(cut < 0 ? root : bones[path[..cut]], path[(cut + 1)..], CharacterRig.RestOffset(path), Quaternion.Identity);
        }
        // The skeleton is declared from BonePaths alone and keeps their order; the grips added
        // next are plain nodes, not joints.
        writer.Skeleton("Character", CharacterRig.BonePaths.Select(p => bones[p]).ToList());
        // Grips enter the same dictionary under paths such as the left hand's plus "/Grip_L",
        // which is how the hand-held groups in Makers find their parent.
        foreach (var (hand, name, position, rotation) in Grips())
            bones[hand + "/" + name] = writer.Add(bones[hand], name, position, rotation);

        foreach (var (node, bone) in CharacterTemplate.BareBodyNodes)
            writer.Add(bones[bone], node, Skin(node));

        var groups = CharacterTemplate.GroupBones.ToList();
        foreach (var (type, bonePath, boneName) in groups)
        {
            // The key is the pair of type and path, since one type such as Top covers several
            // bones with a different maker for each.
            if (!Makers.TryGetValue((type, bonePath), out var maker))
                throw new InvalidOperationException($"No meshes are made for the group {type} on {bonePath}.");
            // A null mesh still produces a node, so item n keeps index n on every bone of its
            // type.
            for (var i = 0; i < maker.Count; i++)
                writer.Add(bones[bonePath], CharacterModelFile.ItemNode(type, i, boneName), maker.Mesh(i));
        }
        // The loop has shown that each template group has a maker. With distinct groups, equal
        // counts then prove the reverse too, that no entry in Makers is left over.
        if (Makers.Count != groups.Count)
            throw new InvalidOperationException("The baker makes meshes for groups the character template does not have.");
        return writer;
    }

    /// <summary>
    /// Hand-held items are modelled upright; their grip turns them so that they stand upright in the
    /// hands while the character idles (the idle clip's first frame).
    /// </summary>
    private static IEnumerable<(string Hand, string Name, Vector3 Position, Quaternion Rotation)> Grips()
    {
        // This throwaway rig exists only to read the hands' idle rotations; the exported bones
        // keep their rest pose.
        var root = SceneObject.CreateTemplate("Character");
        var bones = CharacterRig.Build(root.Transform);
        // Sampling has to come before the rotations are read below, or the grips would be worked
        // out for the rest pose.
        CharacterData.Shared.Clips.Get(CharacterAnimatorController.IdleClip).SampleOnto(root.Transform, 0f);
        var grips = new List<(string, string, Vector3, Quaternion)>();
        // The offset follows the arm outwards, to -X on the left and +X on the right, which
        // matches the palm centre at x = -0.05 used for left gloves. The grip rotation undoes the
        // hand's: hand * (inverse hand * root) leaves the root's rotation, so the item stands
        // upright at that frame.
        foreach (var (hand, name, side) in new[] { (CharacterRig.LeftHand, "Grip_L", -1f), (CharacterRig.RightHand, "Grip_R", 1f) })
            grips.Add((hand, name, new Vector3(side * 0.05f, 0f, 0.0f), Quaternion.Normalize(Quaternion.Inverse(bones[hand].Rotation) * root.Transform.Rotation)));
        return grips;
    }
}
