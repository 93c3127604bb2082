namespace Platform;

/// <summary>Reads a context object's animated value; key and selector say which part (a material property, an axis...).</summary>
internal delegate T TweenGetter<T>(object context, string? key, int selector);

/// <summary>Writes a context object's animated value.</summary>
internal delegate void TweenSetter<T>(object context, string? key, int selector, T value);

/// <summary>
/// How a tween reaches its value: either a caller's getter and setter, or a static accessor pair on a context
/// object (the engine's own extensions use those, so starting them allocates no delegates).
/// </summary>
internal struct TweenAccessor<T>
{
    private Func<T>? _get;
    private Action<T>? _set;
    private object? _context;
    private string? _key;
    private int _selector;
    private TweenGetter<T>? _contextGet;
    private TweenSetter<T>? _contextSet;

    public void Use(Func<T> get, Action<T> set)
    {
        this = default;
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
    }

    public void Use(object context, string? key, int selector, TweenGetter<T> get, TweenSetter<T> set)
    {
        this = default;
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _key = key;
        _selector = selector;
        _contextGet = get;
        _contextSet = set;
    }

    public readonly T Read() => _get != null ? _get() : _contextGet!(_context!, _key, _selector);

    public readonly void Write(T value)
    {
        if (_set != null) _set(value);
        else _contextSet!(_context!, _key, _selector, value);
    }

    public void Clear() => this = default;
}
