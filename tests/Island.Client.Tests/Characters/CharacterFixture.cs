using Island.Content.Characters;
using Island.Engine;

namespace Island.Client.Tests.Characters;

/// <summary>One part group of a fixture character: its type, item count, empty choice and the item active in the template (-1: none).</summary>
internal readonly record struct GroupShape(PartsType Type, int Items, bool UseEmpty = false, int ActiveItem = 0, bool GroupActive = true);

/// <summary>Builds small character templates in code: a root with <see cref="CharacterBase"/>, one node per group, one child per item.</summary>
internal static class CharacterFixture
{
    /// <summary>The item counts the shipped character has per group (Face and Body without an empty choice).</summary>
    public static readonly int[] ShippedCounts = [20, 12, 22, 4, 19, 11, 32, 4, 4, 28, 3, 68, 71, 54, 18, 50, 32, 18, 3];

    public static GroupShape[] Shipped() =>
        Enumerable.Range(0, 19)
            .Select(t => new GroupShape((PartsType)t, ShippedCounts[t], UseEmpty: t is not (int)PartsType.Face and not (int)PartsType.Body, ActiveItem: 0))
            .ToArray();

    public static CharacterBase Template(params GroupShape[] groups)
    {
        var root = SceneObject.CreateTemplate("Character");
        var character = root.AddComponent<CharacterBase>();
        Build(root.Transform, groups);
        return character;
    }

    public static CharacterBase Live(params GroupShape[] groups)
    {
        var root = new SceneObject("Character");
        var character = root.AddComponent<CharacterBase>();
        Build(root.Transform, groups);
        return character;
    }

    private static void Build(Transform root, GroupShape[] groups)
    {
        foreach (var shape in groups)
        {
            var node = new SceneObject(shape.Type.ToString(), root);
            var group = node.AddComponent<Parts>();
            group.PartsType = shape.Type;
            group.UseEmpty = shape.UseEmpty;
            for (var i = 0; i < shape.Items; i++)
            {
                var item = new SceneObject($"{shape.Type}_{i}", node.Transform);
                item.SetActive(i == shape.ActiveItem);
            }
            group.AddPartsItem();
            node.SetActive(shape.GroupActive);
        }
    }

    /// <summary>The indices of the items that show, per group, in hierarchy order.</summary>
    public static int[] Shown(Parts group) =>
        group.parts.Select((item, i) => (item, i)).Where(x => x.item.SceneObject.ActiveSelf).Select(x => x.i).ToArray();

    public static Parts[] Groups(CharacterBase character, PartsType type) =>
        character.GetComponentsInChildren<Parts>(includeInactive: true).Where(g => g.PartsType == type).ToArray();
}
