using System.Numerics;

namespace Platform;

/// <summary>
/// Sets the scale factor of the root canvas on the same object.
/// ConstantPixelSize: the factor is <see cref="ScaleFactor"/>. ScaleWithScreenSize: with the target size (w, h),
/// the reference resolution (rw, rh) and match m, the factor is 2^((1 − m)·log2(w / rw) + m·log2(h / rh)):
/// m = 0 scales by width, m = 1 by height.
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

    private float _match;

    private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    private Vector2 _reference = new(1080f, 1920f);
    private float _constantFactor = 1f;

    public ScaleMode UiScaleMode { get => _mode; set { _mode = value; Reapply(); } }
    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; Reapply(); } }
    /// <summary>Width-or-height match in [0, 1].</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); Reapply(); } }
    /// <summary>The factor used in ConstantPixelSize mode.</summary>
    public float ScaleFactor { get => _constantFactor; set { _constantFactor = value; Reapply(); } }
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The factor for a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(float width, float height)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        return Factor(width, height, ReferenceResolution, _match);
    }

    /// <summary>2^((1 − m)·log2(w / rw) + m·log2(h / rh)).</summary>
    public static float Factor(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        double lw = Math.Log2(width / reference.X), lh = Math.Log2(height / reference.Y);
        return (float)Math.Pow(2, (1 - match) * lw + match * lh);
    }

    internal void Apply(Canvas canvas)
    {
        var px = canvas.PixelSize;
        canvas.ScaleFactor = ComputeScaleFactor(px.X, px.Y);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }

    protected override void OnEnable() => Reapply();

    private void Reapply()
    {
        if (GameObject is null) return;
        if (!IsActiveAndEnabled) return;
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsActiveAndEnabled) canvas.UpdateCanvas();
    }
}
