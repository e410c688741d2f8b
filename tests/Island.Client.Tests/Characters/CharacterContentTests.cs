/*
 * Tests catalogue leases, instance ownership, preview switching and downloads against a
 * TestEngine. The constructor registers a small catalogue and two item templates, "a" and "b",
 * whose loads wait on gates, so a test decides which load finishes first by completing a gate. Run
 * and Fails then drive the engine host until the task under test ends, for at most five seconds.
 * xUnit creates a new instance of the class per test, so the engine, gates and load counter start
 * fresh each time.
 */
using Island.Engine;
using Island.Engine.Assets;

namespace Island.Client.Tests.Characters;

public sealed class CharacterContentTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly Dictionary<string, TaskCompletionSource> gates = new();
    /// <summary>
    /// Counts calls of the catalogue factory, which shows whether a second lease shares the loaded
    /// asset or loads it again.
    /// </summary>
    private int catalogLoads;

    public CharacterContentTests()
    {
        // Tests pick the parts by position: 2 has no reference, 3 has a blank address and 4 names
        // an address with nothing registered. Keep that order when adding entries. The first two
        // ids differ only in case, to test which of them a lookup returns.
        var catalog = new CharacterContentCatalog(
            [new CharacterPrefabEntry("preset-a", "A", CharacterSlot.Preset, new AssetReference("characters/preset_a"))],
            [
                new CharacterPrefabEntry("Hat-Red", "红帽", CharacterSlot.Headgear, new AssetReference("characters/hat_red")),
                new CharacterPrefabEntry("hat-red", "重复", CharacterSlot.Headgear, new AssetReference("characters/hat_red2")),
                new CharacterPrefabEntry("no-template", "无", CharacterSlot.Miscellaneous, null),
                new CharacterPrefabEntry("blank-template", "空", CharacterSlot.Miscellaneous, new AssetReference(" ")),
                new CharacterPrefabEntry("missing", "缺", CharacterSlot.Miscellaneous, new AssetReference("characters/missing")),
            ],
            [new CharacterAnimationEntry("anim-dance-1/dance-1", "Dance 1", "characters/anim/dance_1")]);
        engine.Context.Content.RegisterAsset(CharacterContentCatalog.Address, () =>
        {
            catalogLoads++;
            return catalog;
        });
        foreach (var name in new[] { "a", "b" })
        {
            // A completed gate stays completed, so later loads of the same template pass straight
            // through. Calling SetResult on it a second time would throw.
            var gate = new TaskCompletionSource();
            gates[name] = gate;
            engine.Context.Content.RegisterTemplate("characters/item_" + name, async (_, _) =>
            {
                await gate.Task;
                return SceneObject.CreateTemplate("Item_" + name);
            });
        }
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The host has to be pumped while waiting. Asserting the outcome of RunUntil makes a timeout
    /// fail here, where reading Result on an unfinished task would block the test thread.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        Assert.True(engine.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5)));
        return task.Result;
    }

    private void Run(Task task)
    {
        Assert.True(engine.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
    }

    /// <summary>
    /// The RunUntil result can be ignored, since a task that timed out is not faulted and fails the
    /// next assertion. The task wraps its error in an AggregateException, so the inner one is
    /// returned for tests to inspect.
    /// </summary>
    private Exception Fails(Task task)
    {
        engine.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5));
        Assert.True(task.IsFaulted);
        return task.Exception!.InnerException!;
    }

    private static CharacterPrefabEntry Entry(string name) =>
        new("item-" + name, name, CharacterSlot.Top, new AssetReference("characters/item_" + name));

    [Fact]
    public void Catalogue_lookups_ignore_case_take_the_first_match_and_find_nothing_for_blank_ids()
    {
        using var lease = Run(CharacterContentService.LoadCatalogAsync());
        var catalog = lease.Asset;

        // Both spellings find the first entry, even "hat-red", which matches the second entry's id
        // exactly. List order therefore outranks an exact-case match.
        Assert.Equal("红帽", catalog.FindPart("HAT-RED")!.DisplayName);
        Assert.Equal("红帽", catalog.FindPart("hat-red")!.DisplayName);
        Assert.Equal("A", catalog.FindPreset("Preset-A")!.DisplayName);
        Assert.Equal("characters/anim/dance_1", catalog.FindAnimation("ANIM-DANCE-1/DANCE-1")!.Address);
        // The id exists, but as a preset; the part lookup must not search the other lists.
        Assert.Null(catalog.FindPart("preset-a"));
        foreach (var blank in new[] { null, "", "   " })
        {
            Assert.Null(catalog.FindAnimation(blank));
            Assert.Null(catalog.FindPart(blank));
            Assert.Null(catalog.FindPreset(blank));
        }

        var empty = new CharacterContentCatalog();
        Assert.Empty(empty.Presets);
        Assert.Empty(empty.Parts);
        Assert.Empty(empty.Animations);
    }

    [Fact]
    public void A_lease_gives_its_asset_back_once_and_a_failed_load_leaves_nothing()
    {
        var first = Run(CharacterContentService.LoadCatalogAsync());
        var second = Run(CharacterContentService.LoadCatalogAsync());
        Assert.Same(first.Asset, second.Asset);
        Assert.Equal(1, catalogLoads);

        // Disposing the first lease twice may give back only its own share. If the second call
        // counted as well, the asset would be unloaded while the other lease still holds it, and
        // the IsAssetLoaded check below would fail.
        first.Dispose();
        first.Dispose();
        Assert.Throws<ObjectDisposedException>(() => first.Asset);
        Assert.True(engine.Context.Assets.IsAssetLoaded(CharacterContentCatalog.Address));
        second.Dispose();
        Assert.False(engine.Context.Assets.IsAssetLoaded(CharacterContentCatalog.Address));

        var cause = new IOException("catalogue unreadable");
        // The last lease has just unloaded the asset, so the next load must go to this failing
        // loader. Its exception has to survive as the inner exception of the key error.
        engine.Context.Content.RegisterAsset<CharacterContentCatalog>(CharacterContentCatalog.Address, (_, _) => Task.FromException<object>(cause));
        var error = Fails(CharacterContentService.LoadCatalogAsync());
        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal("Addressable operation failed for key 'characters/catalog'.", error.Message);
        Assert.Same(cause, error.InnerException);
        Assert.False(engine.Context.Assets.IsAssetLoaded(CharacterContentCatalog.Address));
    }

    [Fact]
    public void Instantiating_an_entry_checks_its_reference_and_gives_a_failed_handle_back()
    {
        using var lease = Run(CharacterContentService.LoadCatalogAsync());
        var parts = lease.Asset.Parts;

        // A missing entry throws at the call; a broken one faults the task.
        Assert.Equal("entry", Assert.Throws<ArgumentNullException>(() => { _ = CharacterContentService.InstantiateAsync(null!, null, false); }).ParamName);
        // A null reference and a blank address are refused alike, with the entry id in the message
        // to show which entry is at fault.
        Assert.Equal("Character entry has no valid prefab reference: no-template",
            Fails(CharacterContentService.InstantiateAsync(parts[2], null, false)).Message);
        Assert.Equal("Character entry has no valid prefab reference: blank-template",
            Fails(CharacterContentService.InstantiateAsync(parts[3], null, false)).Message);

        var missing = Fails(CharacterContentService.InstantiateAsync(parts[4], null, false));
        // The key in the message is the entry id, "missing", and not the address
        // "characters/missing".
        Assert.Equal("Addressable operation failed for key 'missing'.", missing.Message);
        Assert.IsType<KeyNotFoundException>(missing.InnerException);
        Assert.Equal(0, engine.Context.Assets.InstanceCount);

        var parent = new SceneObject("Mount");
        // The gate is opened before Run; otherwise the load would wait until the timeout.
        gates["a"].SetResult();
        var instance = Run(CharacterContentService.InstantiateAsync(Entry("a"), parent.Transform, false));
        Assert.Same(parent.Transform, instance.Transform.Parent);
        // Only the first release of a live instance returns true. A repeated release, null and an
        // object the service did not create all return false, and the foreign object stays alive.
        Assert.True(CharacterContentService.ReleaseInstance(instance));
        Assert.False(instance.IsAlive());
        Assert.False(CharacterContentService.ReleaseInstance(instance));
        Assert.False(CharacterContentService.ReleaseInstance(null));
        Assert.False(CharacterContentService.ReleaseInstance(parent));
        Assert.True(parent.IsAlive());
        // The released instance was the only one made from this template, so the template is
        // unloaded with it.
        Assert.False(engine.Context.Assets.IsTemplateLoaded("characters/item_a"));
    }

    [Fact]
    public void The_last_show_wins_whichever_instance_arrives_first()
    {
        var presenter = new SceneObject("Presenter").AddComponent<CharacterPreviewPresenter>();
        // Both shows are pending behind closed gates. B is requested last, so it must win although
        // A's load is completed after it.
        var showA = presenter.ShowAsync(Entry("a"));
        var showB = presenter.ShowAsync(Entry("b"));

        gates["b"].SetResult();
        engine.Host.RunUntil(() => showB.IsCompleted, TimeSpan.FromSeconds(5));
        Assert.Equal("Item_b", presenter.CurrentInstance!.Name);
        Assert.Same(presenter.Transform, presenter.CurrentInstance.Transform.Parent);

        gates["a"].SetResult();
        engine.Host.RunUntil(() => showA.IsCompleted, TimeSpan.FromSeconds(5));
        // The overtaken show ends normally and not as a fault, but its instance is given back: one
        // instance remains and A's template is unloaded.
        Assert.True(showA.IsCompletedSuccessfully);
        Assert.Equal("Item_b", presenter.CurrentInstance!.Name);
        Assert.Equal(1, engine.Context.Assets.InstanceCount);
        Assert.False(engine.Context.Assets.IsTemplateLoaded("characters/item_a"));

        // A later show replaces the current one and gives it back.
        var shown = presenter.CurrentInstance;
        // Gate "a" is already open, so this show needs no further release even though the template
        // has to be loaded again.
        var again = presenter.ShowAsync(Entry("a"));
        engine.Host.RunUntil(() => again.IsCompleted, TimeSpan.FromSeconds(5));
        Assert.Equal("Item_a", presenter.CurrentInstance!.Name);
        Assert.False(shown.IsAlive());
        Assert.Equal(1, engine.Context.Assets.InstanceCount);
    }

    [Fact]
    public void Clear_drops_pending_shows_and_destroying_the_presenter_gives_everything_back()
    {
        var mount = new SceneObject("Mount");
        var presenter = new SceneObject("Presenter").AddComponent<CharacterPreviewPresenter>();
        presenter.visualRoot = mount.Transform;
        var show = presenter.ShowAsync(Entry("a"));
        // Nothing is shown yet at this point, so Clear has to invalidate the pending show;
        // otherwise the instance would appear once the gate opens.
        presenter.Clear();
        gates["a"].SetResult();
        engine.Host.RunUntil(() => show.IsCompleted, TimeSpan.FromSeconds(5));
        Assert.Null(presenter.CurrentInstance);
        Assert.Equal(0, engine.Context.Assets.InstanceCount);

        var failed = presenter.ShowAsync(new CharacterPrefabEntry("x", "x", CharacterSlot.Top, null));
        Assert.IsType<InvalidOperationException>(Fails(failed));

        // The presenter must still work after the cleared show and the failed one before it.
        Run(presenter.ShowAsync(Entry("a")));
        var shown = presenter.CurrentInstance!;
        Assert.Same(mount.Transform, shown.Transform.Parent);

        // This presenter has no visualRoot, so its instance hangs below the presenter itself. The
        // other instance hangs below the mount, outside its presenter's hierarchy, so destroying
        // that presenter must release it explicitly.
        var own = new SceneObject("Own").AddComponent<CharacterPreviewPresenter>();
        gates["b"].SetResult();
        Run(own.ShowAsync(Entry("b")));
        Assert.Equal(2, engine.Context.Assets.InstanceCount);

        presenter.SceneObject.Destroy();
        own.SceneObject.Destroy();
        // The checks follow one host step, so the release may happen during that frame and need
        // not be finished inside Destroy.
        engine.Host.Step();
        Assert.False(shown.IsAlive());
        Assert.Equal(0, engine.Context.Assets.InstanceCount);
        Assert.False(engine.Context.Assets.IsTemplateLoaded("characters/item_a"));
        Assert.False(engine.Context.Assets.IsTemplateLoaded("characters/item_b"));
    }

    [Fact]
    public void Download_reports_a_rising_series_ending_with_exactly_one()
    {
        engine.Context.Content.RegisterRemoteContent("characters/remote", 4096, async (report, _) =>
        {
            // The repeated 0.35 tests that a stalled download does not break the series. Waiting a
            // frame after each report lets progress be observed between the values.
            foreach (var f in new[] { 0.1f, 0.35f, 0.35f, 0.8f })
            {
                report(f);
                await MainThread.NextFrame();
            }
        });
        Assert.Equal(4096L, Run(CharacterContentService.GetDownloadSizeAsync("characters/remote")));

        var series = new List<float>();
        var download = CharacterContentService.DownloadDependenciesAsync("characters/remote", series.Add);
        Assert.True(engine.Host.RunUntil(() => download.IsCompleted, TimeSpan.FromSeconds(5)));
        Assert.True(download.IsCompletedSuccessfully);
        Assert.True(series.Count >= 3, string.Join(" ", series));
        // Comparing with the sorted copy allows equal neighbours but no step backwards.
        Assert.Equal(series.Order(), series);
        Assert.Contains(0.8f, series);
        // The loader stops at 0.8, so the closing 1 has to be added on completion.
        Assert.Equal(1f, series[^1]);
        Assert.Equal(0L, Run(CharacterContentService.GetDownloadSizeAsync("characters/remote")));

        // Nothing is registered for this key, and the progress callback is null; the download must
        // still complete successfully.
        Run(CharacterContentService.DownloadDependenciesAsync("characters/local", null));
    }

    [Fact]
    public void A_failed_download_raises_the_key_error_and_reports_no_final_one()
    {
        engine.Context.Content.RegisterRemoteContent("characters/broken", 100, async (report, _) =>
        {
            report(0.5f);
            await MainThread.NextFrame();
            throw new IOException("connection reset");
        });
        var series = new List<float>();
        var error = Fails(CharacterContentService.DownloadDependenciesAsync("characters/broken", series.Add));
        Assert.Equal("Addressable operation failed for key 'characters/broken'.", error.Message);
        Assert.IsType<IOException>(error.InnerException);
        // The final 1 stands for success, so a download that breaks after 0.5 must not report it.
        Assert.DoesNotContain(1f, series);

        var size = Fails(CharacterContentService.GetDownloadSizeAsync(" "));
        Assert.Equal("Addressable operation failed for key ' '.", size.Message);
    }
}
