/*
 * Checks what the appearance editor's screen shows and does: part and preset rows, random looks,
 * dragging, animation rows and the random pose. Each test builds an EditorHarness, opens the
 * editor, acts on its controls and compares the result with the preview, which holds the chosen
 * look that the labels mirror. Expected works out a part's label from the preview, while Label and
 * PresetLabel read the text on screen. Groups can be reshaped before the harness is built, which
 * decides whether a row has an empty choice. Asynchronous loads advance through h.Until and
 * h.Frames, and clips can be held back to fix the order in which they arrive.
 */
using System.Numerics;
using Island.Client.Tests.Characters;
using Island.Content.Characters;
using Island.Engine;

namespace Island.Client.Tests.AppearanceEditor;

public sealed class EditorScreenTests
{
    /// <summary>
    /// Presets use -1 for "nothing chosen", and a group without an empty choice turns that into 0.
    /// With UseEmpty on everywhere, a preset's look is kept exactly and can be recognised again.
    /// </summary>
    private static GroupShape[] AllWithEmptyChoice() =>
        CharacterFixture.Shipped().Select(g => g with { UseEmpty = true }).ToArray();

    private static string Label(EditorHarness h, PartsType type) => h.Row("Appearance_" + type).indexLabel!.Text;

    private static string PresetLabel(EditorHarness h) => h.Row("Appearance_Preset").indexLabel!.Text;

    /// <summary>
    /// Indices start at 0 and labels at 1: index 19 of 20 options reads "20 / 20", and a negative
    /// index, the empty choice, reads "-- / 20".
    /// </summary>
    private static string Expected(SelectAppearance preview, PartsType type)
    {
        var i = preview.GetSelectedIndex(type);
        return (i < 0 ? "--" : (i + 1).ToString()) + " / " + preview.GetOptionCount(type);
    }

    [Fact]
    public void The_preset_row_stands_above_one_row_per_group_in_the_order_the_preview_found_them()
    {
        // Bag missing, and Mouth placed before Eyes in the template.
        var groups = CharacterFixture.Shipped().Where(g => g.Type != PartsType.Bag).ToList();
        var mouth = groups.Single(g => g.Type == PartsType.Mouth);
        groups.Remove(mouth);
        // Starting on the empty choice gives this group the "-- / 11" label checked below.
        groups.Insert(1, mouth with { ActiveItem = -1, UseEmpty = true });
        using var h = new EditorHarness(groups.ToArray());
        h.Open();

        var template = h.Editor.partRowTemplate!;
        Assert.False(template.SceneObject.ActiveSelf);
        // The template is a child of the same parent as the rows made from it, so inactive
        // children are filtered out to leave the visible rows.
        var shown = template.Transform.Parent!.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(["Appearance_Preset", .. h.Preview.PartsByType.Keys.Select(t => "Appearance_" + t)], shown);
        // The shipped character has 19 groups, and Bag was taken out.
        Assert.Equal(18, h.Preview.PartsByType.Count);
        Assert.Equal(PartsType.Mouth, h.Preview.PartsByType.Keys.ElementAt(1));

        foreach (var (type, group) in h.Preview.PartsByType)
        {
            var row = h.Row("Appearance_" + type);
            Assert.Equal(CharacterDisplayNames.PartChineseNames[type], row.nameLabel!.Text);
            Assert.Same(group.SpriteIcon, row.icon!.Sprite);
            // A group without an icon must hide the image object, not show it without a sprite.
            Assert.Equal(group.SpriteIcon is not null, row.icon.SceneObject.ActiveSelf);
            Assert.True(row.icon.PreserveAspect);
        }
        Assert.Equal("1 / 12", Label(h, PartsType.Eyes));
        Assert.Equal("-- / 11", Label(h, PartsType.Mouth));
        Assert.Equal("1 / 3", Label(h, PartsType.Face));

        var preset = h.Row("Appearance_Preset");
        // Index 0 among all children, inactive ones included, puts the preset row even before the
        // hidden template.
        Assert.Same(preset.Transform, template.Transform.Parent.Children[0]);
        Assert.Equal("预设", preset.nameLabel!.Text);
        Assert.False(preset.icon!.SceneObject.ActiveSelf);
        Assert.Equal(new Color(0f, 0f, 0f, 0.1f), preset.bg!.Color);
        // The opening look matches none of the 120 presets, so no number is shown.
        Assert.Equal("-- / 120", PresetLabel(h));
    }

