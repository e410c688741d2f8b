/*
 * Tests the character as the game gets it, through registered content and asset addresses rather
 * than by calling the builders. The constructor registers the content with a fresh test engine;
 * Load and Spawn then start an asset operation and run the engine host until it is done. Spawn
 * also initialises the character, so tests receive one ready to dress, pose or animate. The tests
 * look at its Parts groups, its renderers and its animator, and those about animation advance the
 * host themselves before reading a state.
 */
using System.Numerics;
using Island.Content.Characters;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Assets;
using Island.Engine.Rendering;

namespace Island.Client.Tests.CharacterContent;

/// <summary>The shipped character: template, looks, animator contract, catalogue clips and poses.</summary>
public sealed class ShippedCharacterTests : IDisposable
{
    // Items per group the presets were authored against (at least), in PartsType order.
    private static readonly int[] MinimumCounts = [20, 12, 22, 4, 19, 11, 32, 4, 4, 28, 3, 68, 71, 54, 18, 50, 32, 18, 3];

    private readonly TestEngine engine = new();

    /// <summary>
    /// Must run before any load, since the addresses used below are looked up in the content
    /// registered here. xUnit builds a new instance per test case, so each gets its own engine.
    /// </summary>
    public ShippedCharacterTests() => Island.Client.CharacterContent.Register(engine.Context.Content);

    public void Dispose() => engine.Dispose();

    private T Load<T>(string address) where T : class
    {
        // The operation finishes while the host runs, so waiting means driving the engine, not
        // blocking the thread. The status is asserted before Result is used, so a failed load
        // stops here and not later on a null.
        var op = engine.Context.Assets.LoadAssetAsync<T>(address);
        engine.Host.RunUntil(() => op.IsDone, TimeSpan.FromSeconds(10));
        Assert.Equal(AssetOperationStatus.Succeeded, op.Status);
        return op.Result!;
    }

    private CharacterBase Spawn()
    {
        var op = engine.Context.Assets.InstantiateAsync(CharacterTemplate.Address);
        engine.Host.RunUntil(() => op.IsDone, TimeSpan.FromSeconds(30));
        Assert.Equal(AssetOperationStatus.Succeeded, op.Status);
        var character = op.Result!.GetComponent<CharacterBase>()!;
        // The helper initialises every copy, so tests must not expect the untouched state of a
        // fresh instance.
        character.Init();
        return character;
    }

    [Fact]
    public void Template_has_every_group_with_the_item_counts_icons_meshes_and_a_humanoid_animator()
    {
        var character = Spawn();
        var groups = character.GetComponentsInChildren<Parts>(includeInactive: true);
        // The loop index is the PartsType value itself, so the position of each entry in
        // MinimumCounts decides which type it covers, and a type past the end would go unchecked.
        for (var type = 0; type < MinimumCounts.Length; type++)
        {
            var ofType = groups.Where(g => (int)g.PartsType == type).ToArray();
            Assert.NotEmpty(ofType);
            // Pieces of one garment share an index, so every group of a type has the same count.
            Assert.All(ofType, g => Assert.Equal(ofType[0].parts.Count, g.parts.Count));
            Assert.True(ofType[0].parts.Count >= MinimumCounts[type], $"{(PartsType)type}: {ofType[0].parts.Count} items");
            // Face and Body are the two types that may not be left empty; every other group must
            // allow it.
            Assert.All(ofType, g => Assert.Equal((PartsType)type is not (PartsType.Face or PartsType.Body), g.UseEmpty));
            Assert.All(ofType, g => Assert.NotNull(g.SpriteIcon));
            // The first group of every type shows a real, distinct mesh for each item.
            var meshes = ofType.SelectMany(g => g.parts.Select((item, i) => (i, mesh: item.GetComponent<MeshFilter>()?.SharedMesh))).Where(x => x.mesh is not null).ToArray();
            Assert.All(meshes, x => Assert.True(x.mesh!.VertexCount > 0 && x.mesh.Triangles.Length > 0));
            // Items without a mesh were dropped above, so a full set of indices here proves that
            // each item has a mesh in at least one group of its type. One piece of a garment may
            // therefore be empty if another piece is not.
            var byIndex = meshes.GroupBy(x => x.i).ToArray();
            Assert.Equal(ofType[0].parts.Count, byIndex.Length);
            // Two items showing the same mesh would make the distinct count smaller than the
            // number of items.
            Assert.Equal(byIndex.Length, byIndex.Select(g => g.First().mesh).Distinct().Count());
        }

        var animator = character.GetComponent<Animator>()!;
        // On failure the message lists the avatar's own problems, or nothing if there is no
        // avatar.
        Assert.True(animator.IsHuman, string.Join("; ", animator.Avatar?.Problems ?? []));
        Assert.Same(Island.Client.CharacterContent.Controller, animator.Controller);
    }

