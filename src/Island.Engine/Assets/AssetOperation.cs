using System.Runtime.CompilerServices;

namespace Island.Engine.Assets;

public enum AssetOperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>
/// A handle to one asynchronous asset-system operation. It completes on the main thread, never
/// in the frame it was started. Awaiting it never throws for a failed operation: check
/// <see cref="Status"/> and <see cref="OperationException"/>. The holder gives it back with
/// <see cref="AssetSystem.Release(AssetOperation)"/>; after that <see cref="IsValid"/> is false.
/// </summary>
public class AssetOperation
{
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.None);
    private Action<AssetOperation>? onRelease;

    internal AssetOperation(string key, Action<AssetOperation>? onRelease)
    {
        Key = key;
        this.onRelease = onRelease;
    }

    public string Key { get; }

    public AssetOperationStatus Status { get; private set; }

    public bool IsDone => Status != AssetOperationStatus.None;

    /// <summary>The failure of a failed operation.</summary>
    public Exception? OperationException { get; private set; }

    /// <summary>Completion fraction, 0 to 1, never decreasing.</summary>
    public float PercentComplete { get; private set; }

    /// <summary>False once the handle was given back.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Completes (never faults) when the operation ends.</summary>
    public Task Task => completion.Task;

    public TaskAwaiter GetAwaiter() => completion.Task.GetAwaiter();

    internal void ReportProgress(float fraction)
    {
        if (fraction > PercentComplete)
            PercentComplete = MathF.Min(1f, fraction);
    }

    internal virtual void Succeed(object? result)
    {
        PercentComplete = 1f;
        Status = AssetOperationStatus.Succeeded;
        completion.TrySetResult();
    }

    internal virtual void Fail(Exception error)
    {
        OperationException = error;
        Status = AssetOperationStatus.Failed;
        completion.TrySetResult();
    }

    internal void Release()
    {
        if (!IsValid)
            return;
        IsValid = false;
        var release = onRelease;
        onRelease = null;
        release?.Invoke(this);
    }
}

/// <summary>An operation with a result: the instance or the loaded asset.</summary>
public sealed class AssetOperation<T> : AssetOperation
{
    private readonly TaskCompletionSource<T?> typed = new(TaskCreationOptions.None);

    internal AssetOperation(string key, Action<AssetOperation>? onRelease) : base(key, onRelease)
    {
    }

    /// <summary>The result of a successful operation; default otherwise.</summary>
    public T? Result { get; private set; }

    /// <summary>Completes with <see cref="Result"/> (default for a failed operation), never faults.</summary>
    public new Task<T?> Task => typed.Task;

    public new TaskAwaiter<T?> GetAwaiter() => typed.Task.GetAwaiter();

    internal override void Succeed(object? result)
    {
        Result = (T?)result;
        base.Succeed(result);
        typed.TrySetResult(Result);
    }

    internal override void Fail(Exception error)
    {
        base.Fail(error);
        typed.TrySetResult(default);
    }
}

/// <summary>A reference to content by address, as content data holds it.</summary>
[Serializable]
public sealed class AssetReference
{
    public string Address = string.Empty;

    public AssetReference()
    {
    }

    public AssetReference(string address) => Address = address;

    /// <summary>True when the reference names an address at all.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(Address);

    public override string ToString() => Address;
}
