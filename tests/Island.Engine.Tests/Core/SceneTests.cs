/*
 * Exercises the scene graph: copying templates, parenting, component searches, destruction and the
 * conversion of Euler angles. Each scene test opens its own EngineHost first, because the objects
 * it then creates with new SceneObject belong to that running engine. Calls such as Instantiate
 * and SetParent take effect at once, while frame callbacks need host.Step. The small private
 * components carry the fields that the copy test fills and the identities that the search test
 * compares.
 */
using System.Numerics;
using Island.Engine;

namespace Island.Engine.Tests.Core;

public sealed class SceneTests
{
    /// <summary>
    /// Holds one member for each copying rule: references inside and outside the hierarchy, a list,
    /// an array, a nested object, a marked private field, a property and an excluded field.
    /// </summary>
    private sealed class Holder : Component
    {
        public Transform? Target;
        public Holder? Partner;
        public SceneObject? External;
        public List<Transform> Bones = new();
        public int[] Numbers = Array.Empty<int>();
        public Settings Config = new();
        [SerializeField] private float hidden;
        /// <summary>
        /// An auto-property without the attribute, so its value stays behind and the copy starts at
        /// 0.
        /// </summary>
        public int RuntimeOnly { get; set; }
        [NotCopied] public int Scratch;

        public float Hidden { get => hidden; set => hidden = value; }
    }

    /// <summary>
    /// A plain class rather than a component, so the copy must create a new instance and also
    /// repoint the Anchor inside it.
    /// </summary>
    [Serializable]
    private sealed class Settings
    {
        public string Label = "";
        public Transform? Anchor;
    }

