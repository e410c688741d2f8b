/*
 * Pins down the order in which the engine calls components and frame systems, and when enabling,
 * activating and destroying take effect. The tests attach Recorder components, which write entries
 * such as "r:Update@2", the tag, the call and the frame number, into a journal. They step the
 * host, change state between or during frames, and mostly compare the whole journal, so an extra,
 * missing or reordered call fails.
 */
using Island.Engine;

namespace Island.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Calls_follow_the_documented_order_across_frames()
    {
        using var host = new EngineHost();
        var journal = new List<string>();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.Journal = journal;
        // Awake and OnEnable ran inside AddComponent, before the journal was attached.
        Assert.Empty(journal);

        host.Step(2);
        // OnDisable and OnEnable are written at the change itself, but frame 3 adds no entry
        // between them.
        r.Enabled = false;
        host.Step();
        r.Enabled = true;
        o.Destroy();
        Assert.False(o.IsAlive());
        host.Step();

        Assert.Equal(new[]
        {
            "r:Start@1", "r:Update@1", "r:LateUpdate@1",
            "r:Update@2", "r:LateUpdate@2",
            "r:OnDisable",
            // Frame 3: disabled, nothing. Re-enabled then destroyed before frame 4: absent at once.
            "r:OnEnable",
            "r:OnDisable", "r:OnDestroy",
        }, journal);
        Assert.Null(host.Scene.FindRoot("a"));
    }

    /// <summary>
    /// The spawner adds the child in its own Update of frame 1. The child gets no LateUpdate in
    /// that frame either; its Start comes in frame 2, ahead of all updates.
    /// </summary>
    [Fact]
    public void A_component_added_during_a_frame_gets_its_first_per_frame_call_next_frame()
    {
        using var host = new EngineHost();
        var journal = new List<string>();
        var spawner = new SceneObject("spawner").AddComponent<Recorder>();
        spawner.Journal = journal;
        spawner.Tag = "s";
        spawner.OnUpdateAction = self =>
        {
            // Limits the spawning to the first frame; otherwise every update would add another
            // child.
            if (Time.FrameCount != 1)
                return;
            var child = self.SceneObject.AddComponent<Recorder>();
            child.Journal = journal;
            child.Tag = "c";
            journal.Add("added");
        };

        host.Step(2);

        Assert.Equal(new[]
        {
            "s:Start@1", "s:Update@1", "added", "s:LateUpdate@1",
            "c:Start@2", "s:Update@2", "c:Update@2", "s:LateUpdate@2", "c:LateUpdate@2",
        }, journal);
    }

    [Fact]
    public void Components_on_inactive_objects_wake_on_first_activation_and_inactive_parents_stop_children()
    {
        using var host = new EngineHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        // Because the object is inactive, Awake has not run yet, so this journal catches it,
        // unlike on an active object.
        r.Journal = journal;
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        host.Step(2);
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, journal);
        host.Step();
        // Frame 4 passes while inactive. On the second activation only OnEnable comes, as Awake
        // and Start happen once, and updates go on in frame 5.
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();

        Assert.Equal(new[]
        {
            "r:Awake", "r:OnEnable",
            "r:Start@3", "r:Update@3", "r:LateUpdate@3",
            "r:OnDisable",
            "r:OnEnable", "r:Update@5", "r:LateUpdate@5",
        }, journal);
    }

    /// <summary>
    /// Destroy has two stages: the root, its child and the child's component count as not alive as
    /// soon as it returns, while OnDisable and OnDestroy follow later in the frame. The child
    /// therefore misses its LateUpdate.
    /// </summary>
    [Fact]
    public void Destroy_makes_the_subtree_absent_at_once_and_removes_it_at_the_end_of_the_frame()
    {
        using var host = new EngineHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var journal = new List<string>();
        var rc = child.AddComponent<Recorder>();
        rc.Journal = journal;
        rc.Tag = "child";
        // Added after the child's recorder, so it updates second. It keeps its own journal, which
        // leaves only the child's calls and the "alive" line in the shared one.
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        killer.OnUpdateAction = _ =>
        {
            root.Destroy();
            journal.Add($"alive={root.IsAlive()},{child.IsAlive()},{rc.IsAlive()}");
        };
        host.Step();

        Assert.Contains("alive=False,False,False", journal);
        // The child's own update came first in this frame (registration order); none after the destroy.
        Assert.Equal(new[] { "child:Start@1", "child:Update@1", "alive=False,False,False", "child:OnDisable", "child:OnDestroy" }, journal);
        Assert.Null(host.Scene.FindRoot("root"));
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_with_its_component_and_the_frame_goes_on()
    {
        using var host = new EngineHost();
        var sink = new CapturingLogSink();
        host.Log.AddSink(sink);
        var thrower = new SceneObject("bad").AddComponent<Recorder>();
        thrower.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        var after = new SceneObject("good").AddComponent<Recorder>();

        host.Step(2);

        var errors = sink.OfLevel(LogLevel.Exception).ToList();
        // Two errors for two frames: a component that throws is not switched off but called again
        // in the next frame.
        Assert.Equal(2, errors.Count);
        Assert.Same(thrower, errors[0].Context);
        Assert.Equal("boom", errors[0].Message);
        Assert.Contains("r:Update@2", after.Journal);
    }

    /// <summary>
    /// No frame is stepped, so a component needs only to be awake, not started. The one on the
    /// inactive object never woke and hears nothing.
    /// </summary>
    [Fact]
    public void Pause_and_resume_reach_every_awoken_component()
    {
        using var host = new EngineHost();
        var a = new SceneObject("a").AddComponent<Recorder>();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var b = hidden.AddComponent<Recorder>();
        host.SetApplicationPaused(true);
        host.SetApplicationPaused(false);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Pause=True", "r:Pause=False" }, a.Journal);
        Assert.Empty(b.Journal);
    }

    /// <summary>
    /// Enabling again puts the component at the end of the call order. The target runs before the
    /// toggler in frame 2, but after it from frame 3 on. Enabled during the updates of frame 3, it
    /// misses that Update yet still gets LateUpdate.
    /// </summary>
    [Fact]
    public void A_component_disabled_during_a_frame_misses_that_frame_and_rejoins_after_enabling()
    {
        using var host = new EngineHost();
        var journal = new List<string>();
        var target = new SceneObject("t").AddComponent<Recorder>();
        var toggler = new SceneObject("toggler").AddComponent<Recorder>();
        toggler.Tag = "x";
        toggler.Journal = journal;
        target.Journal = journal;
        host.Step();
        // Drops the Start and update entries of frame 1, so that the comparison begins with frame
        // 2.
        journal.Clear();
        toggler.OnUpdateAction = _ =>
        {
            if (Time.FrameCount == 2)
                target.Enabled = false;
            if (Time.FrameCount == 3)
                target.Enabled = true;
        };
        host.Step(3);
        Assert.Equal(new[]
        {
            "r:Update@2", "x:Update@2", "r:OnDisable", "x:LateUpdate@2",
            "x:Update@3", "r:OnEnable", "x:LateUpdate@3", "r:LateUpdate@3",
            "x:Update@4", "r:Update@4", "x:LateUpdate@4", "r:LateUpdate@4",
        }, journal);
    }

    private sealed class JournalSystem(List<string> journal, string tag, bool throwsAfterUpdate = false) : IFrameSystem
    {
        public void BeforeUpdate() => journal.Add($"{tag}:BeforeUpdate");

        public void AfterUpdate()
        {
            // Written before the throw, so the entry shows that the call was made even when it
            // fails.
            journal.Add($"{tag}:AfterUpdate");
            if (throwsAfterUpdate)
                throw new InvalidOperationException("system failed");
        }

        public void AfterLateUpdate() => journal.Add($"{tag}:AfterLateUpdate");
    }

    /// <summary>
    /// The expected list gives the frame's fixed phases: BeforeUpdate, Start and Update, posted
    /// main-thread work, AfterUpdate, LateUpdate, AfterLateUpdate. Within a phase, systems run in
    /// the order they were added.
    /// </summary>
    [Fact]
    public void Engine_systems_run_around_the_component_calls_in_their_order_and_one_that_throws_stops_no_other()
    {
        using var host = new EngineHost();
        var sink = new CapturingLogSink();
        host.Context.Log.AddSink(sink);
        var journal = new List<string>();
        host.Context.AddSystem(new JournalSystem(journal, "first", throwsAfterUpdate: true));
        host.Context.AddSystem(new JournalSystem(journal, "second"));
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.Journal = journal;
        // Posted before the frame, yet run only after the components' Update and before the
        // systems' AfterUpdate.
        host.Context.MainThread.Post(_ => journal.Add("pump"), null);

        host.Step();

        Assert.Equal(new[]
        {
            "first:BeforeUpdate", "second:BeforeUpdate",
            "r:Start@1", "r:Update@1", "pump",
            "first:AfterUpdate", "second:AfterUpdate",
            "r:LateUpdate@1",
            "first:AfterLateUpdate", "second:AfterLateUpdate",
        }, journal);
        // The failure is logged once and stays contained: the second system, the LateUpdate calls
        // and the failing system's own later phase still ran.
        Assert.Equal("system failed", Assert.Single(sink.OfLevel(LogLevel.Exception)).Exception!.Message);
    }
}
