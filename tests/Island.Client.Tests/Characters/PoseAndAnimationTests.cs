/*
 * Drives a character's animator, its random humanoid poses and the appearance preview on an engine
 * that the tests step by hand. HumanoidCharacter builds a skeleton in code with two clips as
 * controller states, Pose makes library entries, and Read samples the bones back into muscle
 * values, so a test can compare what went in with what the skeleton holds. A character must run
 * Init before it can be posed. Applying a pose switches the animator off, and playing a clip
 * switches it on again. The engine and clips are instance fields, which xunit makes anew for each
 * test case.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;

namespace Island.Client.Tests.Characters;

public sealed class PoseAndAnimationTests : IDisposable
{
    private readonly TestEngine engine = new();
    /// <summary>
    /// The path must match the bone objects that HumanoidCharacter creates, which carry the names
    /// of the HumanBone values.
    /// </summary>
    private readonly AnimationClip idle = new ClipBuilder("Idle", 1f, loop: true).Rotate("Hips/Spine", (0f, Vector3.Zero), (0.5f, new Vector3(0, 0, 5))).Build();
    private readonly AnimationClip wave = new ClipBuilder("Wave", 1f, loop: true).Rotate("Hips/Spine", (0f, new Vector3(10, 0, 0))).Build();

    /// <summary>
    /// The preview sits behind static members, so it is unloaded while its engine still exists.
    /// This also runs after tests that loaded no preview.
    /// </summary>
    public void Dispose()
    {
        SelectAppearance.Unload();
        engine.Dispose();
    }

    /// <summary>A character whose root carries the animator, over a skeleton with one transform per humanoid bone (named like the bone).</summary>
    private SceneObject HumanoidCharacter(bool humanAvatar = true, bool template = false)
    {
        var root = template ? SceneObject.CreateTemplate("Character") : new SceneObject("Character");
        root.AddComponent<CharacterBase>();
        var hips = Bone(HumanBone.Hips, root.Transform, new Vector3(0, 0.9f, 0));
        var chest = Bone(HumanBone.Chest, Bone(HumanBone.Spine, hips, new Vector3(0, 0.1f, 0)), new Vector3(0, 0.2f, 0));
        Bone(HumanBone.Head, Bone(HumanBone.Neck, chest, new Vector3(0, 0.2f, 0)), new Vector3(0, 0.1f, 0));
        // The factor s mirrors the x offsets: the upper arm sits at -0.1 from the shoulder on the
        // left and at +0.1 on the right. The side is also the prefix of the enum name, so
        // Enum.Parse throws if a HumanBone value is renamed.
        foreach (var (s, side) in new[] { (-1f, "Left"), (1f, "Right") })
        {
            var shoulder = Bone(Enum.Parse<HumanBone>(side + "Shoulder"), chest, new Vector3(0.05f * s, 0.15f, 0));
            var arm = Bone(Enum.Parse<HumanBone>(side + "LowerArm"), Bone(Enum.Parse<HumanBone>(side + "UpperArm"), shoulder, new Vector3(0.1f * s, 0, 0)), new Vector3(0.25f * s, 0, 0));
            Bone(Enum.Parse<HumanBone>(side + "Hand"), arm, new Vector3(0.2f * s, 0, 0));
            var leg = Bone(Enum.Parse<HumanBone>(side + "LowerLeg"), Bone(Enum.Parse<HumanBone>(side + "UpperLeg"), hips, new Vector3(0.1f * s, -0.05f, 0)), new Vector3(0, -0.4f, 0));
            Bone(Enum.Parse<HumanBone>(side + "Toes"), Bone(Enum.Parse<HumanBone>(side + "Foot"), leg, new Vector3(0, -0.4f, 0)), new Vector3(0, -0.05f, 0.1f));
        }
        // The avatar is built from the hierarchy below the root, so this has to follow the last
        // bone. The human map pairs each HumanBone value with the transform of the same name.
        var animator = root.AddComponent<Animator>();
        animator.Avatar = humanAvatar
            ? Avatar.BuildHuman(root.Transform, Enum.GetValues<HumanBone>().ToDictionary(b => b, b => b.ToString()))
            : Avatar.BuildGeneric(root.Transform);
        var controller = new AnimatorController("Preview");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Idle", idle);
        // The state bears its clip's name: tests pass the clip to PlayAnimation and then look for
        // "Wave" in the animator's state info.
        layer.AddState("Wave", wave);
        animator.Controller = controller;
        return root;
    }

    /// <summary>
    /// Returns the transform so that calls nest: the inner call runs first and its bone becomes the
    /// parent of the outer one. The position is local to that parent.
    /// </summary>
    private static Transform Bone(HumanBone bone, Transform parent, Vector3 position)
    {
        var t = new SceneObject(bone.ToString(), parent).Transform;
        t.LocalPosition = position;
        return t;
    }

    /// <summary>
    /// Gives each muscle the same bend, so a test can check a single index. A count other than
    /// HumanTrait.MuscleCount still makes an entry; it is refused only when the pose is applied.
    /// </summary>
    private static HumanoidPoseLibrary.PoseEntry Pose(string name, Vector3 body, int muscles = HumanTrait.MuscleCount, float bend = 0.5f)
    {
        var values = new float[muscles];
        Array.Fill(values, bend);
        return new HumanoidPoseLibrary.PoseEntry(name, new HumanPose(body, Quaternion.Identity, values));
    }

    /// <summary>
    /// Works from the bones as they stand now, whether or not the animator is running. The pose
    /// starts as default, without a muscle array, so GetHumanPose has to supply one.
    /// </summary>
    private static HumanPose Read(Animator animator)
    {
        using var handler = new HumanPoseHandler(animator.Avatar!, animator.Transform);
        var pose = default(HumanPose);
        handler.GetHumanPose(ref pose);
        return pose;
    }

    [Fact]
    public void A_random_pose_stands_over_the_root_and_holds_until_an_animation_plays()
    {
        var root = HumanoidCharacter();
        // The root is moved and turned so that a pose placed in world space, not relative to the
        // root, would show in the body position read back.
        root.Transform.Position = new Vector3(5, 0, -3);
        root.Transform.Rotation = Rotations.Euler(0, 40, 0);
        var character = root.GetComponent<CharacterBase>()!;
        character.Init();
        var animator = character.Animator!;
        engine.Host.Step(3);

        var library = new HumanoidPoseLibrary([Pose("Cheer", new Vector3(0.3f, 0.9f, -0.2f))]);
        // Repeated so that an offset building up from one call to the next would show. With a
        // single entry the random choice can only be "Cheer".
        for (var i = 0; i < 3; i++)
        {
            Assert.True(character.ApplyRandomPose(library, out var name, out var error));
            Assert.Equal("Cheer", name);
            Assert.Null(error);
        }
        Assert.False(animator.Enabled);
        var held = Read(animator);
        // The entry asked for (0.3, 0.9, -0.2). Only the height comes back; the sideways parts are
        // dropped, which keeps the character over its root.
        Assert.Equal(0f, held.BodyPosition.X, 4);
        Assert.Equal(0.9f, held.BodyPosition.Y, 4);
        Assert.Equal(0f, held.BodyPosition.Z, 4);
        // Muscles have gone through bone rotations and back, so they are compared to two decimals,
        // not four.
        Assert.Equal(0.5f, held.Muscles[0], 2);

        // With the animator off, no clip writes to the bones during these frames, so the pose
        // stays.
        engine.Host.Step(5);
        Assert.Equal(0.5f, Read(animator).Muscles[0], 2);

        character.PlayAnimation(wave);
        Assert.True(animator.Enabled);
        // Straight after the call the clip is only the target of a transition, so its name is in
        // the next state. Half a second later the transition is over and it is the current state.
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextStateInfo(0).IsName("Wave"));
        engine.Host.RunFor(0.5);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Wave"));
    }

    /// <summary>
    /// Both starting values are needed: a failure that always switched the animator on, or always
    /// off, would pass one case and fail the other.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_pose_keeps_the_animator_as_it_was_and_a_good_one_leaves_it_off(bool enabledBefore)
    {
        var character = HumanoidCharacter().GetComponent<CharacterBase>()!;
        character.Init();
        var animator = character.Animator!;
        animator.Enabled = enabledBefore;

        // One muscle too few. The name stays null even though the library had an entry to choose.
        var shortPose = new HumanoidPoseLibrary([Pose("Slump", new Vector3(0, 0.8f, 0), HumanTrait.MuscleCount - 1)]);
        Assert.False(character.ApplyRandomPose(shortPose, out var name, out var error));
        Assert.Null(name);
        Assert.Equal("Pose 'Slump' contains invalid muscle data.", error);
        Assert.Equal(enabledBefore, animator.Enabled);

        Assert.False(character.ApplyRandomPose(new HumanoidPoseLibrary(), out _, out error));
        Assert.Equal("The humanoid pose library is empty.", error);
        Assert.Equal(enabledBefore, animator.Enabled);

        Assert.True(character.ApplyRandomPose(new HumanoidPoseLibrary([Pose("Sit", new Vector3(0, 0.5f, 0))]), out name));
        Assert.Equal("Sit", name);
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void Each_check_reports_its_own_text()
    {
        var library = new HumanoidPoseLibrary([Pose("A", Vector3.Zero)]);
        var character = HumanoidCharacter().GetComponent<CharacterBase>()!;
        // The Animator component is already on the root, but the character looks it up only in
        // Init, which has not run.
        Assert.False(character.ApplyRandomPose(library, out _, out var error));
        Assert.Equal("CharacterBase has not found an Animator. Ensure Init() has run.", error);

        character.Init();
        Assert.False(character.ApplyRandomPose(null, out _, out error));
        Assert.Equal("A HumanoidPoseLibrary reference is required.", error);

        Assert.False(library.TryApplyRandom(null, out _, out error));
        Assert.Equal("The character does not have an Animator.", error);

        var generic = HumanoidCharacter(humanAvatar: false).GetComponent<Animator>()!;
        Assert.False(library.TryApplyRandom(generic, out _, out error));
        Assert.Equal("The character Animator does not use a valid Humanoid Avatar.", error);
        // Having no avatar fails just as a generic one does, and the name comes out null.
        generic.Avatar = null;
        Assert.False(library.TryApplyRandom(generic, out var name));
        Assert.Null(name);
    }

    [Fact]
    public void Poses_are_chosen_uniformly_from_the_shared_generator()
    {
        // Seeding the engine's generator makes the 300 draws the same on each run, so the range
        // check below cannot fail by chance now and then.
        engine.Context.Random.Seed(11);
        var character = HumanoidCharacter().GetComponent<CharacterBase>()!;
        character.Init();
        var library = new HumanoidPoseLibrary([Pose("A", Vector3.UnitY), Pose("B", Vector3.UnitY, bend: -0.2f), Pose("C", Vector3.UnitY, bend: 0.1f)]);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 300; i++)
        {
            Assert.True(character.ApplyRandomPose(library, out var name));
            counts[name!] = counts.GetValueOrDefault(name!) + 1;
        }
        Assert.Equal(["A", "B", "C"], counts.Keys.Order());
        // Three poses share 300 draws, so about 100 each are expected. The standard deviation is
        // the root of 300 × 1/3 × 2/3, about 8.2, which puts 60 and 140 nearly five deviations
        // away.
        Assert.All(counts.Values, n => Assert.InRange(n, 60, 140));
    }

    [Fact]
    public void A_pose_entry_keeps_its_own_copy_of_the_muscles()
    {
        var muscles = new float[HumanTrait.MuscleCount];
        muscles[3] = 0.25f;
        var entry = new HumanoidPoseLibrary.PoseEntry("Lean", new HumanPose(new Vector3(0, 1, 0), new Quaternion(0, 0, 0, 1), muscles));
        // The source array changes before the first ToHumanPose, so the 0.25 below proves that the
        // copy was made in the constructor.
        muscles[3] = -1f;
        var pose = entry.ToHumanPose();
        Assert.Equal(0.25f, pose.Muscles[3]);
        // That one copy is handed out each time, so a caller who writes to the returned array
        // changes the entry itself.
        Assert.Same(pose.Muscles, entry.ToHumanPose().Muscles);
        Assert.Equal("Lean", entry.Name);

        // A null muscle array becomes an empty one, so readers of the pose need no null check.
        var empty = new HumanoidPoseLibrary.PoseEntry("Empty", new HumanPose(Vector3.Zero, Quaternion.Identity, null!));
        Assert.Empty(empty.ToHumanPose().Muscles);
    }

    [Fact]
    public void The_preview_plays_clips_and_takes_random_poses()
    {
        var template = HumanoidCharacter(template: true).GetComponent<CharacterBase>()!;
        var library = new HumanoidPoseLibrary([Pose("Wave", new Vector3(0.1f, 0.85f, 0.1f))]);
        // The fields are set on the template and must reach the loaded instance, since the calls
        // on the preview below depend on them.
        engine.Context.Content.RegisterTemplate("game/select_appearance", () =>
        {
            var root = SceneObject.CreateTemplate("SelectAppearance");
            var select = root.AddComponent<SelectAppearance>();
            select.characterPrefab = template;
            select.poseLibrary = library;
            return root;
        });
        var load = SelectAppearance.LoadAsync();
        Assert.True(engine.Host.RunUntil(() => load.IsCompleted, TimeSpan.FromSeconds(5)));
        var preview = load.Result;
        var animator = preview.Character!.Animator!;
        // The test never calls Init, so loading the preview must already have made the character
        // find its animator.
        Assert.Same(preview.Character.GetComponent<Animator>(), animator);

        Assert.True(preview.ApplyRandomPose(out var name, out var error));
        Assert.Equal("Wave", name);
        Assert.Null(error);
        Assert.False(animator.Enabled);

        // A null clip is ignored: the animator stays off and the pose is kept.
        preview.PlayAnimation(null);
        Assert.False(animator.Enabled);
        preview.PlayAnimation(wave);
        Assert.True(animator.Enabled);
        Assert.True(animator.GetNextStateInfo(0).IsName("Wave"));

        preview.poseLibrary = null;
        Assert.False(preview.ApplyRandomPose(out _, out error));
        Assert.Equal("SelectAppearance requires a HumanoidPoseLibrary reference.", error);

        // This one has neither a character nor a library. The error names the character, so that
        // check comes first. The clip and rotation calls report nothing and only have to return
        // without throwing.
        var bare = new SceneObject("Bare").AddComponent<SelectAppearance>();
        Assert.False(bare.ApplyRandomPose(out _, out error));
        Assert.Equal("The appearance preview character has not been created.", error);
        bare.PlayAnimation(wave);
        bare.RotatePreview(30f);
    }

    [Fact]
    public void Clips_load_as_leases_by_their_catalogue_address()
    {
        engine.Context.Content.RegisterAsset("characters/anim/wave", () => wave);
        var entry = new CharacterAnimationEntry("anim-emoji-hi/emoji-hi", "Hi", "characters/anim/wave");
        var load = CharacterContentService.LoadAnimationAsync(entry);
        Assert.True(engine.Host.RunUntil(() => load.IsCompleted, TimeSpan.FromSeconds(5)));
        // The lease is the only holder, so the asset is unloaded as soon as this using statement
        // ends.
        using (var lease = load.Result)
            Assert.Same(wave, lease.Asset);
        Assert.False(engine.Context.Assets.IsAssetLoaded("characters/anim/wave"));

        // A missing entry is the caller's mistake: it throws at the call, not later from the task.
        Assert.Equal("animation", Assert.Throws<ArgumentNullException>(() => { _ = CharacterContentService.LoadAnimationAsync(null!); }).ParamName);

        // An unknown address is found out during the load, so it fails the task. Task.Exception
        // wraps the failure in an AggregateException, hence InnerException.
        var missing = CharacterContentService.LoadAnimationAsync(new CharacterAnimationEntry("x", "x", "characters/anim/none"));
        engine.Host.RunUntil(() => missing.IsCompleted, TimeSpan.FromSeconds(5));
        Assert.Equal("Addressable operation failed for key 'characters/anim/none'.", missing.Exception!.InnerException!.Message);
    }
}
