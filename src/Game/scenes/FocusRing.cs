using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>
/// Draws the keyboard focus ring: a rounded outline in <see cref="Theme.Focus"/> around the focused button, with a
/// soft pulse of its spread and opacity. It lives on an overlay canvas of its own above every screen and dialog, so no
/// scroll view clips it; it follows the button every frame after layout and hides while the navigator hides it.
/// The <see cref="FocusNavigator"/> sits on the same object.
/// </summary>
public class FocusRing : Component
{
    /// <summary>Above the dialogs, the privacy notice and the loading overlay.</summary>
    public const int CanvasSortingOrder = 1000;
    /// <summary>One pulse, in seconds of unscaled time.</summary>
    public const float PulsePeriod = 1.4f;

    public FocusNavigator? navigator;
    public Image? ring;

    private Engine? _hooked;

    /// <summary>
    /// The navigator and its ring under <paramref name="parent"/>, unless the loaded scenes have them already (the
    /// start scene builds them for the whole run; a menu opened alone builds its own).
    /// </summary>
    public static FocusRing Ensure(Transform? parent)
    {
        if (FindObjectOfType<FocusRing>(includeInactive: true) is { } existing) return existing;
        var canvas = UiKit.NewCanvas("Focus Ring", RenderMode.ScreenSpaceOverlay, null, CanvasSortingOrder);
        // screen pixels: the ring is placed from the focused button's screen rect
        var scaler = canvas.GameObject.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        if (parent != null) canvas.Transform.SetParent(parent, false);
        var focus = canvas.GameObject.AddComponent<FocusRing>();
        focus.navigator = canvas.GameObject.AddComponent<FocusNavigator>();
        var image = UiKit.Image("Ring", canvas.Transform, UiKit.RoundedOutline, Theme.Focus);
        image.RectTransform.AnchorMin = image.RectTransform.AnchorMax = Vector2.Zero;
        image.RectTransform.Pivot = Vector2.Zero;
        image.GameObject.SetActive(false);
        focus.ring = image;
        return focus;
    }

    protected override void OnEnable()
    {
        _hooked = GameObject.Engine;
        _hooked.BeforeRender += Place;
    }

    protected override void OnDisable()
    {
        if (_hooked != null) _hooked.BeforeRender -= Place;
        _hooked = null;
    }

    /// <summary>After layout (the UI runtime places canvases first on the same event), so scrolls of this frame show.</summary>
    private void Place()
    {
        if (ring is null || ring.IsDestroyed) return;
        var r = default(Platform.Rect);
        bool show = navigator is { ShowsRing: true } n && n.TryGetFocusRect(out r);
        if (ring.GameObject.ActiveSelf != show) ring.GameObject.SetActive(show);
        if (!show) return;
        // one reference unit of the 1080 × 1920 layout, in screen pixels
        float unit = MathF.Max(0.25f, MathF.Min(Screen.Width / 1080f, Screen.Height / 1920f));
        float wave = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * MathF.Tau / PulsePeriod);
        float spread = (10f + 6f * wave) * unit;
        float corner = MathF.Min(Theme.CornerRadius * unit + spread, MathF.Min(r.Width, r.Height) / 2f + spread);
        ring.PixelsPerUnitMultiplier = UiKit.RoundedRadius / MathF.Max(1f, corner);
        ring.Alpha = 0.75f + 0.25f * wave;
        var rect = ring.RectTransform;
        rect.AnchoredPosition = new Vector2(r.X - spread, r.Y - spread);
        rect.SizeDelta = new Vector2(r.Width + 2f * spread, r.Height + 2f * spread);
    }
}
