using System.Globalization;
using System.Numerics;
using Island.Content.ContentFiles;
using Island.Engine.Rendering;

namespace Island.Content.Characters;

/// <summary>
/// The character as baked into Assets/Characters/character.glb: a root node "Character", the bones
/// by name (see <see cref="CharacterRig"/>), the grips "Grip_L"/"Grip_R" under the hands, the bare
/// body "Skin_{segment}" (right side "_R") and every item as a node "{PartsType}_{index}@{bone}"
/// (e.g. "Top_3@LeftLowerArm", "RightHand_2@Grip_R"); an item node without a mesh is an item with no
/// piece on that bone. Item meshes are read in their bone's rest frame (bone rotations in the file
/// are not used: the game's rest pose has none), so a node moved in an editor keeps its place.
/// Any thread; read once per process.
/// </summary>
internal sealed class CharacterModelFile
{
    public const string RootNode = "Character";

    private static readonly Lazy<CharacterModelFile> Shipped = new(() => new CharacterModelFile(GlbFile.Get(ShippedPath)));

    private readonly GlbFile file;
    private readonly Matrix4x4 toRoot;
    private readonly Dictionary<string, Vector3> restOffsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> frames = new(StringComparer.Ordinal);

    public CharacterModelFile(GlbFile file)
    {
        this.file = file;
        Matrix4x4.Invert(file.World(RootNode), out toRoot);
        foreach (var path in CharacterRig.BonePaths)
        {
            var name = Leaf(path);
            var position = Relative(name).Translation;
            var cut = path.LastIndexOf('/');
            var parentName = cut < 0 ? RootNode : Leaf(path[..cut]);
            // A bone straight under its parent keeps the file's offset exactly; otherwise (an editor put
            // other nodes between them) the offset between their places in the file's rest pose.
            restOffsets[path] = file.ParentName(name) == parentName
                ? file.Local(name).Position
                : position - (cut < 0 ? Vector3.Zero : Relative(parentName).Translation);
            frames[name] = Matrix4x4.CreateTranslation(position);
        }
        foreach (var grip in GripNames)
            frames[grip] = Relative(grip);
    }

    public static string ShippedPath => Path.Combine(GlbFile.AssetsFolder, "Characters", "character.glb");

    /// <summary>The game's own file, read on first use.</summary>
    public static CharacterModelFile Default => Shipped.Value;

    public static readonly string[] GripNames = ["Grip_L", "Grip_R"];

    public string FileName => file.FileName;

    /// <summary>Rest offset of a bone (a path of <see cref="CharacterRig"/>) from its parent.</summary>
    public Vector3 RestOffset(string bonePath) => restOffsets[bonePath];

    /// <summary>A grip's place in its hand's rest frame.</summary>
    public (Vector3 Position, Quaternion Rotation) Grip(string gripName, string handBonePath)
    {
        if (file.ParentName(gripName) == Leaf(handBonePath) && IsUnturned(file.Local(Leaf(handBonePath)).Rotation))
            return file.Local(gripName);
        Matrix4x4.Invert(frames[Leaf(handBonePath)], out var hand);
        Matrix4x4.Decompose(frames[gripName] * hand, out _, out var rotation, out var position);
        return (position, Quaternion.Normalize(rotation));
    }

    /// <summary>A bare-body piece, e.g. "Skin_Head" on "Head".</summary>
    public Mesh Skin(string node, string bone) =>
        MeshOn(node, bone) ?? throw new InvalidDataException($"{FileName}: node '{node}' has no mesh.");

    public static string ItemNode(PartsType type, int index, string bone) =>
        string.Create(CultureInfo.InvariantCulture, $"{type}_{index}@{bone}");

    /// <summary>
    /// The items of a group (a type on one bone or grip), in index order: nodes
    /// "{type}_0@{bone}", "{type}_1@{bone}"... without a gap; null where an item has no piece here.
    /// </summary>
    public Mesh?[] Items(PartsType type, string bone)
    {
        var prefix = type + "_";
        var suffix = "@" + bone;
        var highest = -1;
        foreach (var name in file.NodeNames)
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(suffix, StringComparison.Ordinal)
                && int.TryParse(name.AsSpan(prefix.Length, name.Length - prefix.Length - suffix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                highest = Math.Max(highest, index);
        }
        if (highest < 0)
            throw new InvalidDataException($"{FileName}: required node '{ItemNode(type, 0, bone)}' is missing (the group {type} on {bone} has no items).");
        var items = new Mesh?[highest + 1];
        for (var i = 0; i <= highest; i++)
        {
            var node = ItemNode(type, i, bone);
            if (!file.Has(node))
                throw new InvalidDataException($"{FileName}: required node '{node}' is missing (items of {type} on {bone} run to {highest}).");
            items[i] = MeshOn(node, bone);
        }
        return items;
    }

    private Mesh? MeshOn(string node, string bone) => file.MeshIn(node, frames[bone] * Inverse(toRoot));

    private static bool IsUnturned(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    private static Matrix4x4 Inverse(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inverse);
        return inverse;
    }

    private Matrix4x4 Relative(string node) => file.World(node) * toRoot;

    private static string Leaf(string path) => path[(path.LastIndexOf('/') + 1)..];
}
