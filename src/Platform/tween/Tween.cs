using System.Numerics;

namespace Platform;

/// <summary>
/// Starts and stops tweens of the current engine. A tween begins at the next tween update, reads its start value
/// through the getter when its delay has passed, writes a value through the setter at every step (the last one
/// exactly the end value) and calls on-update after each. See <see cref="Tweener"/> for the options.
/// </summary>
public static class Tween
{
    private static TweenManager Manager => Engine.Current.Tweens;

    /// <summary>Ease of new tweens that set none (out-quad unless changed).</summary>
    public static Ease DefaultEase { get => Manager.DefaultEase; set => Manager.DefaultEase = value; }

    /// <summary>Number of live tweens.</summary>
    public static int ActiveCount => Manager.Count;

    /// <summary>Whether finished tweens are pooled for reuse (on by default; handles stay safe either way).</summary>
    public static bool Recycle { get => Manager.Recycle; set => Manager.Recycle = value; }

    /// <summary>Reserves room for this many live tweens.</summary>
    public static void SetCapacity(int tweens) => Manager.SetCapacity(tweens);

    public static Tweener To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Manager.Value<float, FloatMath>(getter, setter, end, duration);

    /// <summary>An integer tween: interpolated values are rounded half away from zero.</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Manager.Value<int, IntMath>(getter, setter, end, duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Manager.Value<Vector2, Vector2Math>(getter, setter, end, duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Manager.Value<Vector3, Vector3Math>(getter, setter, end, duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Manager.Value<Color, ColorMath>(getter, setter, end, duration);

    /// <summary>Animates only the alpha of a colour; each step re-reads the colour and keeps its other channels.</summary>
    public static Tweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        var m = Manager;
        var tw = m.Rent<AlphaTween>();
        tw.Access.Use(getter, setter);
        tw.To = endAlpha;
        return m.Start(tw, duration);
    }

    /// <summary>Animates Euler angles in degrees (see <see cref="RotateMode"/>).</summary>
    public static Tweener ToEuler(Func<Vector3> getter, Action<Vector3> setter, Vector3 endEuler, float duration,
        RotateMode mode = RotateMode.Shortest)
    {
        var m = Manager;
        var tw = m.Rent<EulerTween>();
        tw.Access.Use(getter, setter);
        tw.To = endEuler;
        tw.Mode = mode;
        return m.Start(tw, duration);
    }

    /// <summary>
    /// Moves a point along a Catmull-Rom path from the value read when the tween begins through each waypoint
    /// (copied now), at constant speed under a linear ease; <paramref name="resolution"/> is the number of
    /// segments each section is measured with.
    /// </summary>
    public static Tweener ToPath(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration,
        int resolution = 10)
    {
        var m = Manager;
        var tw = m.Rent<PathTween>();
        tw.Access.Use(getter, setter);
        tw.SetWaypoints(waypoints);
        tw.Resolution = Math.Max(1, resolution);
        return m.Start(tw, duration);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (as its on-complete).</summary>
    public static Tweener DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var m = Manager;
        var tw = m.Rent<CallTween>();
        var h = m.Start(tw, 0f);
        tw.Delay = Math.Max(0f, delay);
        tw.OnComplete = callback;
        return h;
    }

    /// <summary>Kills every live tween filed under the target (each stops where it is, on-kill runs, on-complete does
    /// not), or with <paramref name="complete"/> completes them; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    public static int Complete(object target) => Manager.Complete(target);
    public static int KillAll(bool complete = false) => Manager.KillAll(complete);
    public static bool IsTweening(object target) => Manager.IsTweening(target);
    public static int Pause(object target) => Manager.Pause(target);
    public static int Play(object target) => Manager.Play(target);
}