    /// <summary>
    /// Earrings have 20 options and an empty choice, a cycle of 21 starting at index 0: 19 presses
    /// reach "20 / 20", the 20th "-- / 20" and the 21st "1 / 20". Face and Body have no empty
    /// choice, so one press back from the first option lands on "3 / 3" and three presses forward
    /// return to "1 / 3".
    /// </summary>
    [Theory]
    [InlineData(PartsType.Earrings, -1, 1, "-- / 20")]
    [InlineData(PartsType.Earrings, -1, 2, "20 / 20")]
    [InlineData(PartsType.Earrings, 1, 19, "20 / 20")]
    [InlineData(PartsType.Earrings, 1, 20, "-- / 20")]
    [InlineData(PartsType.Earrings, 1, 21, "1 / 20")]
    [InlineData(PartsType.Face, -1, 1, "3 / 3")]
    [InlineData(PartsType.Face, 1, 3, "1 / 3")]
    [InlineData(PartsType.Body, 1, 2, "3 / 3")]
    public void Stepping_a_part_wraps_and_its_label_follows(PartsType type, int direction, int presses, string expected)
    {
        using var h = new EditorHarness();
        h.Open();
        var row = h.Row("Appearance_" + type);
        var button = direction < 0 ? row.previousButton! : row.nextButton!;
        for (var i = 0; i < presses; i++)
        {
            // The first two Earrings presses go through h.Click and the others call the handler
            // directly; either way one press must move one step.
            if (type == PartsType.Earrings && i < 2)
                h.Click(button);
            else
                button.OnClick.Invoke();
        }
        Assert.Equal(expected, Label(h, type));
        // The fixed text above pins the wrap; this compares the label with the index the preview
        // really holds.
        Assert.Equal(Expected(h.Preview, type), Label(h, type));
        // The other rows are untouched.
        Assert.Equal("1 / 12", Label(h, PartsType.Eyes));
    }

    [Fact]
    public void The_preset_row_steps_with_wrap_and_recognises_the_look_as_parts_change()
    {
        using var h = new EditorHarness(AllWithEmptyChoice());
        h.Open();
        var preset = h.Row("Appearance_Preset");
        Assert.Equal("-- / 120", PresetLabel(h));

        // Stepping back from "no preset" goes to the last one, and forward from 120 goes to 1.
        // Unlike a part with an empty choice, the cycle has no "--" stop.
        h.Click(preset.previousButton!);
        Assert.Equal("120 / 120", PresetLabel(h));
        Assert.Equal(CharacterAppearancePresets.GetAppearance(120), h.Preview.CaptureAppearance());
        foreach (var type in h.Preview.PartsByType.Keys)
            Assert.Equal(Expected(h.Preview, type), Label(h, type));

        h.Click(preset.nextButton!);
        Assert.Equal("1 / 120", PresetLabel(h));
        Assert.Equal(CharacterAppearancePresets.GetAppearance(1), h.Preview.CaptureAppearance());
        Assert.Equal("1 / 12", Label(h, PartsType.Eyes));
        h.Click(preset.previousButton!);
        Assert.Equal("120 / 120", PresetLabel(h));

        var hair = h.Row("Appearance_Hair");
        // One step away from the preset's hair and one step back: the number must vanish and
        // return, so it follows the look and not just the preset buttons.
        hair.nextButton!.OnClick.Invoke();
        Assert.Equal("-- / 120", PresetLabel(h));
        hair.previousButton!.OnClick.Invoke();
        Assert.Equal("120 / 120", PresetLabel(h));

        // A reopened editor recognises the look it is given.
        UISelectAppearance.Unload();
        h.Open(CharacterAppearancePresets.GetAppearance(7));
        Assert.Equal("7 / 120", PresetLabel(h));
        // Stepping carries on from the recognised number, 7 to 8, although no preset was chosen in
        // this editor.
        h.Row("Appearance_Preset").nextButton!.OnClick.Invoke();
        Assert.Equal("8 / 120", PresetLabel(h));
    }

