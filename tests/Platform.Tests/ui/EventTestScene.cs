using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

/// <summary>
/// A 1000 x 2000 screen with a main camera at z -10 of orthographic size 10 (100 pixels a world unit; the
/// screen centre looks at the world origin) and an event system; helpers for canvases, images and colliders.
/// </summary>
internal sealed class EventTestScene : IDisposable
{
    /// <summary>Disposes the host, which fails the test on an unexpected error line.</summary>
    public void Dispose() => Host.Dispose();

    public readonly HeadlessHost Host = new(1000, 2000);
    public readonly Camera Camera;
    public readonly EventSystem Events;

    public EventTestScene()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        Camera = camGo.AddComponent<Camera>();
        Camera.OrthographicSize = 10;
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public Canvas Overlay(string name, int sortingOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public Canvas CameraCanvas(string name, float planeDistance, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.Enabled = false;
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = Camera;
        c.PlaneDistance = planeDistance;
        c.SortingOrder = sortingOrder;
        c.Enabled = true;
        return c;
    }

    /// <summary>A rect under <paramref name="parent"/>; without a rect it fills the parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Rect? rect = null, string layer = "UI")
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer(layer) };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        if (rect is { } r)
        {
            // Positioned from the parent's bottom-left corner.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(r.X, r.Y);
            rt.SizeDelta = new Vector2(r.Width, r.Height);
        }
        else
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
        }
        return rt;
    }

    public static Image Image(string name, Transform parent, Rect? rect = null, string layer = "UI") =>
        Rect(name, parent, rect, layer).GameObject.AddComponent<Image>();

    public static BoxCollider Collider(string name, Vector3 position, Vector3 size, string layer = "Tile")
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer(layer) };
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static string Names(IEnumerable<RaycastResult> hits) => string.Join(",", hits.Select(h => h.GameObject!.Name));
}
