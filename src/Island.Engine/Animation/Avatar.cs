using System.Numerics;

namespace Island.Engine.Animation;

/// <summary>
/// Describes a skeleton for humanoid posing: which transform (by path below the animator's object)
/// plays each <see cref="HumanBone"/>, and the rest rotation of each, captured from the skeleton
/// when the avatar is built. An asset: shared by every copy of the character it was built from.
/// A generic avatar (<see cref="BuildGeneric"/>) is valid but not human. Main thread to build;
/// read anywhere.
/// </summary>
public sealed class Avatar
{
    private readonly string?[] paths = new string?[HumanTrait.BoneCount];
    private readonly Quaternion[] restRotations = new Quaternion[HumanTrait.BoneCount];
    private readonly List<string> problems = new();

    private Avatar(string name, bool isHuman)
    {
        Name = name;
        IsHuman = isHuman;
    }

    public string Name { get; }

    /// <summary>True when the description was built without problems.</summary>
    public bool IsValid => problems.Count == 0;

    /// <summary>True for a humanoid avatar (one that maps <see cref="HumanBone"/>s).</summary>
    public bool IsHuman { get; }

    /// <summary>What made the avatar invalid, in English, for the log.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>Rest rotation of the hips relative to the animator's object.</summary>
    internal Quaternion RestBodyRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Path of the bone's transform below the animator's object; null when the bone is not mapped.</summary>
    public string? GetBonePath(HumanBone bone) => paths[(int)bone];

    internal Quaternion GetRestRotation(HumanBone bone) => restRotations[(int)bone];

    /// <summary>
    /// Builds a humanoid avatar for the skeleton below <paramref name="root"/> (the object that
    /// carries the animator), which must stand in its rest pose. <paramref name="boneNames"/> gives
    /// the transform name of each humanoid bone; each is searched for below the root. Problems
    /// (a required bone unmapped or missing, one transform for two bones, a bone outside its
    /// parent bone's subtree) make the avatar invalid rather than throwing.
    /// </summary>
    public static Avatar BuildHuman(Transform root, IReadOnlyDictionary<HumanBone, string> boneNames, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(boneNames);
        var avatar = new Avatar(name ?? root.SceneObject.Name, isHuman: true);
        var found = new Transform?[HumanTrait.BoneCount];
        for (var b = 0; b < HumanTrait.BoneCount; b++)
        {
            var bone = (HumanBone)b;
            if (!boneNames.TryGetValue(bone, out var boneName) || string.IsNullOrEmpty(boneName))
            {
                if (HumanTrait.IsRequired(bone))
                    avatar.problems.Add($"Required bone {bone} is not mapped.");
                continue;
            }
            Transform? t = null;
            foreach (var child in root.Children)
            {
                t = child.FindDeep(boneName);
                if (t is not null)
                    break;
            }
            if (t is null)
            {
                avatar.problems.Add($"Bone {bone} ('{boneName}') was not found below '{root.SceneObject.Name}'.");
                continue;
            }
            for (var other = 0; other < b; other++)
                if (found[other] == t)
                    avatar.problems.Add($"Bones {(HumanBone)other} and {bone} both map to '{boneName}'.");
            found[b] = t;
        }

        for (var b = 0; b < HumanTrait.BoneCount; b++)
        {
            var t = found[b];
            if (t is null)
                continue;
            var parent = NearestMappedParent((HumanBone)b, found);
            if (parent is not null && (t == parent || !t.IsChildOf(parent)))
                avatar.problems.Add($"Bone {(HumanBone)b} ('{t.SceneObject.Name}') does not hang below its parent bone '{parent.SceneObject.Name}'.");
            avatar.paths[b] = PathBelow(root, t);
            avatar.restRotations[b] = t.LocalRotation;
        }
        if (found[(int)HumanBone.Hips] is { } hips)
            avatar.RestBodyRotation = Quaternion.Normalize(Quaternion.Inverse(root.Rotation) * hips.Rotation);
        return avatar;
    }

    /// <summary>A valid, non-human avatar: the skeleton animates by paths only and takes no humanoid poses.</summary>
    public static Avatar BuildGeneric(Transform root, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        return new Avatar(name ?? root.SceneObject.Name, isHuman: false);
    }

    private static Transform? NearestMappedParent(HumanBone bone, Transform?[] found)
    {
        for (var p = HumanTrait.GetParent(bone); p is not null; p = HumanTrait.GetParent(p.Value))
            if (found[(int)p.Value] is { } t)
                return t;
        return null;
    }

    private static string PathBelow(Transform root, Transform bone)
    {
        var parts = new List<string>();
        for (var t = bone; t is not null && t != root; t = t.Parent)
            parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public override string ToString() => $"Avatar '{Name}' ({(IsHuman ? "human" : "generic")}, {(IsValid ? "valid" : "invalid")})";
}
