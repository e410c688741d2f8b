/*
 * Exercises the parts model that appearance code builds on: Parts shows one item of a group,
 * CharacterBase dresses the groups it gathered in Init, and AddPartsItem collects and numbers the
 * items. Small hierarchies come from CharacterFixture or are built by hand, and results are read
 * from the active flags of the items. SetItem reaches only groups known from the latest Init, so a
 * group activated later needs another Init first. The display name tables are checked at the end.
 */
using Island.Content.Characters;
using Island.Engine;
using static Island.Client.Tests.Characters.CharacterFixture;

namespace Island.Client.Tests.Characters;

public sealed class PartsModelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so each one builds its scene
    /// objects on a fresh engine, also where the field is not named.
    /// </summary>
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The last item starts active, so showing another one must also hide it. Indices outside the
    /// list are not clamped: 4 in a group of 4 hides everything, as does -5.
    /// </summary>
    [Theory]
    [InlineData(4, 2, new[] { 2 })]
    [InlineData(4, 0, new[] { 0 })]
    [InlineData(4, -1, new int[0])]
    [InlineData(4, 4, new int[0])]
    [InlineData(4, -5, new int[0])]
    [InlineData(1, 0, new[] { 0 })]
    [InlineData(1, 1, new int[0])]
    public void SetParts_shows_exactly_the_item_at_the_index_and_hides_all_outside_the_list(int items, int index, int[] shown)
    {
        var group = Live(new GroupShape(PartsType.Hair, items, ActiveItem: items - 1)).GetComponentInChildren<Parts>()!;
        group.SetParts(index);
        Assert.Equal(shown, Shown(group));

        // Makes an item visible again first; otherwise the check after AllUnEquipItem would pass
        // without it doing anything in the rows that already hide all.
        group.SetParts(0);
        group.AllUnEquipItem();
        Assert.Empty(Shown(group));
    }

    [Fact]
    public void SetItem_dresses_every_known_group_of_the_type_and_ignores_groups_inactive_at_init()
    {
        var character = Live(
            new GroupShape(PartsType.Top, 3),
            new GroupShape(PartsType.Top, 3),
            new GroupShape(PartsType.Top, 3, GroupActive: false),
            new GroupShape(PartsType.Shoes, 3));
        var tops = Groups(character, PartsType.Top);

        character.Init();
        // A repeated Init must not list groups twice: the count stays 3, for two active Top groups
        // and Shoes, without the inactive Top.
        character.Init();
        Assert.Equal(3, character.PartsList.Count);

        character.SetItem(PartsType.Top, 2);
        Assert.Equal([2], Shown(tops[0]));
        Assert.Equal([2], Shown(tops[1]));
        Assert.Equal([0], Shown(tops[2]));
        Assert.Equal([0], Shown(Groups(character, PartsType.Shoes)[0]));

        // No group has this type, and the call must simply do nothing.
        character.SetItem(PartsType.Bag, 1);

        // Init searches again on each call, so the third Top group joins once its node is active
        // and then follows SetItem like the others.
        tops[2].SceneObject.SetActive(true);
        character.Init();
        character.SetItem(PartsType.Top, 1);
        Assert.All(tops, g => Assert.Equal([1], Shown(g)));
    }

    /// <summary>
    /// The nodes a and b lack a PartsItem and get one, b although it is inactive. The nested item
    /// is counted between b and c, so c, the third direct child, is numbered 3 and loses its old 9.
    /// </summary>
    [Fact]
    public void AddPartsItem_fills_missing_items_and_renumbers_the_whole_hierarchy_depth_first()
    {
        var node = new SceneObject("Hat");
        var group = node.AddComponent<Parts>();
        group.PartsType = PartsType.Headgear;
        var a = new SceneObject("a", node.Transform);
        var b = new SceneObject("b", node.Transform);
        b.SetActive(false);
        var nested = new SceneObject("b-inner", b.Transform).AddComponent<PartsItem>();
        var c = new SceneObject("c", node.Transform).AddComponent<PartsItem>();
        c.Idx = 9;

        group.AddPartsItem();
        Assert.Equal(["a", "b", "b-inner", "c"], group.parts.Select(p => p.Name));
        Assert.Equal([0, 1, 2, 3], group.parts.Select(p => p.Idx));
        Assert.All(group.parts, p => Assert.Equal(PartsType.Headgear, p.MyPartsType));
        Assert.Same(nested, group.parts[2]);

        // A second run must rebuild the list instead of appending to it, and must reuse the
        // components it added the first time.
        group.AddPartsItem();
        Assert.Equal(4, group.parts.Count);
        Assert.Single(a.GetComponents<PartsItem>());
    }

    /// <summary>
    /// Creating a template does not claim Instance; instantiating does, and each new character
    /// takes over from the one before.
    /// </summary>
    [Fact]
    public void Instance_is_the_most_recently_created_character()
    {
        var template = Template(new GroupShape(PartsType.Eyes, 2));
        Assert.NotSame(template, CharacterBase.Instance);
        var first = engine.Host.Scene.Instantiate(template);
        var second = engine.Host.Scene.Instantiate(template);
        Assert.Same(second, CharacterBase.Instance);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Display_name_tables_hold_every_type_and_clip_and_ignore_case_for_ids()
    {
        Assert.Equal(19, CharacterDisplayNames.PartChineseNames.Count);
        Assert.Equal("耳饰", CharacterDisplayNames.PartChineseNames[PartsType.Earrings]);
        Assert.Equal("眼镜", CharacterDisplayNames.PartChineseNames[PartsType.EyeWear]);
        Assert.Equal("身体", CharacterDisplayNames.PartChineseNames[PartsType.Body]);

        Assert.Equal(37, CharacterDisplayNames.AnimationChineseNames.Count);
        Assert.Equal("舞蹈 1", CharacterDisplayNames.AnimationChineseNames["ANIM-DANCE-1/DANCE-1"]);
        Assert.Equal("站立待机 6", CharacterDisplayNames.AnimationChineseNames["anim-stand-idle6/stand-idle6"]);
        Assert.All(CharacterDisplayNames.AnimationChineseNames.Keys, id =>
        {
            // Takes the part between the prefix and the slash, so "anim-dance-1/dance-1" gives
            // "dance-1", which must be repeated after the slash.
            var name = id["anim-".Length..id.IndexOf('/')];
            Assert.Equal("anim-" + name + "/" + name, id);
        });
        Assert.False(CharacterDisplayNames.AnimationChineseNames.ContainsKey("anim-dance-5/dance-5"));
    }
}
