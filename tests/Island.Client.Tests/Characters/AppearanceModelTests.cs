/*
 * Drives SelectAppearance on a headless engine: a character template from CharacterFixture is
 * registered as content, loaded as a preview, changed, and then compared by stored index, captured
 * text and the items left active. An appearance text holds 19 comma-separated entries, and the
 * numeric value of a PartsType is the position of its entry. Instance methods on the preview clamp
 * into each group's range, while the static ApplyAppearance passes indices on unclamped, and
 * several tests pin that difference. The loaded preview is reachable through a static Instance, so
 * a test must unload it before the engine goes away.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using static Island.Client.Tests.Characters.CharacterFixture;

namespace Island.Client.Tests.Characters;

public sealed class AppearanceModelTests : IDisposable
{
    /// <summary>
    /// Hair and Top are 0 here and Body, the last entry, is -1; the tests on clamping and hiding
    /// the body depend on that -1.
    /// </summary>
    private const string Preset1 = "-1,0,3,-1,-1,0,-1,-1,-1,0,-1,-1,0,0,-1,-1,-1,-1,-1";
    private readonly TestEngine engine = new();

    /// <summary>
    /// Unload comes first because the preview is held statically and its scene objects belong to
    /// the engine disposed next.
    /// </summary>
    public void Dispose()
    {
        SelectAppearance.Unload();
        engine.Dispose();
    }

    private SelectAppearance LoadPreview(params GroupShape[] groups) => LoadPreview(Template(groups));

    /// <summary>
    /// Registers a content factory whose root carries the given character as its prefab, then loads
    /// it the way the client would. The character is a template, so what the tests inspect is
    /// preview.Character and not the object passed in.
    /// </summary>
    private SelectAppearance LoadPreview(CharacterBase? character)
    {
        engine.Context.Content.RegisterTemplate("game/select_appearance", () =>
        {
            var root = SceneObject.CreateTemplate("SelectAppearance");
            root.AddComponent<SelectAppearance>().characterPrefab = character;
            return root;
        });
        var task = SelectAppearance.LoadAsync();
        // The load advances only while the host is run, so it is pumped here for up to five
        // seconds. Reading Result before completion would block the thread that has to do the
        // pumping.
        Assert.True(engine.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5)));
        return task.Result;
    }

    /// <summary>
    /// Expands a short list into the full 19 entries, filling the rest with -1: "1|2" becomes 1, 2
    /// and seventeen times -1. More than 19 values would make CopyTo throw.
    /// </summary>
    private static int[] Values(string prefix)
    {
        var values = Enumerable.Repeat(-1, 19).ToArray();
        // Splitting an empty string yields one empty piece, which int.Parse would reject, so the
        // empty prefix is handled apart.
        var given = prefix.Length == 0 ? [] : prefix.Split('|').Select(int.Parse).ToArray();
        given.CopyTo(values, 0);
        return values;
    }

    /// <summary>
    /// One bad entry costs only itself: "a,,3" keeps the 3 at position 2. 2147483648 overflows int
    /// and turns into -1, while -2147483648 fits and is kept, so parsing applies no range limit.
    /// Entries after the nineteenth are dropped, and eighteen commas before the 4 put it in the
    /// last position.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    [InlineData("1,2", "1|2")]
    [InlineData("a,,3", "-1|-1|3")]
    [InlineData(" 5 ,+6", "5|6")]
    [InlineData("\t7\t, -2 ", "7|-2")]
    [InlineData("1.5", "")]
    [InlineData("1 5,2", "-1|2")]
    [InlineData("--1,+-2,2147483648,-2147483648", "-1|-1|-1|-2147483648")]
    [InlineData("0x1F,1e3,٣", "")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25", "1|2|3|4|5|6|7|8|9|10|11|12|13|14|15|16|17|18|19")]
    [InlineData(",,,,,,,,,,,,,,,,,,4", "-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|-1|4")]
    public void Appearance_strings_parse_entry_by_entry_with_minus_one_for_anything_unreadable(string? text, string expected)
    {
        Assert.Equal(Values(expected), SelectAppearance.ParseAppearance(text));
    }

    /// <summary>
    /// The starting index comes from the item active in the template. Top has none active and no
    /// empty choice, so it falls back to 0; Bag allows empty and stays at -1. Of the two Body
    /// groups the first decides, giving 1 and not 0.
    /// </summary>
    [Fact]
    public void The_preview_starts_from_the_template_look_and_normalises_it()
    {
        var preview = LoadPreview(
            new GroupShape(PartsType.Hair, 4, UseEmpty: true, ActiveItem: 2),
            new GroupShape(PartsType.Top, 3, ActiveItem: -1),
            new GroupShape(PartsType.Bag, 3, UseEmpty: true, ActiveItem: -1),
            new GroupShape(PartsType.Body, 2, ActiveItem: 1),
            new GroupShape(PartsType.Body, 2, ActiveItem: 0));

        var character = preview.Character!;
        Assert.Equal("CharacterPreview", character.Name);
        Assert.Same(preview.Transform, character.Transform.Parent);
        Assert.Equal([PartsType.Hair, PartsType.Top, PartsType.Bag, PartsType.Body], preview.PartsByType.Keys);
        Assert.Equal("-1,-1,-1,-1,-1,-1,-1,-1,-1,2,-1,-1,0,-1,-1,-1,-1,-1,1", preview.CaptureAppearance());
        // The fallback to 0 must also reach the scene: no Top item was active in the template, yet
        // item 0 shows now.
        Assert.Equal([0], Shown(preview.PartsByType[PartsType.Top]));
        Assert.Empty(Shown(preview.PartsByType[PartsType.Bag]));
        // A type without a group reports -1 and no options instead of throwing.
        Assert.Equal(-1, preview.GetSelectedIndex(PartsType.Eyes));
        Assert.Equal(0, preview.GetOptionCount(PartsType.Eyes));
        Assert.Equal(2, preview.GetOptionCount(PartsType.Body));
    }

    [Fact]
    public void A_preview_without_a_character_template_fails_to_load_and_leaves_nothing()
    {
        engine.Context.Content.RegisterTemplate("game/select_appearance", () =>
        {
            var root = SceneObject.CreateTemplate("SelectAppearance");
            root.AddComponent<SelectAppearance>();
            return root;
        });
        var task = SelectAppearance.LoadAsync();
        engine.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5));

        // Task.Exception is an AggregateException, so the error thrown while loading is its inner
        // one.
        var error = Assert.IsType<MissingReferenceException>(task.Exception!.InnerException);
        Assert.Equal("SelectAppearance requires a runtime character prefab.", error.Message);
        Assert.Null(SelectAppearance.Instance);
    }

    /// <summary>
    /// The lower bound is -1 with an empty choice and 0 without; the upper bound is the item count
    /// minus one, so 999 in a group of 4 becomes 3. With no items the lower bound wins, which
    /// stores 0 or -1 for a requested 5.
    /// </summary>
    [Theory]
    [InlineData(false, 4, -1, 0)]
    [InlineData(false, 4, -7, 0)]
    [InlineData(false, 4, 999, 3)]
    [InlineData(false, 4, 2, 2)]
    [InlineData(true, 4, -1, -1)]
    [InlineData(true, 4, -7, -1)]
    [InlineData(true, 4, 999, 3)]
    [InlineData(false, 0, 5, 0)]
    [InlineData(true, 0, 5, -1)]
    public void Set_appearance_clamps_each_entry_into_its_group(bool useEmpty, int items, int requested, int stored)
    {
        var preview = LoadPreview(new GroupShape(PartsType.Shoes, items, useEmpty, ActiveItem: 1));
        var entries = Values("");
        entries[(int)PartsType.Shoes] = requested;
        preview.SetAppearance(string.Join(",", entries));

        Assert.Equal(stored, preview.GetSelectedIndex(PartsType.Shoes));
        var shown = Shown(preview.PartsByType[PartsType.Shoes]);
        // An empty group may store 0 although it has nothing to show, hence the extra check on
        // items.
        Assert.Equal(stored >= 0 && items > 0 ? [stored] : [], shown);
    }

    /// <summary>
    /// Choices form a ring: -1, 0, 1, 2 for three items with an empty choice, and 0, 1, 2 without.
    /// Stepping up from 2 therefore gives -1 or 0. Only the sign of the direction counts, so 7
    /// moves one step up and -30 one step down, and 0 stays put.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 2, 1, -1)]
    [InlineData(false, 3, 2, 1, 0)]
    [InlineData(true, 3, -1, -1, 2)]
    [InlineData(false, 3, 0, -1, 2)]
    [InlineData(true, 3, -1, 1, 0)]
    [InlineData(false, 3, 0, 7, 1)]
    [InlineData(false, 3, 1, -30, 0)]
    [InlineData(false, 3, 1, 0, 1)]
    [InlineData(false, 1, 0, 1, 0)]
    public void Change_selection_steps_by_the_sign_and_wraps_at_both_ends(bool useEmpty, int items, int start, int direction, int expected)
    {
        var preview = LoadPreview(new GroupShape(PartsType.Mask, items, useEmpty, ActiveItem: start));
        Assert.Equal(start, preview.GetSelectedIndex(PartsType.Mask));
        var group = preview.PartsByType[PartsType.Mask];
        // Hides the items behind the preview's back, leaving its stored index alone. The last
        // assertion then proves that the selection is applied to the scene even when the index
        // does not change, as with direction 0 or a single item.
        group.SetParts(-1);

        Assert.Equal(expected, preview.ChangeSelection(PartsType.Mask, direction));
        Assert.Equal(expected, preview.GetSelectedIndex(PartsType.Mask));
        Assert.Equal(expected >= 0 ? [expected] : [], Shown(group));
    }

    /// <summary>
    /// Here -1 means that nothing could be selected and is not the stored index: Glove has a group
    /// without items and keeps its 0. Bag has no group, so both calls give -1.
    /// </summary>
    [Fact]
    public void Change_selection_without_items_returns_minus_one_and_changes_nothing()
    {
        var preview = LoadPreview(new GroupShape(PartsType.Glove, 0), new GroupShape(PartsType.Hair, 2));
        Assert.Equal(0, preview.GetSelectedIndex(PartsType.Glove));
        Assert.Equal(-1, preview.ChangeSelection(PartsType.Glove, 1));
        Assert.Equal(0, preview.GetSelectedIndex(PartsType.Glove));
        Assert.Equal(-1, preview.ChangeSelection(PartsType.Bag, 1));
        Assert.Equal(-1, preview.GetSelectedIndex(PartsType.Bag));
    }

    [Fact]
    public void Capture_gives_back_what_was_set_when_every_entry_fits()
    {
        var preview = LoadPreview(Shipped());
        // The second look is the last item of each shipped group. No look has -1 for Face or Body
        // (positions 10 and 18), because those lack an empty choice and would come back as 0.
        foreach (var look in new[]
        {
            "0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0",
            "19,11,21,3,18,10,31,3,3,27,2,67,70,53,17,49,31,17,2",
            "-1,4,2,-1,6,1,-1,-1,-1,6,0,-1,6,21,-1,47,-1,-1,1",
        })
        {
            preview.SetAppearance(look);
            Assert.Equal(look, preview.CaptureAppearance());
        }

        // Spaces and signs are read but the captured text is canonical.
        preview.SetAppearance(" 1,+2, 3 ,-1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0");
        Assert.Equal("1,2,3,-1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", preview.CaptureAppearance());
    }

    /// <summary>
    /// Preset 1 has -1 for Face and Body, which clamping turns into 0 on the shipped character.
    /// Presets are found by exact text, so the captured look yields 0, meaning no preset.
    /// </summary>
    [Fact]
    public void A_preset_applied_to_the_shipped_character_resolves_face_and_body_and_so_no_longer_matches()
    {
        var preview = LoadPreview(Shipped());
        preview.ApplyPreset(1);
        var captured = preview.CaptureAppearance();
        Assert.Equal("-1,0,3,-1,-1,0,-1,-1,-1,0,0,-1,0,0,-1,-1,-1,-1,0", captured);
        Assert.Equal(0, CharacterAppearancePresets.FindPresetNumber(captured));
        Assert.Equal([0], Shown(preview.PartsByType[PartsType.Body]));

        // With the empty choice allowed everywhere, every preset comes back as its own text.
        var open = Shipped().Select(g => g with { UseEmpty = true }).ToArray();
        SelectAppearance.Unload();
        preview = LoadPreview(open);
        for (var n = 1; n <= CharacterAppearancePresets.Count; n++)
        {
            preview.ApplyPreset(n);
            Assert.Equal(n, CharacterAppearancePresets.FindPresetNumber(preview.CaptureAppearance()));
        }

        // 121 is one past the table. The unchanged capture shows that the number is refused before
        // any group is touched.
        var before = preview.CaptureAppearance();
        Assert.Throws<ArgumentOutOfRangeException>(() => preview.ApplyPreset(121));
        Assert.Equal(before, preview.CaptureAppearance());
    }

    [Fact]
    public void Apply_appearance_sets_every_group_of_a_type_without_clamping()
    {
        var character = Live(
            new GroupShape(PartsType.Body, 3, ActiveItem: 2),
            new GroupShape(PartsType.Body, 3, ActiveItem: 1, GroupActive: false),
            new GroupShape(PartsType.Hair, 3, UseEmpty: true),
            new GroupShape(PartsType.Top, 3));
        var bodies = Groups(character, PartsType.Body);

        // Position 9 is Hair, 12 is Top and 18 is Body. The inactive second Body group must follow
        // too, so the search includes inactive nodes.
        SelectAppearance.ApplyAppearance(character, "-1,-1,-1,-1,-1,-1,-1,-1,-1,2,-1,-1,1,-1,-1,-1,-1,-1,1");
        Assert.All(bodies, g => Assert.Equal([1], Shown(g)));
        Assert.Equal([2], Shown(Groups(character, PartsType.Hair)[0]));
        Assert.Equal([1], Shown(Groups(character, PartsType.Top)[0]));

        // Top gets 9 with only three items and Body gets -1 without an empty choice. Both end up
        // showing nothing, where clamping would have shown items 2 and 0.
        SelectAppearance.ApplyAppearance(character, "-1,-1,-1,-1,-1,-1,-1,-1,-1,2,-1,-1,9,-1,-1,-1,-1,-1,-1");
        Assert.All(bodies, g => Assert.Empty(Shown(g)));
        Assert.Empty(Shown(Groups(character, PartsType.Top)[0]));

        SelectAppearance.ApplyAppearance(character, "");
        Assert.All(character.GetComponentsInChildren<Parts>(includeInactive: true), g => Assert.Empty(Shown(g)));

        // Neither a missing nor a destroyed character may make the call throw; there is nothing
        // left to assert.
        SelectAppearance.ApplyAppearance(null, Preset1);
        character.SceneObject.Destroy();
        SelectAppearance.ApplyAppearance(character, Preset1);
    }

    /// <summary>
    /// The same text meets the same group by both routes: the -1 for Body is clamped to 0 by the
    /// preview but hides every item when applied directly.
    /// </summary>
    [Fact]
    public void Set_appearance_shows_the_first_body_where_apply_appearance_hides_it()
    {
        var preview = LoadPreview(new GroupShape(PartsType.Body, 3, ActiveItem: 2));
        preview.SetAppearance(Preset1);
        Assert.Equal([0], Shown(preview.PartsByType[PartsType.Body]));

        SelectAppearance.ApplyAppearance(preview.Character, Preset1);
        Assert.Empty(Shown(preview.PartsByType[PartsType.Body]));
    }

    [Fact]
    public void Randomize_picks_every_valid_choice_and_nothing_outside()
    {
        // A fixed seed makes the 200 draws repeatable, and they are plenty to hit each of the four
        // Hair choices, the empty one included.
        engine.Context.Random.Seed(7);
        var preview = LoadPreview(
            new GroupShape(PartsType.Hair, 3, UseEmpty: true),
            new GroupShape(PartsType.Face, 2),
            new GroupShape(PartsType.Glove, 0));
        var hair = new HashSet<int>();
        var face = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            preview.Randomize();
            hair.Add(preview.GetSelectedIndex(PartsType.Hair));
            face.Add(preview.GetSelectedIndex(PartsType.Face));
            Assert.Equal(0, preview.GetSelectedIndex(PartsType.Glove));
            Assert.Equal(-1, preview.GetSelectedIndex(PartsType.Top));
        }
        // A HashSet has no promised order, so the values are sorted before comparing.
        Assert.Equal([-1, 0, 1, 2], hair.Order());
        Assert.Equal([0, 1], face.Order());
    }

    [Fact]
    public void Rotate_preview_turns_about_world_up_clockwise_for_positive_degrees()
    {
        var preview = LoadPreview(new GroupShape(PartsType.Hair, 1));
        // Tilting the parent separates world up from the preview's own up. A turn about the tilted
        // axis would give a forward X of about 0.87 instead of 1.
        preview.Transform.Rotation = Rotations.Euler(0f, 0f, 30f);
        var character = preview.Character!.Transform;

        preview.RotatePreview(90f);
        var forward = character.Forward;
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Z, 4);

        preview.RotatePreview(-18f);
        // Atan2 of X over Z is the heading from +Z towards +X, so turns add up: 90 - 18 = 72. The
        // position check after it shows that the character turns in place.
        Assert.Equal(72f, MathF.Atan2(character.Forward.X, character.Forward.Z) * Rotations.Rad2Deg, 3);
        Assert.Equal(Vector3.Zero, character.LocalPosition);
    }
}
