namespace Platform;

/// <summary>
/// Marks a subtree as a layer of its own for keyboard focus: a dialog, a screen laid over the scene. While the
/// scope is active and takes input (no canvas group above it stops raycasts), the <see cref="FocusNavigator"/>
/// moves focus only among the buttons inside the topmost such scope; buttons outside every scope form the base
/// layer. Scopes are ordered like their canvases are drawn (overlay above camera canvases, then sorting order),
/// and between equals the one enabled last is on top.
/// </summary>
public sealed class FocusScope : Component
{
    private static long _enableCounter;

    /// <summary>The button focused when the scope opens; null or unusable falls back to the first in tab order.</summary>
    public Func<Button?>? DefaultFocus { get; set; }

    /// <summary>
    /// The layer uses the arrow keys itself (a crop square moved with them): while it is on top the navigator
    /// leaves them to it and only counts them as keyboard use (the ring shows); Tab still moves focus.
    /// </summary>
    public bool TakesArrowKeys { get; set; }

    /// <summary>Grows each time a scope is enabled: the later one of two equal scopes is on top.</summary>
    internal long EnabledOrder { get; private set; }

    /// <summary>Active, enabled and not faded out of input by a canvas group.</summary>
    public bool IsLive => IsActiveAndEnabled && !IsDestroyed && CanvasGroup.IsBlockingRaycasts(Transform);

    protected override void OnEnable()
    {
        EnabledOrder = Interlocked.Increment(ref _enableCounter);
        FocusNavigator.Register(this);
    }

    protected override void OnDisable() => FocusNavigator.Unregister(this);

    /// <summary>The nearest scope at or above <paramref name="t"/>, or null for the base layer.</summary>
    public static FocusScope? Of(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<FocusScope>() is { } scope) return scope;
        return null;
    }
}