    /// <summary>
    /// Has no state; tests use it to recognise an object by the component instance.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Instantiate_deep_copies_hierarchy_components_and_fields_and_repoints_internal_references()
    {
        using var host = new EngineHost();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("T");
        var arm = new SceneObject("arm", template.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hand = new SceneObject("hand", arm.Transform);
        hand.SetActive(false);
        hand.AddComponent<Marker>();
        var holder = template.AddComponent<Holder>();
        var armHolder = arm.AddComponent<Holder>();
        holder.Target = hand.Transform;
        holder.Partner = armHolder;
        holder.External = outside;
        holder.Bones = new List<Transform> { arm.Transform, hand.Transform };
        holder.Numbers = new[] { 1, 2 };
        holder.Config = new Settings { Label = "x", Anchor = arm.Transform };
        holder.Hidden = 4.5f;
        holder.RuntimeOnly = 9;
        holder.Scratch = 7;

        // Placing the template's copy runs no frame, so the checks below see the result of
        // Instantiate alone.
        var copy = host.Scene.Instantiate(template);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyArm = copy.Transform.Find("arm")!;
        var copyHand = copy.Transform.Find("arm/hand")!;

        Assert.False(copy.IsTemplate);
        Assert.Equal(new Vector3(1, 2, 3), copyArm.LocalPosition);
        Assert.False(copyHand.SceneObject.ActiveSelf);
        Assert.NotNull(copyHand.SceneObject.GetComponent<Marker>());
        Assert.Same(copyHand, copyHolder.Target);
        Assert.Same(copyArm.SceneObject.GetComponent<Holder>(), copyHolder.Partner);
        // The target lies outside the copied hierarchy and has no counterpart in it, so the copy
        // keeps the same reference.
        Assert.Same(outside, copyHolder.External);
        Assert.Equal(new[] { copyArm, copyHand }, copyHolder.Bones);
        Assert.NotSame(holder.Bones, copyHolder.Bones);
        Assert.Equal(new[] { 1, 2 }, copyHolder.Numbers);
        Assert.NotSame(holder.Numbers, copyHolder.Numbers);
        Assert.NotSame(holder.Config, copyHolder.Config);
        Assert.Equal("x", copyHolder.Config.Label);
        Assert.Same(copyArm, copyHolder.Config.Anchor);
        Assert.Equal(4.5f, copyHolder.Hidden);
        Assert.Equal(0, copyHolder.RuntimeOnly);
        Assert.Equal(0, copyHolder.Scratch);
        // The template itself is untouched and dormant.
        Assert.Same(hand.Transform, holder.Target);
    }

    [Fact]
    public void Templates_receive_no_calls_and_their_copies_wake_when_placed_active()
    {
        using var host = new EngineHost();
        var template = SceneObject.CreateTemplate("T");
        var r = template.AddComponent<Recorder>();
        host.Step(2);
        Assert.Empty(r.Journal);

        var copy = host.Scene.Instantiate(template).GetComponent<Recorder>()!;
        // Awake and OnEnable run inside Instantiate, before any further frame; Update has to wait
        // for the next step.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, copy.Journal);
        host.Step();
        Assert.Empty(r.Journal);
        // Two frames ran before the copy existed, so its first Update falls in frame 3.
        Assert.Contains("r:Update@3", copy.Journal);
    }

    [Fact]
    public void Set_parent_keeps_world_placement_or_local_values_as_asked()
    {
        using var host = new EngineHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.Transform.SetParent(parent.Transform, keepWorldPlacement: true);
        // The local position has to change to hold the place: (1, 2, 3) becomes (-1.5, 1, -4.5)
        // under the moved, turned and doubled parent.
        AssertNear(new Vector3(1, 2, 3), kept.Transform.Position);

        var local = new SceneObject("local");
        local.Transform.LocalPosition = new Vector3(0, 0, 1);
        local.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        Assert.Equal(new Vector3(0, 0, 1), local.Transform.LocalPosition);
        // Forward of a parent turned 90° about Y is +X; scale 2 doubles the offset.
        AssertNear(new Vector3(12, 0, 0), local.Transform.Position);
        AssertNear(Vector3.UnitX, local.Transform.Forward);

        Assert.Equal(new[] { kept.Transform, local.Transform }, parent.Transform.Children);
        // Children are listed in the order they were attached, so kept moves from index 0 to index
        // 1.
        kept.Transform.SetAsLastSibling();
        Assert.Equal(1, kept.Transform.SiblingIndex);
        // kept is a child of parent, so this would close a loop in the hierarchy; it is refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(kept.Transform));
    }

    [Fact]
    public void Component_searches_walk_depth_first_parents_before_children_and_skip_inactive_unless_asked()
    {
        using var host = new EngineHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        var b = new SceneObject("b", root.Transform);
        // The array follows depth-first order (root, a, a1, b), so it can serve directly as the
        // expected search result.
        var markers = new[] { root, a, a1, b }.Select(o => o.AddComponent<Marker>()).ToArray();
        a.SetActive(false);

        // a1 is skipped as well, although its own flag was never cleared, because its parent a is
        // inactive.
        Assert.Equal(new[] { markers[0], markers[3] }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(markers, root.GetComponentsInChildren<Marker>(includeInactive: true));
        var leaf = new SceneObject("leaf", a1.Transform);
        Assert.Same(markers[2], leaf.GetComponentInParent<Marker>(includeInactive: true));
        // The climb passes the inactive a1 and a and ends at root, whereas the call above stops at
        // the nearest marker.
        Assert.Same(markers[0], leaf.GetComponentInParent<Marker>());
        Assert.Same(markers[2], a1.GetComponent<Marker>());
        markers[2].SceneObject.Destroy();
        // No frame has run since Destroy, so a destroyed object must leave the search results
        // immediately.
        Assert.Equal(new[] { markers[0], markers[1], markers[3] }, root.GetComponentsInChildren<Marker>(includeInactive: true));
    }

    [Theory]
    [InlineData(10, 1)]
    [InlineData(200, 3)]
    [InlineData(200, 120)]
    [InlineData(300, 300)]
    public void Destroyed_components_leave_the_count_and_the_calls_however_many_go_per_frame(int objects, int destroyedPerFrame)
    {
        using var host = new EngineHost();
        var journal = new List<string>();
        var live = new List<SceneObject>();
        for (var i = 0; i < objects; i++)
        {
            var o = new SceneObject("o" + i);
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Tag = "r" + i;
            live.Add(o);
        }
        host.Step();
        // Counts whatever the scene holds besides the recorders, so the comparisons below depend
        // on the recorders alone.
        var baseCount = host.Scene.ComponentCount - objects;

        while (live.Count > 0)
        {
            // ToList takes a snapshot, since the loop removes from live. The last group may be
            // smaller: 200 by threes gives 66 full rounds and one of 2.
            foreach (var o in live.Take(destroyedPerFrame).ToList())
            {
                o.Destroy();
                live.Remove(o);
            }
            host.Step();
            Assert.Equal(baseCount + live.Count, host.Scene.ComponentCount);
        }

        // The journal is full of earlier frame and destroy lines; emptying it means that any line
        // found afterwards comes from a destroyed recorder still being called.
        journal.Clear();
        host.Scene.BroadcastApplicationPause(true);
        Assert.Empty(journal);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        // The triples are compared number by number, so 270 must come back as 270 and not as the
        // equivalent -90. The pitch of 80 comes close to the pole at 90, where yaw and roll stop
        // being distinct.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(80, 45, 0) })
        {
            var back = Rotations.ToEuler(Rotations.Euler(e));
            AssertNear(e, back, 1e-2f);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
