namespace Platform;

/// <summary>
/// The handle of one asset load. Handles of the same key and type share one loaded asset; the asset is dropped when
/// the last handle is released. Whoever receives a handle owns it and must release it.
/// </summary>
public abstract class AssetHandle : AssetOperation
{
    public string Key { get; }
    public abstract Type AssetType { get; }
    internal AssetStore.Entry? entry;

    private protected AssetHandle(string key) => Key = key;

    protected override string Describe() => $" ('{AssetKey.Printable(Key)}')";
}

/// <summary>A typed asset load handle; <see cref="Result"/> is the asset once <see cref="AssetOperation.Status"/> is Succeeded.</summary>
public sealed class AssetHandle<T> : AssetHandle
{
    private readonly AssetStore? _store;

    public T? Result { get; private set; }
    public override object? ResultObject => Result;
    public override Type AssetType => typeof(T);

    public override float PercentComplete => IsDone ? 1f : entry?.Progress ?? 0f;

    internal AssetHandle(AssetStore? store, string key) : base(key) => _store = store;

    internal void SetSucceeded(T result)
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

    protected override void OnReleased()
    {
        _store?.OnHandleReleased(this);
        if (!IsDone) SetFailed(new AssetStoreException("Released before completion"));
        Result = default;
    }
}