    [Fact]
    public void Copies_share_meshes_and_materials()
    {
        var a = Spawn();
        var b = Spawn();
        var ra = a.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var rb = b.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // The pairing by index below relies on equal lengths and on both copies being walked in
        // the same order. Inactive objects are included, so unworn items are compared too.
        Assert.Equal(ra.Length, rb.Length);
        for (var i = 0; i < ra.Length; i++)
        {
            // Same reference, not merely equal content: a change made to a shared material or mesh
            // shows on every copy.
            Assert.Same(ra[i].SharedMaterial, rb[i].SharedMaterial);
            Assert.Same(ra[i].Filter!.SharedMesh, rb[i].Filter!.SharedMesh);
        }
    }

    [Fact]
    public void Every_preset_shows_as_authored()
    {
        // One character wears all presets in turn, so an item left visible from the preset before
        // also fails the test.
        var character = Spawn();
        var groups = character.GetComponentsInChildren<Parts>(includeInactive: true);
        for (var n = 1; n <= CharacterAppearancePresets.Count; n++)
        {
            var look = CharacterAppearancePresets.GetAppearance(n);
            SelectAppearance.ApplyAppearance(character, look);
            // A look is a comma-separated list with one item index per PartsType, in the order of
            // the enum's values.
            var values = look.Split(',').Select(int.Parse).ToArray();
            foreach (var group in groups)
            {
                // Groups of the same type read the same number, which keeps the pieces of one
                // garment together.
                var index = values[(int)group.PartsType];
                Assert.True(index < group.parts.Count, $"preset {n}: {group.PartsType} index {index} of {group.parts.Count}");
                var shown = group.parts.Select((item, i) => (item, i)).Where(x => x.item.SceneObject.ActiveSelf).Select(x => x.i).ToArray();
                // A negative index means that nothing is worn: -1 expects no active item, while 4
                // expects item 4 and no other.
                Assert.Equal(index < 0 ? [] : new[] { index }, shown);
            }
        }
    }

    [Fact]
    public void Animator_controller_has_the_player_contract_and_a_state_per_catalogue_clip()
    {
        var controller = Island.Client.CharacterContent.Controller;
        (string Name, AnimatorParameterType Type)[] parameters =
        [
            ("Speed", AnimatorParameterType.Float), ("Grounded", AnimatorParameterType.Bool), ("Jump", AnimatorParameterType.Trigger),
            ("JumpAnticipation", AnimatorParameterType.Trigger), ("Relax", AnimatorParameterType.Trigger), ("RelaxIndex", AnimatorParameterType.Int),
        ];
        // A missing parameter yields null, which differs from any type, so absence and a wrong
        // type both fail here.
        foreach (var (name, type) in parameters)
            Assert.Equal(type, controller.FindParameter(name)?.Type);

        var baseLayer = controller.Layers[0];
        Assert.Equal("Base Layer", baseLayer.Name);
        var locomotion = baseLayer.FindState("Locomotion");
        Assert.Same(locomotion, baseLayer.DefaultState);
        var blend = Assert.IsType<BlendTree1D>(locomotion!.Motion);
        Assert.Equal("Speed", blend.Parameter);
        Assert.True(blend.Count >= 3);
        // The full path hash covers the layer name and the state name joined by a dot, so renaming
        // either one breaks this.
        Assert.Equal(Animator.StringToHash("Base Layer.Action_Jump"), baseLayer.FindState("Action_Jump")!.FullPathHash);
        for (var i = 1; i <= 5; i++)
            Assert.Equal(Animator.StringToHash("Base Layer.Stand_Relax" + i), baseLayer.FindState("Stand_Relax" + i)!.FullPathHash);
        var upper = Assert.Single(controller.Layers, l => l.Name == "Jump Upper Body");
        Assert.NotNull(upper.FindState("Action_Jump"));

        var catalog = Load<CharacterContentCatalog>(CharacterContentCatalog.Address);
        // Ties the two together by clip name: a catalogue entry whose clip has no state of that
        // name in the base layer fails.
        foreach (var entry in catalog.Animations)
            Assert.NotNull(baseLayer.FindState(Load<AnimationClip>(entry.Address).Name));
    }

