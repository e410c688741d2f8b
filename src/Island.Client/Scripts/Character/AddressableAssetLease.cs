using Island.Engine;
using Island.Engine.Assets;

namespace Island.Client;

/// <summary>An owned handle to one loaded asset; disposing it gives the asset back exactly once.</summary>
public sealed class AddressableAssetLease<T> : IDisposable where T : class
{
    private readonly AssetOperation<T> handle;
    private bool released;

    public AddressableAssetLease(AssetOperation<T> handle) => this.handle = handle;

    public T Asset
    {
        get
        {
            if (released)
                throw new ObjectDisposedException("AddressableAssetLease");
            return handle.Result!;
        }
    }

    public void Dispose()
    {
        if (released)
            return;
        released = true;
        if (handle.IsValid)
            EngineContext.Current.Assets.Release(handle);
    }
}
