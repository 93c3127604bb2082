using System.Numerics;

namespace Platform;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// Root of a UI tree. A root canvas drives its own rect transform every frame before rendering:
/// <list type="bullet">
/// <item>ScreenSpaceOverlay: canvas units map to screen pixels by <see cref="ScaleFactor"/>; world space equals
/// screen pixels (origin bottom-left), drawn over everything by <see cref="SortingOrder"/>.</item>
/// <item>ScreenSpaceCamera: the canvas sits <see cref="PlaneDistance"/> in front of <see cref="WorldCamera"/>,
/// faces it, and has (2 · orthographic size / pixel height) · scale factor world units per canvas unit, so it
/// fills the camera's view. Without a camera it behaves as an overlay.</item>
/// <item>WorldSpace: the rect transform is left as it is.</item>
/// </list>
/// The canvas rect is the target size (screen, or the camera's target texture) divided by the scale factor.
/// A canvas below another canvas is nested: it shares the root's placement and scale factor.
/// </summary>
public sealed class Canvas : Component
{
    private float _scaleFactor = 1f;
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera? _worldCamera;
    private float _planeDistance = 100f;

    /// <summary>Changing the mode, camera or plane distance of an active root canvas places it again at once.</summary>
    public RenderMode RenderMode { get => _renderMode; set { _renderMode = value; Replace(); } }
    public Camera? WorldCamera { get => _worldCamera; set { _worldCamera = value; Replace(); } }
    public float PlaneDistance { get => _planeDistance; set { _planeDistance = value; Replace(); } }
    /// <summary>Overlay canvases draw in ascending order; also breaks ties between camera canvases at one depth.</summary>
    public int SortingOrder { get; set; }
    /// <summary>For a nested canvas: draw separately by its own <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get; set; }
    /// <summary>Sprite pixels per canvas unit at pixels-per-unit 100 (for sliced borders).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Canvas units to screen pixels; set by a <see cref="CanvasScaler"/> on a root canvas.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas.ScaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The topmost canvas of this canvas's tree (this one when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The render mode in effect: a camera canvas without a camera is an overlay.</summary>
    public RenderMode EffectiveRenderMode =>
        RootCanvas is var r && r.RenderMode == RenderMode.ScreenSpaceCamera && r.WorldCamera is null
            ? RenderMode.ScreenSpaceOverlay
            : RootCanvas.RenderMode;

    /// <summary>Pixel size of what this canvas covers: the camera's target for a camera canvas, else the screen.</summary>
    public Vector2Int PixelSize
    {
        get
        {
            var root = RootCanvas;
            if (root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is { } cam)
                return new Vector2Int(cam.PixelWidth, cam.PixelHeight);
            return GameObject.Engine.Host.ScreenSize;
        }
    }

    /// <summary>The camera that shows this canvas, or null for an overlay.</summary>
    public Camera? RenderCamera => EffectiveRenderMode == RenderMode.ScreenSpaceCamera ? RootCanvas.WorldCamera : null;

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>The root canvas above any UI element, or null when it is not under a canvas.</summary>
    public static Canvas? FindRootCanvas(Transform element)
    {
        Canvas? found = null;
        for (var t = element; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) found = c;
        }
        return found;
    }

    /// <summary>The nearest enabled canvas at or above an element.</summary>
    public static Canvas? FindCanvas(Transform element)
    {
        for (var t = element; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    protected override void Awake() => _ = RectTransform;

    private void Replace()
    {
        if (GameObject is not null && IsActiveAndEnabled && IsRootCanvas) UpdateCanvas();
    }

    protected override void OnEnable()
    {
        var ui = UIRuntime.Of(GameObject.Engine);
        if (!ui.Canvases.Contains(this)) ui.Canvases.Add(this);
        if (IsRootCanvas) UpdateCanvas();
    }

    protected override void OnDisable() => UIRuntime.Of(GameObject.Engine).Canvases.Remove(this);

    /// <summary>Applies the scaler, then sizes and places the canvas for its render mode.</summary>
    public void UpdateCanvas()
    {
        if (!IsRootCanvas) return;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) scaler.Apply(this);
        if (RenderMode == RenderMode.WorldSpace) return;

        var rt = RectTransform;
        var pixels = PixelSize;
        float f = _scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(pixels.X / f, pixels.Y / f);

        var cam = RenderCamera;
        Vector3 position;
        Quaternion rotation;
        float unit;
        if (cam != null)
        {
            var ct = cam.Transform;
            rotation = ct.Rotation;
            position = ct.Position + Vector3.Transform(new Vector3(0f, 0f, PlaneDistance), rotation);
            unit = pixels.Y > 0 ? 2f * cam.OrthographicSize / pixels.Y * f : f;
        }
        else
        {
            rotation = Quaternion.Identity;
            position = new Vector3(pixels.X / 2f, pixels.Y / 2f, 0f);
            unit = f;
        }
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(unit / Nz(parentScale.X), unit / Nz(parentScale.Y), unit / Nz(parentScale.Z));
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.Rotation != rotation) rt.Rotation = rotation;
        if (Vector3.DistanceSquared(rt.Position, position) > 1e-12f) rt.Position = position;

        static float Nz(float v) => v == 0f ? 1f : v;
    }

    /// <summary>Places every root canvas and rebuilds layouts now, as happens before each render.</summary>
    public static void ForceUpdateCanvases() => UIRuntime.Of(Engine.Current).Update();
}