    [Fact]
    public void Catalogue_lists_every_named_clip_and_each_moves_the_body()
    {
        var catalog = Load<CharacterContentCatalog>(CharacterContentCatalog.Address);
        // Both sides are sorted the same way, so the catalogue's order is free, but a missing,
        // extra or doubled id fails. Only the sorting ignores case; the ids themselves must match
        // exactly.
        Assert.Equal(CharacterDisplayNames.AnimationChineseNames.Keys.Order(StringComparer.OrdinalIgnoreCase), catalog.Animations.Select(a => a.Id).Order(StringComparer.OrdinalIgnoreCase));
        var character = Spawn();
        var watched = new[] { "Hips/Spine", "Hips/Spine/Chest/LeftShoulder/LeftUpperArm", "Hips/Spine/Chest/RightShoulder/RightUpperArm", "Hips/LeftUpperLeg", "Hips/Spine/Chest/Neck/Head", "Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm" }
            .Select(p => character.Transform.Find(p)!).ToArray();
        foreach (var entry in catalog.Animations)
        {
            var clip = Load<AnimationClip>(entry.Address);
            // The id repeats the clip name: a clip named Wave must be listed as "anim-Wave/Wave".
            Assert.Equal(entry.Id, "anim-" + clip.Name + "/" + clip.Name);
            var spread = 0f;
            // The pose at time zero is the reference, so a clip that holds one still pose scores 0
            // however unusual that pose is.
            clip.SampleOnto(character.Transform, 0f);
            var start = watched.Select(b => b.LocalRotation).ToArray();
            // Sampled every tenth of a second; a clip shorter than that never enters the loop and
            // fails with a spread of 0.
            for (var t = 0.1f; t <= clip.Length; t += 0.1f)
            {
                clip.SampleOnto(character.Transform, t);
                // The dot product of two unit rotations is the cosine of half the angle between
                // them, so 0.9962 means about 10 degrees. Abs is needed because q and -q are the
                // same rotation, and the clamp keeps a rounding error above 1 from turning Acos
                // into NaN.
                for (var b = 0; b < watched.Length; b++)
                    spread = MathF.Max(spread, 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(start[b], watched[b].LocalRotation)), 0f, 1f)) * Rotations.Rad2Deg);
            }
            // One of the six watched bones passing 10 degrees is enough, since a clip need not
            // move them all.
            Assert.True(spread > 10f, $"{clip.Name} turns its bones by at most {spread:0.0}°");
        }
    }

    [Fact]
    public void Pose_library_holds_distinct_valid_poses_that_apply_to_the_character()
    {
        var library = Load<HumanoidPoseLibrary>(Island.Client.CharacterContent.PoseLibraryAddress);
        Assert.True(library.Count >= 12);
        Assert.Equal(library.Count, library.Poses.Select(p => p.Name).Distinct().Count());
        // Muscles are compared as text with two decimals, so poses that differ only beyond that
        // count as duplicates.
        Assert.Equal(library.Count, library.Poses.Select(p => string.Join(",", p.ToHumanPose().Muscles.Select(m => m.ToString("0.00")))).Distinct().Count());
        Assert.All(library.Poses, p => Assert.Equal(HumanTrait.MuscleCount, p.ToHumanPose().Muscles.Length));

        var character = Spawn();
        var seen = new HashSet<string>();
        // The draw is random, so the test asks only that each one succeeds and that more than
        // three names turn up in sixty, not for a certain order.
        for (var i = 0; i < 60; i++)
        {
            Assert.True(character.ApplyRandomPose(library, out var name, out var error), error);
            seen.Add(name!);
        }
        Assert.True(seen.Count > 3);
        // Applying a pose leaves the animator switched off, so this character could not go on to a
        // state test as it is.
        Assert.False(character.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void Relax_and_jump_triggers_reach_their_states_and_return_to_locomotion()
    {
        var animator = Spawn().GetComponent<Animator>()!;
        // Lets the animator run before its state is read for the first time.
        engine.Host.Step(2);
        var layer = 0;
        Assert.True(animator.GetCurrentStateInfo(layer).IsName("Base Layer.Locomotion"));

        // The index is set before the trigger, so it is already in place when the trigger is
        // handled; 3 leads to Stand_Relax3.
        animator.SetInteger("RelaxIndex", 3);
        animator.SetTrigger("Relax");
        engine.Host.Step(30);
        Assert.True(animator.GetCurrentStateInfo(layer).IsName("Base Layer.Stand_Relax3"));
        // Nothing more is set in these five seconds: the relax state has to end and lead back by
        // itself.
        engine.Host.RunFor(5.0);
        Assert.True(animator.GetCurrentStateInfo(layer).IsName("Base Layer.Locomotion"));

        // The character leaves the ground before the triggers are set, and is grounded again only
        // after the jump states have been seen.
        animator.SetBool("Grounded", false);
        animator.SetTrigger("Jump");
        animator.SetTrigger("JumpAnticipation");
        engine.Host.Step(12);
        Assert.True(animator.GetCurrentStateInfo(layer).IsName("Base Layer.Action_Jump"));
        // The layer is found by name, so its position may change. The short state name is enough
        // here, whereas the checks above use the full path.
        Assert.True(animator.GetCurrentStateInfo(animator.GetLayerIndex("Jump Upper Body")).IsName("Action_Jump"));
        animator.SetBool("Grounded", true);
        engine.Host.RunFor(1.5);
        Assert.True(animator.GetCurrentStateInfo(layer).IsName("Base Layer.Locomotion"));
    }

    /// <summary>
    /// Gives the index of the visible item in the first group of the type, or -1 when none is
    /// shown.
    /// </summary>
    private static int Shown(CharacterBase character, PartsType type) =>
        character.GetComponentsInChildren<Parts>(includeInactive: true).First(g => g.PartsType == type)
            .parts.FindIndex(item => item.SceneObject.ActiveSelf);

    [Theory]
    [InlineData("emoji-cry", PartsType.Mouth, 2)]
    [InlineData("emoji-cheer", PartsType.Mouth, 6)]
    [InlineData("interaction-shovel", PartsType.RightHand, 6)]
    public void An_emote_wears_its_face_or_prop_and_gives_the_look_back_afterwards(string clipName, PartsType type, int item)
    {
        var character = Spawn();
        var before = Shown(character, type);
        // A precondition: if the default look already wore the item, the checks below could not
        // tell the emote's effect from no effect.
        Assert.NotEqual(item, before);

        character.PlayAnimation(Load<AnimationClip>(Island.Client.CharacterContent.ClipAddress(clipName)));
        engine.Host.RunFor(0.5f);
        Assert.Equal(item, Shown(character, type));

        // Starting another clip is what ends the emote here; half a second then lets the engine
        // restore the look.
        character.PlayAnimation(Load<AnimationClip>(Island.Client.CharacterContent.ClipAddress("action-walk")));
        engine.Host.RunFor(0.5f);
        Assert.Equal(before, Shown(character, type));
    }

    [Fact]
    public void A_part_changed_during_an_emote_keeps_the_new_choice()
    {
        var character = Spawn();
        character.PlayAnimation(Load<AnimationClip>(Island.Client.CharacterContent.ClipAddress("emoji-cry")));
        engine.Host.RunFor(0.5f);
        var mouth = character.GetComponentsInChildren<Parts>(includeInactive: true).First(g => g.PartsType == PartsType.Mouth);
        // Item 8 differs from mouth 2, which this emote wears in the theory above, so a wrong
        // restore to the emote's mouth would show.
        mouth.SetParts(8);
        character.PlayAnimation(Load<AnimationClip>(Island.Client.CharacterContent.ClipAddress("action-walk")));
        engine.Host.RunFor(0.5f);
        Assert.Equal(8, Shown(character, PartsType.Mouth));
    }
}
