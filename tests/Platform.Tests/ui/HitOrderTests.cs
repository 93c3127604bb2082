using System.Numerics;

namespace Platform.Tests.UI;

public class HitOrderTests
{
    [Fact]
    public void Overlay_ui_comes_first_then_camera_canvases_and_colliders_by_depth()
    {
        using var s = new EventTestScene();
        var low = s.Overlay("low overlay", sortingOrder: 0);
        EventTestScene.Image("a-back", low.Transform);
        EventTestScene.Image("a-front", low.Transform);
        var high = s.Overlay("high overlay", sortingOrder: 5);
        EventTestScene.Image("overlay-high", high.Transform);
        // A nested canvas that sorts on its own goes above both overlays despite its parent's order.
        var popupRect = EventTestScene.Rect("popup", low.Transform);
        EventTestScene.Image("popup-image", popupRect);
        var popup = popupRect.GameObject.AddComponent<Canvas>();
        popup.OverrideSorting = true;
        popup.SortingOrder = 10;
        // Camera canvas 5 units in front of the camera (world z -5); two levels of children.
        var board = s.CameraCanvas("board canvas", planeDistance: 5);
        var panel = EventTestScene.Image("panel", board.Transform);
        EventTestScene.Image("button", panel.Transform, new Rect(400, 900, 200, 200));
        EventTestScene.Collider("near tile", new Vector3(0, 0, -7), new Vector3(1, 1, 0));
        EventTestScene.Collider("tile", new Vector3(0, 0, 0), new Vector3(1, 1, 0));
        EventTestScene.Collider("behind camera", new Vector3(0, 0, -12), new Vector3(1, 1, 0));
        EventTestScene.Collider("elsewhere", new Vector3(3, 3, -1), new Vector3(1, 1, 0));

        var hits = EventSystem.RaycastAll(new Vector2(500, 1000));

        Assert.Equal("popup-image,overlay-high,a-front,a-back,near tile,button,panel,tile", EventTestScene.Names(hits));
        Assert.Equal(Enumerable.Range(0, hits.Count), hits.Select(h => h.Index));
        Assert.Equal(new[] { "UI", "UI", "UI", "UI", "Tile", "UI", "UI", "Tile" }, hits.Select(h => h.LayerName));
        var button = hits[5];
        Assert.True(button.IsUI);
        Assert.Same(s.Camera, button.EventCamera);
        Assert.Equal(5f, button.Distance, 3);
        Assert.Equal(-5f, button.WorldPosition.Z, 3);
        Assert.Equal(0f, button.WorldPosition.X, 3);
        var tile = hits[7];
        Assert.False(tile.IsUI);
        Assert.Equal(10f, tile.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 0), tile.WorldPosition);
        Assert.True(hits[0].IsOverlay);
        Assert.Equal(new Vector3(500, 1000, 0), hits[0].WorldPosition);
    }

    [Fact]
    public void A_collider_behind_a_nearer_camera_canvas_still_comes_after_it()
    {
        using var s = new EventTestScene();
        var front = s.CameraCanvas("front canvas", planeDistance: 2);
        EventTestScene.Image("front panel", front.Transform);
        var back = s.CameraCanvas("back canvas", planeDistance: 20);
        EventTestScene.Image("back panel", back.Transform);
        EventTestScene.Collider("piece", new Vector3(0, 0, 0), new Vector3(1, 1, 0));

        Assert.Equal("front panel,piece,back panel", EventTestScene.Names(EventSystem.RaycastAll(new Vector2(500, 1000))));
        // Moving the piece in front of the front canvas puts it first.
        s.Camera.GameObject.Engine.FindObjectByName("piece")!.Transform.Position = new Vector3(0, 0, -9);
        Assert.Equal("piece,front panel,back panel", EventTestScene.Names(EventSystem.RaycastAll(new Vector2(500, 1000))));
    }

    [Fact]
    public void Skipped_targets_let_the_ray_through_to_what_is_below()
    {
        using var s = new EventTestScene();
        var canvas = s.Overlay("overlay");
        EventTestScene.Image("bottom", canvas.Transform);
        EventTestScene.Image("inactive", canvas.Transform).GameObject.SetActive(false);
        var hiddenParent = EventTestScene.Rect("hidden parent", canvas.Transform);
        EventTestScene.Image("under inactive parent", hiddenParent);
        hiddenParent.GameObject.SetActive(false);
        EventTestScene.Image("not a target", canvas.Transform).RaycastTarget = false;
        EventTestScene.Image("disabled", canvas.Transform).Enabled = false;
        var group = EventTestScene.Rect("passing group", canvas.Transform);
        group.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        EventTestScene.Image("under passing group", group);
        var fadedGroup = EventTestScene.Rect("non-interactable group", canvas.Transform);
        fadedGroup.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        EventTestScene.Image("under non-interactable group", fadedGroup);
        // A masked viewport: its child hangs outside the mask at the test point.
        var viewport = EventTestScene.Rect("viewport", canvas.Transform, new Rect(0, 0, 300, 300));
        viewport.GameObject.AddComponent<RectMask2D>();
        EventTestScene.Image("clipped", viewport, new Rect(0, 0, 1000, 2000));
        EventTestScene.Collider("piece", Vector3.Zero, new Vector3(1, 1, 0));

        // Interactable only gates controls; the group's element still blocks rays.
        Assert.Equal("under non-interactable group,bottom,piece",
            EventTestScene.Names(EventSystem.RaycastAll(new Vector2(500, 1000))));
        // Inside the mask the clipped child is hit.
        Assert.Equal("clipped,under non-interactable group,bottom",
            EventTestScene.Names(EventSystem.RaycastAll(new Vector2(100, 100))));
    }

    [Fact]
    public void Physics_raycasters_choose_the_cameras_and_layers_colliders_are_seen_through()
    {
        using var s = new EventTestScene();
        EventTestScene.Collider("tile", Vector3.Zero, new Vector3(1, 1, 0));
        EventTestScene.Collider("cell", new Vector3(0, 0, 1), new Vector3(1, 1, 0), layer: "TileScrollCell");
        var p = new Vector2(500, 1000);
        Assert.Equal("tile,cell", EventTestScene.Names(EventSystem.RaycastAll(p)));

        // Once a raycaster exists, only raycaster cameras see colliders, through their event masks.
        var other = new GameObject("other camera");
        other.Transform.Position = new Vector3(100, 0, -10);
        other.AddComponent<Camera>().OrthographicSize = 10;
        var r = other.AddComponent<PhysicsRaycaster>();
        Assert.Empty(EventSystem.RaycastAll(p));
        r.EventMask = LayerMask.GetMask("TileScrollCell");
        s.Camera.GameObject.AddComponent<PhysicsRaycaster>().EventMask = LayerMask.GetMask("TileScrollCell");
        Assert.Equal("cell", EventTestScene.Names(EventSystem.RaycastAll(p)));
    }
}
