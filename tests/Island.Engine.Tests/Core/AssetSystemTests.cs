/*
 * Checks the asset system's asynchronous operations: instantiating templates, loading shared
 * assets and downloading remote content. Each test registers its content by key with a new host,
 * starts operations and steps the host, since they finish during frames and not in the call that
 * starts them. Results, failures and progress are then read from the operation handle, and
 * releasing handles or instances is expected to unload what they held.
 */
using Island.Engine;
using Island.Engine.Assets;

namespace Island.Engine.Tests.Core;

public sealed class AssetSystemTests
{
    private sealed class Screen : Component
    {
        public string Title = "";
    }

    /// <summary>
    /// Records its disposal, so a test can tell the moment the shared asset is really unloaded.
    /// </summary>
    private sealed class Payload : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// The title is set on the template only, so finding it on an instance shows that component
    /// data is carried over.
    /// </summary>
    private static SceneObject BuildScreen()
    {
        var root = SceneObject.CreateTemplate("screen");
        root.AddComponent<Screen>().Title = "登录";
        return root;
    }

    [Fact]
    public void Instantiate_completes_on_a_later_frame_under_the_parent_and_release_by_instance_destroys_it()
    {
        using var host = new EngineHost();
        var assets = host.Context.Assets;
        host.Context.Content.RegisterTemplate("ui/screen", BuildScreen);
        var parent = new SceneObject("parent");

        var op = assets.InstantiateAsync("ui/screen", parent.Transform);
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(AssetOperationStatus.Succeeded, op.Status);
        var instance = op.Result!;
        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal("登录", instance.GetComponent<Screen>()!.Title);
        Assert.True(assets.IsTemplateLoaded("ui/screen"));

        Assert.False(assets.ReleaseInstance(parent), "objects the asset system did not create are not its to release");
        Assert.True(parent.IsAlive());
        // Releasing the only instance does three things at once, without a step: it destroys the
        // object, invalidates the operation that made it and unloads the template. A second
        // release then returns false.
        Assert.True(assets.ReleaseInstance(instance));
        Assert.False(instance.IsAlive());
        Assert.False(op.IsValid);
        Assert.False(assets.IsTemplateLoaded("ui/screen"));
        Assert.False(assets.ReleaseInstance(instance));
    }

    [Fact]
    public void Failures_are_reported_by_status_and_error_never_thrown_at_the_awaiter()
    {
        using var host = new EngineHost();
        // Waits a frame before throwing, so the failure arises in the middle of an asynchronous
        // load, unlike the unknown key, which has no loader at all.
        host.Context.Content.RegisterTemplate("broken", async (_, _) =>
        {
            await MainThread.NextFrame();
            throw new InvalidOperationException("disk on fire");
        });
        var missing = host.Context.Assets.InstantiateAsync("nowhere");
        var broken = host.Context.Assets.InstantiateAsync("broken");
        host.Step(3);

        Assert.Equal(AssetOperationStatus.Failed, missing.Status);
        Assert.IsType<KeyNotFoundException>(missing.OperationException);
        Assert.Equal(AssetOperationStatus.Failed, broken.Status);
        Assert.Equal("disk on fire", broken.OperationException!.Message);
        // The task completes normally even though the load failed, so an awaiter has to check the
        // status; the result is null.
        Assert.True(broken.Task.IsCompletedSuccessfully);
        Assert.Null(broken.Result);
        Assert.Equal(0, host.Context.Assets.InstanceCount);
    }

    [Fact]
    public void A_loaded_asset_is_shared_and_unloads_when_its_last_handle_is_released()
    {
        using var host = new EngineHost();
        var created = 0;
        Payload? payload = null;
        // The factory counts its runs; two loads of the same key must lead to one run and one
        // shared object.
        host.Context.Content.RegisterAsset("data/p", () =>
        {
            created++;
            return payload = new Payload();
        });
        var a = host.Context.Assets.LoadAssetAsync<Payload>("data/p");
        var b = host.Context.Assets.LoadAssetAsync<Payload>("data/p");
        host.Step();
        Assert.Same(a.Result, b.Result);
        Assert.Equal(1, created);

        host.Context.Assets.Release(a);
        Assert.False(payload!.Disposed);
        // A handle gives up its share only once. If this second release counted, the payload would
        // be disposed while b still holds it.
        host.Context.Assets.Release(a);
        Assert.False(payload.Disposed, "releasing one handle twice counts once");
        host.Context.Assets.Release(b);
        Assert.True(payload.Disposed);
        Assert.False(host.Context.Assets.IsAssetLoaded("data/p"));

        // The key exists but yields a Payload, so asking for a string fails by status with a cast
        // error, not by an exception from the call.
        var wrongType = host.Context.Assets.LoadAssetAsync<string>("data/p");
        host.Step();
        Assert.Equal(AssetOperationStatus.Failed, wrongType.Status);
        Assert.IsType<InvalidCastException>(wrongType.OperationException);
    }

    [Fact]
    public void Download_reports_size_and_a_rising_completion_fraction()
    {
        using var host = new EngineHost();
        // Reports up to 0.75 and never 1, so the final fraction of 1 must come from the completion
        // itself.
        host.Context.Content.RegisterRemoteContent("characters", 4096, async (progress, _) =>
        {
            foreach (var f in new[] { 0.25f, 0.5f, 0.75f })
            {
                progress(f);
                await MainThread.NextFrame();
            }
        });
        var size = host.Context.Assets.GetDownloadSizeAsync("characters");
        host.Step();
        Assert.Equal(4096, size.Result);

        var download = host.Context.Assets.DownloadDependenciesAsync("characters");
        var seen = new List<float>();
        // The limit of 6 frames keeps a download that never finishes from hanging the test.
        for (var i = 0; i < 6 && !download.IsDone; i++)
        {
            host.Step();
            seen.Add(download.PercentComplete);
        }
        Assert.Equal(AssetOperationStatus.Succeeded, download.Status);
        // Comparing with the sorted copy shows that progress never falls; equal neighbours are
        // allowed.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(1f, download.PercentComplete);

        // Content already downloaded has nothing left to fetch, so the size drops from 4096 to 0.
        var after = host.Context.Assets.GetDownloadSizeAsync("characters");
        host.Step();
        Assert.Equal(0, after.Result);
    }
}
