/*
 * Starts tweens of UI properties by handing the current engine's tween manager the animated
 * object, an end value, a duration and a getter and setter pair. The accessors are static and
 * capture nothing, so one delegate serves all tweens of its kind: the object arrives as an
 * argument and is cast back to its type. An int selector travels along and tells the shared rect
 * accessors which property to touch. Each public method must therefore pass an object, selector
 * and accessor pair that belong together, as the compiler cannot check the casts.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Tweens of UI values. Each is filed under the object it animates (the rect transform, canvas group, graphic
/// or image), so <see cref="Tween.Kill(object, bool)"/> on that object stops it.
/// </summary>
public static class UITweenExtensions
{
    /// <summary>
    /// Selectors passed back to the accessors as s. The Rect pair tells Size from everything else,
    /// and the Axis pair AnchoredX from everything else, so a wrong selector silently animates
    /// another property.
    /// </summary>
    private const int Anchored = 0, AnchoredX = 1, AnchoredY = 2, Size = 3;

    private static readonly TweenGetter<Vector2> RectGet = (o, _, s) =>
        s == Size ? ((RectTransform)o).SizeDelta : ((RectTransform)o).AnchoredPosition;

    private static readonly TweenSetter<Vector2> RectSet = (o, _, s, v) =>
    {
        if (s == Size) ((RectTransform)o).SizeDelta = v;
        else ((RectTransform)o).AnchoredPosition = v;
    };

    private static readonly TweenGetter<float> AxisGet = (o, _, s) =>
        s == AnchoredX ? ((RectTransform)o).AnchoredPosition.X : ((RectTransform)o).AnchoredPosition.Y;

    private static readonly TweenSetter<float> AxisSet = (o, _, s, v) =>
    {
        var rt = (RectTransform)o;
        // Reads the position afresh on each write so that x and y tweens can overlap: at (10, 20),
        // an x step to 15 writes (15, 20) and keeps whatever y another tween has just set.
        var p = rt.AnchoredPosition;
        rt.AnchoredPosition = s == AnchoredX ? new Vector2(v, p.Y) : new Vector2(p.X, v);
    };

    private static readonly TweenGetter<float> GroupAlphaGet = (o, _, _) => ((CanvasGroup)o).Alpha;
    private static readonly TweenSetter<float> GroupAlphaSet = (o, _, _, v) => ((CanvasGroup)o).Alpha = v;
    private static readonly TweenGetter<Color> GraphicColorGet = (o, _, _) => ((Graphic)o).Color;
    private static readonly TweenSetter<Color> GraphicColorSet = (o, _, _, v) => ((Graphic)o).Color = v;
    private static readonly TweenGetter<float> FillGet = (o, _, _) => ((Image)o).FillAmount;
    private static readonly TweenSetter<float> FillSet = (o, _, _, v) => ((Image)o).FillAmount = v;

    /// <summary>
    /// Looked up on each call, so a tween belongs to the engine that is current when it is created.
    /// </summary>
    private static TweenManager Manager => Engine.Current.Tweens;

    /// <summary>Anchored position.</summary>
    public static Tweener TweenAnchoredPosition(this RectTransform rect, Vector2 end, float duration)
    {
        // An extension method can be called on null, and a null passes the accessors' casts, so it
        // is rejected here before a tween exists.
        ArgumentNullException.ThrowIfNull(rect);
        return Manager.ContextValue<Vector2, Vector2Math>(rect, null, Anchored, RectGet, RectSet, end, duration);
    }

    /// <summary>Anchored x only; y stays free for other animations.</summary>
    public static Tweener TweenAnchoredPositionX(this RectTransform rect, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Manager.ContextValue<float, FloatMath>(rect, null, AnchoredX, AxisGet, AxisSet, end, duration);
    }

    /// <summary>Anchored y only; x stays free for other animations.</summary>
    public static Tweener TweenAnchoredPositionY(this RectTransform rect, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Manager.ContextValue<float, FloatMath>(rect, null, AnchoredY, AxisGet, AxisSet, end, duration);
    }

    /// <summary>Size delta (the size when the anchors are together).</summary>
    public static Tweener TweenSizeDelta(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Manager.ContextValue<Vector2, Vector2Math>(rect, null, Size, RectGet, RectSet, end, duration);
    }

    /// <summary>
    /// Fades the whole subtree, since the render list multiplies group alpha down the hierarchy;
    /// the overload for a graphic changes only that graphic's own colour.
    /// </summary>
    public static Tweener TweenAlpha(this CanvasGroup group, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Manager.ContextValue<float, FloatMath>(group, null, 0, GroupAlphaGet, GroupAlphaSet, end, duration);
    }

    /// <summary>
    /// Writes all four channels, so it competes over alpha with a TweenAlpha running on the same
    /// graphic.
    /// </summary>
    public static Tweener TweenColor(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Manager.ContextValue<Color, ColorMath>(graphic, null, 0, GraphicColorGet, GraphicColorSet, end, duration);
    }

    /// <summary>The colour's alpha; the other channels are kept as they are at each step.</summary>
    public static Tweener TweenAlpha(this Graphic graphic, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Manager.ContextAlpha(graphic, null, GraphicColorGet, GraphicColorSet, end, duration);
    }

    /// <summary>
    /// The end value is handed on without clamping.
    /// </summary>
    public static Tweener TweenFillAmount(this Image image, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Manager.ContextValue<float, FloatMath>(image, null, 0, FillGet, FillSet, end, duration);
    }
}
