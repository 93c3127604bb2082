using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>
/// The fill of a progress bar with round ends. The fill image is a sliced pill; its <see cref="Image.FillAmount"/>
/// (tweened like any fill) sets its width, from a disc as wide as the bar is high up to the whole track, so both
/// ends stay round at every amount. At 0 the fill is not drawn.
/// </summary>
public sealed class RoundedBarFill : Component
{
    public Image? image;
    /// <summary>Gap between the track's edge and the fill, in canvas units.</summary>
    public float inset;
    private float _shown = -1f;
    private Vector2 _trackSize;

    protected override void LateUpdate() => Apply();

    /// <summary>Lays the fill out for its current amount (only when the amount or the track changed).</summary>
    public void Apply()
    {
        if (image == null || image.RectTransform.Parent is not RectTransform track) return;
        float amount = image.FillAmount;
        var size = new Vector2(track.Rect.Width, track.Rect.Height);
        if (amount == _shown && size == _trackSize) return;
        _shown = amount;
        _trackSize = size;
        image.Enabled = amount > 0f;
        float height = MathF.Max(0f, size.Y - 2f * inset);
        float room = MathF.Max(0f, size.X - 2f * inset);
        float width = MathF.Min(room, height + (room - height) * amount);
        var rect = image.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(inset + width, -inset);
    }
}
