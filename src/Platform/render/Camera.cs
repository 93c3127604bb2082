using System.Numerics;

namespace Platform;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// An orthographic camera looking along +z (a smaller z is nearer). <see cref="OrthographicSize"/> is half the
/// visible height in world units. Screen points are pixels of its target (the screen or its render texture),
/// origin bottom-left, y up; the z of a screen point is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Cameras draw in ascending depth order; later cameras draw over earlier ones.</summary>
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = LayerMask.Everything;
    public RenderTexture? TargetTexture { get; set; }
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Width over height of the target.</summary>
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    public int PixelWidth => TargetTexture?.Width ?? Engine.Current.Host.ScreenSize.X;
    public int PixelHeight => TargetTexture?.Height ?? Engine.Current.Host.ScreenSize.Y;

    protected override void OnEnable() => GameObject.Engine.Cameras.Add(this);
    protected override void OnDisable() => GameObject.Engine.Cameras.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            // Read from input and event code every frame: a plain loop, no allocation.
            foreach (var c in Engine.Current.Cameras)
                if (c.GameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in ascending depth.</summary>
    public static IReadOnlyList<Camera> AllCameras => Engine.Current.Cameras.OrderBy(c => c.Depth).ToArray();

    /// <summary>World to camera space (camera at the origin, looking along +z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Half extents of the view in world units.</summary>
    public Vector2 HalfExtents => new(OrthographicSize * Aspect, OrthographicSize);

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var half = HalfExtents;
        var local = new Vector3((screen.X / PixelWidth * 2f - 1f) * half.X, (screen.Y / PixelHeight * 2f - 1f) * half.Y, screen.Z);
        return Vector3.Transform(local, Transform.Rotation) + Transform.Position;
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        var half = HalfExtents;
        return new Vector3((local.X / half.X + 1f) * 0.5f * PixelWidth, (local.Y / half.Y + 1f) * 0.5f * PixelHeight, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    public bool IsLayerVisible(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>Renders this camera now into its target.</summary>
    public void Render()
    {
        var backend = GameObject.Engine.Services.Get<IRenderBackend>();
        if (backend is null) { Debug.LogWarning("No renderer is available: Camera.Render skipped"); return; }
        backend.RenderCamera(this);
    }
}