    [Fact]
    public void A_chosen_preset_keeps_its_number_when_the_groups_clamp_it()
    {
        // Face and Body have no empty choice here, so preset 1's -1 entries become 0.
        using var h = new EditorHarness();
        h.Open();
        h.Row("Appearance_Preset").nextButton!.OnClick.Invoke();
        Assert.Equal("1 / 120", PresetLabel(h));
        // The look now differs from preset 1's own text, so comparing the two would not give the
        // number on the row; it comes from the press.
        Assert.NotEqual(CharacterAppearancePresets.GetAppearance(1), h.Preview.CaptureAppearance());
        // The preset's -1 for Face was clamped to index 0, which reads as option 1.
        Assert.Equal("1 / 3", Label(h, PartsType.Face));
    }

    [Fact]
    public void A_random_look_refreshes_every_label_and_the_preset_number()
    {
        using var h = new EditorHarness(AllWithEmptyChoice());
        h.Open(CharacterAppearancePresets.GetAppearance(3));
        var before = h.Preview.CaptureAppearance();
        // Collects the looks so that the opening one can be ruled out at the end; repeats among
        // the four are allowed.
        var looks = new HashSet<string>();
        for (var i = 0; i < 4; i++)
        {
            h.Click(h.Editor.btnRandom!);
            looks.Add(h.Preview.CaptureAppearance());
            foreach (var type in h.Preview.PartsByType.Keys)
                Assert.Equal(Expected(h.Preview, type), Label(h, type));
            // A result of 0 means no preset matches. A random look may happen to equal a preset,
            // so both outcomes are accepted.
            var number = CharacterAppearancePresets.FindPresetNumber(h.Preview.CaptureAppearance());
            Assert.Equal(number == 0 ? "-- / 120" : number + " / 120", PresetLabel(h));
        }
        Assert.DoesNotContain(before, looks);
    }

    [Fact]
    public void Dragging_over_the_free_screen_turns_the_preview_and_a_drag_on_the_list_scrolls_it()
    {
        using var h = new EditorHarness();
        h.Open();
        var character = h.Preview.Character!.Transform;
        h.Drag(new Vector2(560, 360), new Vector2(100, 0), steps: 5);
        // 100 units to the right turn the character by -18 degrees, 0.18 per unit. DeltaAngle
        // gives the signed difference, so a yaw read back as 342 still counts as -18.
        Assert.Equal(-18f, Rotations.DeltaAngle(0f, Rotations.ToEuler(character.Rotation).Y), 2);

        // Over the parts list the drag belongs to the list.
        var rotation = character.Rotation;
        h.Drag(new Vector2(1100, 600), new Vector2(0, -200), steps: 5);
        // Compared without tolerance: a drag that starts over the list must not turn the character
        // at all.
        Assert.Equal(rotation, character.Rotation);
    }

    [Fact]
    public void Animation_rows_come_from_the_catalogue_and_the_last_press_wins()
    {
        using var h = new EditorHarness();
        h.Open();
        // The rows appear only once the catalogue has loaded, which takes some frames after
        // opening.
        h.Until(() => h.Rows("Animation_").Count(r => r.SceneObject.ActiveSelf) == h.Animations.Count, "animation rows");
        Assert.False(h.Editor.animationRowTemplate!.SceneObject.ActiveSelf);
        var rows = h.Animations.Select(a => h.Row("Animation_" + a.Id)).ToList();
        Assert.Equal(h.Animations.Select(a => "Animation_" + a.Id), rows[0].Transform.Parent!.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));
        Assert.Equal(CharacterDisplayNames.AnimationChineseNames.Values.First(), rows[0].nameLabel!.Text);
        // The name table is keyed by lower-case ids, so the catalogue's id is lowered before the
        // lookup.
        Assert.Equal(CharacterDisplayNames.AnimationChineseNames[h.Animations[1].Id.ToLowerInvariant()], rows[1].nameLabel!.Text);
        // The last animation shows "Display " and its index instead of a name from the table.
        Assert.Equal("Display " + (h.Animations.Count - 1), rows[^1].nameLabel!.Text);
        Assert.True(h.Assets.IsAssetLoaded(CharacterContentCatalog.Address));

