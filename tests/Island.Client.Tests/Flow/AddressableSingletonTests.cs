/*
 * Checks how a prefab with one shared instance is loaded, shared and unloaded, and how releases
 * and leases give assets back. The constructor registers a slow template for the loading screen,
 * and tests that need another outcome register their own under the same address before loading.
 * Loads move on only while the engine is stepped, so tests run the host until the task completes.
 * UILoading keeps its instance in static state, so Dispose unloads it before the engine goes and
 * nothing is carried into the next test.
 */
using Island.Engine;
using Island.Engine.Assets;

namespace Island.Client.Tests.Flow;

public sealed class AddressableSingletonTests : IDisposable
{
    private readonly TestEngine engine = new();
    /// <summary>
    /// Counts runs of the template builder, not instances made from it.
    /// </summary>
    private int builds;

    public AddressableSingletonTests()
    {
        // Each load of the template takes three frames, so loads can overlap.
        engine.Context.Content.RegisterTemplate("ui/ui_loading", async (_, _) =>
        {
            // Counted before the first await, so a second overlapping build would be seen even if
            // it never finished.
            builds++;
            for (var i = 0; i < 3; i++)
                await MainThread.NextFrame();
            var root = SceneObject.CreateTemplate("UILoading");
            root.AddComponent<UILoading>();
            return root;
        });
    }

    public void Dispose()
    {
        UILoading.Unload();
        engine.Dispose();
    }

    [Fact]
    public void Concurrent_loads_share_one_instance_and_a_present_instance_is_returned_at_once()
    {
        var a = UILoading.LoadAsync();
        // The first load is still waiting for frames here, so the second call gets the very same
        // task.
        var b = UILoading.LoadAsync();
        Assert.Same(a, b);
        engine.Host.RunUntil(() => a.IsCompleted, TimeSpan.FromSeconds(5));

        Assert.Same(a.Result, b.Result);
        Assert.Same(a.Result, UILoading.Instance);
        Assert.Equal(1, engine.Context.Assets.InstanceCount);

        // With an instance present the task is complete on return, without a frame being stepped,
        // and the template is not built again.
        var again = UILoading.LoadAsync();
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(a.Result, again.Result);
        Assert.Equal(1, builds);
    }

    [Fact]
    public void Unload_destroys_once_and_the_next_load_creates_a_new_instance()
    {
        var first = Load();
        UILoading.Unload();
        Assert.Null(UILoading.Instance);
        Assert.False(first.IsAlive());
        // With nothing loaded, Unload does nothing.
        UILoading.Unload();

        var second = Load();
        Assert.NotSame(first, second);
        Assert.Same(second, UILoading.Instance);
    }

