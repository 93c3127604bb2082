namespace Platform;

/// <summary>
/// A post-process blur of what a camera drew, used behind dialogs. Put it on the camera's object; it takes effect
/// while the component is enabled and <see cref="Strength"/> is above 0.
/// <para>
/// What a renderer does: after the camera has drawn everything it draws into its target, and before any camera of
/// a higher depth or any screen-space canvas is drawn over it, replace the camera's output by a Gaussian blur of it
/// with standard deviation <see cref="Sigma"/> target pixels (horizontal then vertical pass; a box blur repeated
/// three times is close enough), clamping at the edges and blurring alpha with colour. With a strength of 0 or a
/// disabled component the output is left untouched, bit for bit.
/// </para>
/// </summary>
public sealed class BlurEffect : Component
{
    private float _amount;
    private float _radius = 12f;

    /// <summary>0 (off) to 1 (full blur); clamped. A float property, so a tween can fade the blur in and out.</summary>
    public float Amount
    {
        get => _amount;
        set => _amount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Blur radius in target pixels at <see cref="Amount"/> 1 (three standard deviations); at least 0.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>The radius in effect now: <see cref="Radius"/> × <see cref="Amount"/> while enabled, else 0.</summary>
    public float Strength => IsActiveAndEnabled ? _radius * _amount : 0f;

    /// <summary>Standard deviation of the Gaussian in target pixels.</summary>
    public float Sigma => Strength / 3f;

    /// <summary>Whether a renderer has anything to do for this camera.</summary>
    public bool IsActive => Strength >= 0.5f;

    /// <summary>Switches the blur fully on or off at once.</summary>
    public void SetState(bool on) => Amount = on ? 1f : 0f;

    /// <summary>The active blur of a camera, or null.</summary>
    public static BlurEffect? Of(Camera camera)
    {
        var blur = camera.GetComponent<BlurEffect>();
        return blur != null && blur.IsActive ? blur : null;
    }
}