        var animator = h.Preview.Character!.Animator!;
        h.Click(rows[0].primaryButton!);
        h.Until(() => h.IsClipLoaded(h.Animations[0]), "first clip");
        h.Frames();
        // Right after the clip has loaded the animator is still blending, so the new state is the
        // next one and not yet the current one.
        Assert.True(animator.GetNextStateInfo(0).IsName(EditorHarness.StateName(h.Animations[0])));

        // Two quick presses: the slow first one arrives last and is dropped.
        h.HoldClip(h.Animations[3]);
        rows[3].primaryButton!.OnClick.Invoke();
        rows[4].primaryButton!.OnClick.Invoke();
        h.Until(() => h.IsClipLoaded(h.Animations[4]), "second clip");
        h.Frames();
        // Once the newer clip has taken over, the one played before it must have been released.
        Assert.False(h.IsClipLoaded(h.Animations[0]));
        h.ReleaseClip(h.Animations[3]);
        // Gives the late clip time to arrive and be dropped; checking at once could pass merely
        // because it was still on its way.
        h.Frames(5);
        Assert.False(h.IsClipLoaded(h.Animations[3]));
        Assert.True(h.IsClipLoaded(h.Animations[4]));
        // Half a second lets the blend finish, after which the clip's state is the current one.
        h.Engine.Host.RunFor(0.5);
        Assert.True(animator.GetCurrentStateInfo(0).IsName(EditorHarness.StateName(h.Animations[4])));

        // Unloading gives everything back, also a clip still on its way.
        h.HoldClip(h.Animations[5]);
        rows[5].primaryButton!.OnClick.Invoke();
        // Two frames let the load get under way, so that the unload meets a request in flight.
        h.Frames(2);
        UISelectAppearance.Unload();
        Assert.False(h.Assets.IsAssetLoaded(CharacterContentCatalog.Address));
        Assert.False(h.IsClipLoaded(h.Animations[4]));
        h.ReleaseClip(h.Animations[5]);
        h.Frames(5);
        Assert.False(h.IsClipLoaded(h.Animations[5]));
        // Dropping a late clip is normal operation and must leave no exception in the log.
        Assert.Empty(h.Engine.Log.OfLevel(LogLevel.Exception));
    }

    [Fact]
    public void Without_a_catalogue_there_are_no_animation_rows_and_the_rest_still_works()
    {
        using var h = new EditorHarness(catalogFails: true);
        h.Open();
        h.Frames(5);
        Assert.Empty(h.Rows("Animation_"));
        // The failed load is logged with the editor as its context, which ties the entry to this
        // screen.
        Assert.Contains(h.Engine.Log.OfLevel(LogLevel.Exception), e => e.Context == h.Editor);
        h.Click(h.Row("Appearance_Earrings").nextButton!);
        Assert.Equal("2 / 20", Label(h, PartsType.Earrings));
    }

    [Fact]
    public void A_random_pose_without_a_pose_library_is_logged_with_its_reason()
    {
        using var h = new EditorHarness();
        h.Open();
        // This harness sets up no pose library, so the press must end in a logged reason instead
        // of a pose.
        h.Click(h.Editor.btnRandomPose!);
        Assert.True(h.Engine.Log.Contains(LogLevel.Error, "Could not apply a random pose: SelectAppearance requires a HumanoidPoseLibrary reference."));
    }
}