    [Fact]
    public void Unload_during_a_load_does_not_stop_it()
    {
        var task = UILoading.LoadAsync();
        // One frame of the three has passed, so Unload comes in the middle of the load. There is
        // no instance yet for it to destroy, and the load goes on to set one.
        engine.Host.Step();
        UILoading.Unload();
        engine.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5));
        Assert.Same(task.Result, UILoading.Instance);
    }

    [Fact]
    public void A_failed_load_leaves_nothing_and_the_next_load_starts_fresh()
    {
        engine.Context.Content.RegisterTemplate("ui/ui_loading", (_, _) => throw new IOException("content missing"));
        var failed = UILoading.LoadAsync();
        engine.Host.RunUntil(() => failed.IsCompleted, TimeSpan.FromSeconds(5));
        // The causes are nested: the task's AggregateException holds the InvalidOperationException
        // with the address, which holds the builder's own IOException.
        var error = Assert.IsType<InvalidOperationException>(failed.Exception!.InnerException);
        Assert.Equal("Failed to instantiate Addressable prefab at address 'ui/ui_loading'.", error.Message);
        Assert.IsType<IOException>(error.InnerException);
        Assert.Null(UILoading.Instance);

        // The failed task must not be kept for later callers, or this working template would never
        // be tried.
        engine.Context.Content.RegisterTemplate("ui/ui_loading", () =>
        {
            var root = SceneObject.CreateTemplate("UILoading");
            root.AddComponent<UILoading>();
            return root;
        });
        Assert.NotNull(Load());
    }

    [Fact]
    public void A_template_without_the_component_is_destroyed_again_with_the_missing_component_message()
    {
        engine.Context.Content.RegisterTemplate("ui/ui_loading", () => SceneObject.CreateTemplate("Empty"));
        var task = UILoading.LoadAsync();
        engine.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5));
        var error = Assert.IsType<MissingComponentException>(task.Exception!.InnerException);
        Assert.Equal("Addressable prefab at address 'ui/ui_loading' does not have component 'Island.Client.UILoading' on its root.", error.Message);
        Assert.Equal(0, engine.Context.Assets.InstanceCount);
        // The instance is already off the asset system's count; the scene is searched after one
        // more frame, when the destruction has taken effect.
        engine.Host.Step();
        Assert.Null(engine.Host.Scene.FindRoot("Empty"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_address_fails_at_once(string? address)
    {
        // No frame is stepped: the error is already in the returned task, and the call itself does
        // not throw.
        var task = AddressablePrefabUtility.LoadAsync<UILoading>(address!, null, false);
        var error = Assert.IsType<ArgumentException>(task.Exception!.InnerException);
        Assert.Equal("address", error.ParamName);
        Assert.StartsWith("Address cannot be empty.", error.Message);
    }

    [Fact]
    public void A_type_outside_the_table_fails_with_its_full_name()
    {
        // This overload finds the address by component type, so a type missing from the table
        // fails before any content is asked for.
        var task = AddressablePrefabUtility.LoadAsync<Recorderless>(null, false);
        var error = Assert.IsType<KeyNotFoundException>(task.Exception!.InnerException);
        Assert.Equal($"No Addressable prefab is registered for component type '{typeof(Recorderless).FullName}'.", error.Message);
        Assert.False(AddressablePrefabUtility.TryGetAddress<Recorderless>(out _));
        Assert.True(AddressablePrefabUtility.TryGetAddress<UIGame>(out var hud));
        Assert.Equal("ui/game/ui_game", hud);
        // The addresses are compared in order, so adding, removing or moving a table entry needs
        // the same change here.
        Assert.Equal(new[] { "ui/ui_manager", "ui/ui_select_appearance", "game/game_manager", "game/select_appearance", "ui/auth/ui_auth", "ui/game/ui_game", "ui/ui_loading" },
            AddressablePrefabUtility.PrefabAddresses.Values);
    }

    [Fact]
    public void Release_answers_true_only_for_asset_system_instances()
    {
        var loading = Load();
        var plain = new SceneObject("plain");
        Assert.False(AddressablePrefabUtility.Release(plain));
        // The cast picks the overload for components, as a bare null would not say which one is
        // meant.
        Assert.False(AddressablePrefabUtility.Release((Component?)null));
        Assert.True(AddressablePrefabUtility.Release(loading));
        // The first release ended the asset system's hold on the instance, so the second finds
        // nothing to release.
        Assert.False(AddressablePrefabUtility.Release(loading));
    }

    [Fact]
    public void A_lease_gives_its_asset_back_once_and_refuses_reads_after_disposal()
    {
        var payload = new List<int> { 1 };
        engine.Context.Content.RegisterAsset("data/list", () => payload);
        // Two handles hold the same asset, so that giving back one too many can be noticed.
        var other = engine.Context.Assets.LoadAssetAsync<List<int>>("data/list");
        var handle = engine.Context.Assets.LoadAssetAsync<List<int>>("data/list");
        engine.Host.Step();
        var lease = new AddressableAssetLease<List<int>>(handle);
        Assert.Same(payload, lease.Asset);

        lease.Dispose();
        // A second Dispose that released again would use up the other handle's hold, and the asset
        // would be gone on the next line.
        lease.Dispose();
        Assert.True(engine.Context.Assets.IsAssetLoaded("data/list"), "the other handle still holds the asset");
        var error = Assert.Throws<ObjectDisposedException>(() => lease.Asset);
        // The object name is the plain class name, without the arity suffix that the runtime type
        // name of a generic class has.
        Assert.Equal("AddressableAssetLease", error.ObjectName);
        engine.Context.Assets.Release(other);
        Assert.False(engine.Context.Assets.IsAssetLoaded("data/list"));
    }

    /// <summary>
    /// Steps the engine until the load is done. The time limit turns a load that hangs into a
    /// failed assertion.
    /// </summary>
    private UILoading Load()
    {
        var task = UILoading.LoadAsync();
        Assert.True(engine.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5)));
        return task.Result;
    }

    /// <summary>
    /// A component type that the address table does not list.
    /// </summary>
    private sealed class Recorderless : Component
    {
    }
}
