/*
 * Builds tweens for transforms, cameras, materials and sprite renderers out of static getter and
 * setter pairs. The public methods reject null objects, then pass the object, a pair and a
 * selector or property name to the current engine's TweenManager, which rents a pooled tween,
 * starts it and files it under the object. Rotations and paths rent their tween here instead,
 * because they carry extra settings. Nothing is animated during the call: the start value is read
 * when the tween begins, in a manager update.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Tweens of engine objects. Each is filed under the object it animates (the transform, camera, material or
/// renderer), so <see cref="Tween.Kill(object, bool)"/> on that object stops it. They allocate nothing beyond the
/// pooled tween.
/// </summary>
public static class TweenExtensions
{
    /// <summary>
    /// Selectors shared by TransformGet and TransformSet, whose switches must agree on every value.
    /// LocalEuler has no case of its own and lands in the default arm, so a new selector added
    /// without a case would animate the local Euler angles.
    /// </summary>
    private const int Position = 0, LocalPosition = 1, LocalScale = 2, Euler = 3, LocalEuler = 4;

    /// <summary>
    /// The lambda captures nothing and gets its transform as an argument, so this one delegate
    /// serves every transform tween without allocating.
    /// </summary>
    private static readonly TweenGetter<Vector3> TransformGet = (o, _, s) =>
    {
        var t = (Transform)o;
        return s switch
        {
            Position => t.Position,
            LocalPosition => t.LocalPosition,
            LocalScale => t.LocalScale,
            Euler => t.EulerAngles,
            _ => t.LocalEulerAngles,
        };
    };

    private static readonly TweenSetter<Vector3> TransformSet = (o, _, s, v) =>
    {
        var t = (Transform)o;
        switch (s)
        {
            case Position: t.Position = v; break;
            case LocalPosition: t.LocalPosition = v; break;
            case LocalScale: t.LocalScale = v; break;
            case Euler: t.EulerAngles = v; break;
            default: t.LocalEulerAngles = v; break;
        }
    };

    // Selector = space (Position or LocalPosition) * 3 + axis.
    private static readonly TweenGetter<float> AxisGet = (o, _, s) =>
    {
        var t = (Transform)o;
        // Undoes the packing done in Axis: selector 5 gives 5 / 3 = 1, the local position, and 5 %
        // 3 = 2, the Z axis.
        var v = s / 3 == Position ? t.Position : t.LocalPosition;
        return (s % 3) switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    };

    private static readonly TweenSetter<float> AxisSet = (o, _, s, x) =>
    {
        var t = (Transform)o;
        bool world = s / 3 == Position;
        // The vector is read afresh at each write and only one component replaced, so writing X =
        // 5 at (1, 2, 3) gives (5, 2, 3). Tweens of different axes, or other code moving them,
        // therefore do not undo each other.
        var v = world ? t.Position : t.LocalPosition;
        switch (s % 3)
        {
            case 0: v.X = x; break;
            case 1: v.Y = x; break;
            default: v.Z = x; break;
        }
        // v is a copy, so the change only takes effect once it is assigned back, in the same space
        // it was read from.
        if (world) t.Position = v; else t.LocalPosition = v;
    };

    private static readonly TweenGetter<float> OrthoGet = (o, _, _) => ((Camera)o).OrthographicSize;
    private static readonly TweenSetter<float> OrthoSet = (o, _, _, v) => ((Camera)o).OrthographicSize = v;
    /// <summary>
    /// The key is non-null here because TweenFloat checks the property name before it starts the
    /// tween.
    /// </summary>
    private static readonly TweenGetter<float> MaterialFloatGet = (o, k, _) => ((Material)o).GetFloat(k!);
    private static readonly TweenSetter<float> MaterialFloatSet = (o, k, _, v) => ((Material)o).SetFloat(k!, v);
    /// <summary>
    /// Shared by TweenColor and TweenAlpha, which both check the property name first.
    /// </summary>
    private static readonly TweenGetter<Color> MaterialColorGet = (o, k, _) => ((Material)o).GetColor(k!);
    private static readonly TweenSetter<Color> MaterialColorSet = (o, k, _, v) => ((Material)o).SetColor(k!, v);
    private static readonly TweenGetter<Color> SpriteColorGet = (o, _, _) => ((SpriteRenderer)o).Color;
    private static readonly TweenSetter<Color> SpriteColorSet = (o, _, _, v) => ((SpriteRenderer)o).Color = v;

    /// <summary>
    /// Looked up at each call, so a tween belongs to the engine that is current when it is created.
    /// </summary>
    private static TweenManager Manager => Engine.Current.Tweens;

    private static Tweener Vector(Transform t, int selector, Vector3 end, float duration)
    {
        // Checked before the manager rents an instance, so a null transform takes nothing out of
        // the pool.
        ArgumentNullException.ThrowIfNull(t);
        return Manager.ContextValue<Vector3, Vector3Math>(t, null, selector, TransformGet, TransformSet, end, duration);
    }

    private static Tweener Axis(Transform t, int space, int axis, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        // Packs space and axis into one selector: local Y is 1 * 3 + 1 = 4.
        return Manager.ContextValue<float, FloatMath>(t, null, space * 3 + axis, AxisGet, AxisSet, end, duration);
    }

    /// <summary>World position.</summary>
    public static Tweener TweenPosition(this Transform t, Vector3 end, float duration) => Vector(t, Position, end, duration);
    /// <summary>
    /// Single-axis tweens leave the other two components as they find them at each step, so X and Y
    /// can run together with different durations or eases.
    /// </summary>
    public static Tweener TweenPositionX(this Transform t, float end, float duration) => Axis(t, Position, 0, end, duration);
    public static Tweener TweenPositionY(this Transform t, float end, float duration) => Axis(t, Position, 1, end, duration);
    public static Tweener TweenPositionZ(this Transform t, float end, float duration) => Axis(t, Position, 2, end, duration);

    public static Tweener TweenLocalPosition(this Transform t, Vector3 end, float duration) => Vector(t, LocalPosition, end, duration);
    public static Tweener TweenLocalPositionX(this Transform t, float end, float duration) => Axis(t, LocalPosition, 0, end, duration);
    public static Tweener TweenLocalPositionY(this Transform t, float end, float duration) => Axis(t, LocalPosition, 1, end, duration);
    public static Tweener TweenLocalPositionZ(this Transform t, float end, float duration) => Axis(t, LocalPosition, 2, end, duration);

    /// <summary>Local scale.</summary>
    public static Tweener TweenScale(this Transform t, Vector3 end, float duration) => Vector(t, LocalScale, end, duration);

    /// <summary>Local scale to the same value on every axis.</summary>
    public static Tweener TweenScale(this Transform t, float end, float duration) => Vector(t, LocalScale, new Vector3(end), duration);

    /// <summary>World rotation as Euler degrees.</summary>
    public static Tweener TweenRotation(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(t, Euler, endEuler, duration, mode);

    /// <summary>Local rotation as Euler degrees.</summary>
    public static Tweener TweenLocalRotation(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(t, LocalEuler, endEuler, duration, mode);

    private static Tweener Rotation(Transform t, int selector, Vector3 end, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(t);
        var m = Manager;
        // Angles use their own tween type, which carries the mode. A plain Vector3 tween from 350
        // to 10 degrees would pass through 180 halfway.
        var tw = m.Rent<EulerTween>();
        tw.Access.Use(t, null, selector, TransformGet, TransformSet);
        tw.To = end;
        tw.Mode = mode;
        // Start only queues the tween, so the target can still be set afterwards, before any
        // update reaches it.
        var h = m.Start(tw, duration);
        // Start sets no target and pooled tweens come back with none; without this line, killing
        // by transform would not find the tween.
        tw.SetTarget(t);
        return h;
    }

    /// <summary>Moves the world position along a Catmull-Rom path from where it is when the tween begins through the waypoints.</summary>
    public static Tweener TweenPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, int resolution = 10) =>
        Path(t, Position, waypoints, duration, resolution);

    /// <summary>As <see cref="TweenPath"/> with local positions.</summary>
    public static Tweener TweenLocalPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, int resolution = 10) =>
        Path(t, LocalPosition, waypoints, duration, resolution);

    private static Tweener Path(Transform t, int selector, ReadOnlySpan<Vector3> waypoints, float duration, int resolution)
    {
        ArgumentNullException.ThrowIfNull(t);
        var m = Manager;
        var tw = m.Rent<PathTween>();
        tw.Access.Use(t, null, selector, TransformGet, TransformSet);
        // A span cannot be stored in a class instance, so the waypoints are taken over during this
        // call and the caller may reuse its buffer afterwards.
        tw.SetWaypoints(waypoints);
        // Zero or negative resolutions become 1.
        tw.Resolution = Math.Max(1, resolution);
        var h = m.Start(tw, duration);
        tw.SetTarget(t);
        return h;
    }

    /// <summary>Orthographic size (half the visible height).</summary>
    public static Tweener TweenOrthoSize(this Camera camera, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Manager.ContextValue<float, FloatMath>(camera, null, 0, OrthoGet, OrthoSet, end, duration);
    }

    /// <summary>A named float of the material (a missing one reads as 0).</summary>
    public static Tweener TweenFloat(this Material material, string property, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        // Checked now because the name is first used when the tween begins, where the exception
        // would be caught and logged, far from the caller.
        ArgumentNullException.ThrowIfNull(property);
        return Manager.ContextValue<float, FloatMath>(material, property, 0, MaterialFloatGet, MaterialFloatSet, end, duration);
    }

    /// <summary>A named colour of the material (a missing one reads as white).</summary>
    public static Tweener TweenColor(this Material material, string property, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        return Manager.ContextValue<Color, ColorMath>(material, property, 0, MaterialColorGet, MaterialColorSet, end, duration);
    }

    /// <summary>The material's main colour ("_Color").</summary>
    public static Tweener TweenColor(this Material material, Color end, float duration) => material.TweenColor("_Color", end, duration);

    /// <summary>The alpha of a named colour of the material; the other channels are kept as they are at each step.</summary>
    public static Tweener TweenAlpha(this Material material, string property, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        // Goes through the same colour accessors as TweenColor. If both run on one property, the
        // one created later writes last and decides the alpha.
        return Manager.ContextAlpha(material, property, MaterialColorGet, MaterialColorSet, endAlpha, duration);
    }

    /// <summary>
    /// Animates all four channels, so the alpha of the end colour counts too; use TweenAlpha to
    /// change only the fade.
    /// </summary>
    public static Tweener TweenColor(this SpriteRenderer renderer, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Manager.ContextValue<Color, ColorMath>(renderer, null, 0, SpriteColorGet, SpriteColorSet, end, duration);
    }

    public static Tweener TweenAlpha(this SpriteRenderer renderer, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // The key is null because the sprite accessors ignore it.
        return Manager.ContextAlpha(renderer, null, SpriteColorGet, SpriteColorSet, endAlpha, duration);
    }
}
