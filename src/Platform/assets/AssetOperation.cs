namespace Platform;

/// <summary>
/// An asset store operation: completes on the main loop with a status, a result or an error. A sequence can yield
/// it. Released operations are no longer valid.
/// </summary>
public abstract class AssetOperation : AsyncOperation
{
    public AsyncOperationStatus Status { get; private set; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Why the operation failed; null unless <see cref="Status"/> is Failed.</summary>
    public Exception? OperationException { get; private set; }

    /// <summary>The failure text; null unless failed.</summary>
    public string? Error => OperationException?.Message;

    /// <summary>Progress in [0, 1]; 1 once done.</summary>
    public virtual float PercentComplete => IsDone ? 1f : Progress;

    /// <summary>The result as an object (the asset of a load).</summary>
    public abstract object? ResultObject { get; }

    /// <summary>Gives the operation back. Releasing twice logs a warning and does nothing.</summary>
    public void Release()
    {
        if (!IsValid)
        {
            Debug.LogWarning($"[Assets] Release of an operation that is no longer valid{Describe()}");
            return;
        }
        IsValid = false;
        OnReleased();
    }

    protected virtual string Describe() => "";

    protected virtual void OnReleased() { }

    private protected void Succeed()
    {
        Status = AsyncOperationStatus.Succeeded;
        Complete();
    }

    private protected void Fail(Exception error)
    {
        OperationException = error;
        Status = AsyncOperationStatus.Failed;
        Complete();
    }
}

/// <summary>An asset store operation with a typed result.</summary>
public class AssetOperation<TResult> : AssetOperation
{
    public TResult? Result { get; private set; }

    public override object? ResultObject => Result;

    internal void SetSucceeded(TResult result)
    {
        if (IsDone) return;
        Result = result;
        Succeed();
    }

    internal void SetFailed(Exception error)
    {
        if (IsDone) return;
        Fail(error);
    }

    internal void SetFailed(string message) => SetFailed(new AssetStoreException(message));

    protected override void OnReleased()
    {
        if (!IsDone) SetFailed("Released before completion");
        Result = default;
    }
}
