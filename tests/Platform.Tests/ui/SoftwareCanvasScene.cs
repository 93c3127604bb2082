using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

/// <summary>
/// A headless screen with one camera placed so that world units are screen pixels (world (x, y) lands on pixel
/// coordinate (x, y), pixel centres at +0.5), black background; overlay and camera canvases without scaling,
/// so canvas units are pixels too.
/// </summary>
internal sealed class SoftwareCanvasScene : IDisposable
{
    /// <summary>Disposes the host, which fails the test on an unexpected error line.</summary>
    public void Dispose() => Host.Dispose();

    public static readonly Color32 Black = new(0, 0, 0, 255);

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public int Width { get; }
    public int Height { get; }

    public SoftwareCanvasScene(int width = 160, int height = 120)
    {
        Width = width;
        Height = height;
        Host = new HeadlessHost(width, height);
        var go = new GameObject("camera");
        Camera = go.AddComponent<Camera>();
        Camera.OrthographicSize = height / 2f;
        Camera.BackgroundColor = new Color(0, 0, 0, 1);
        go.Transform.Position = new Vector3(width / 2f, height / 2f, -10f);
    }

    public Canvas Overlay(string name, int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A canvas in front of the camera at the plane distance (world z = plane distance − 10).</summary>
    public Canvas CameraCanvas(string name, float planeDistance = 20f, int sortingOrder = 0, Camera? camera = null)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera ?? Camera;
        canvas.PlaneDistance = planeDistance;
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rect placed by its bottom-left corner in its parent's rect.</summary>
    public static RectTransform Rect(string name, Transform parent, Rect r)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = r.Position;
        rt.SizeDelta = r.Size;
        return rt;
    }

    public static Image Panel(string name, Transform parent, Rect r, Color color)
    {
        var image = Rect(name, parent, r).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(string name, Transform parent, Rect r, string value, int size, Color color)
    {
        var text = Rect(name, parent, r).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        return text;
    }

    /// <summary>Runs a frame (canvas placement and layout) and captures the screen.</summary>
    public Texture2D Capture()
    {
        Host.Step();
        return Host.CaptureScreen();
    }

    public static Color32 At(Texture2D t, int x, int y) => t.GetPixel(x, y);

    public static bool IsBlack(Color32 c) => c.R == 0 && c.G == 0 && c.B == 0;
}
