using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

public class HitColliderTests
{
    // 1000 x 2000 screen, camera at z -10 with orthographic size 10: one world unit is 100 pixels and the
    // screen centre (500, 1000) looks at world (0, 0).
    private static Camera MakeCamera(HeadlessHost host)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 10;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    private static BoxCollider Box(string name, Vector3 pos, Vector3? size = null, string layer = "Tile", Transform? parent = null)
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer(layer) };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size ?? new Vector3(1, 1, 0);
        return c;
    }

    private static string Names(IEnumerable<RaycastHit> hits) => string.Join(",", hits.Select(h => h.GameObject.Name));

    [Fact]
    public void Hits_come_nearest_first_and_only_where_the_box_covers_the_point()
    {
        using var host = new HeadlessHost(1000, 2000);
        var cam = MakeCamera(host);
        Box("far", new Vector3(0, 0, 3));
        Box("near", new Vector3(0.2f, 0, -2));
        Box("mid", new Vector3(0, 0.3f, 0));
        Box("aside", new Vector3(3, 0, -5));
        Box("behind camera", new Vector3(0, 0, -20), new Vector3(1, 1, 1));

        var hits = Physics.RaycastFromScreen(cam, new Vector2(500, 1000));
        Assert.Equal("near,mid,far", Names(hits));
        Assert.Equal(new[] { 8f, 10f, 13f }, hits.Select(h => h.Distance));
        Assert.Equal(new Vector3(0, 0, -2), hits[0].Point);

        // (560, 1000) is world x 0.6: outside "mid" and "far" (half width 0.5), inside "near" (0.2 +- 0.5).
        Assert.Equal("near", Names(Physics.RaycastFromScreen(cam, new Vector2(560, 1000))));
        Assert.Equal("aside", Names(Physics.RaycastFromScreen(cam, new Vector2(800, 1000))));
    }

    [Fact]
    public void The_box_follows_the_whole_parent_chain()
    {
        using var host = new HeadlessHost(1000, 2000);
        var cam = MakeCamera(host);
        var parent = new GameObject("group").Transform;
        parent.Position = new Vector3(2, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        // Local box 2 wide, 0.5 high centred at local (1, 0): rotated 90 degrees and scaled 2 it covers
        // world x 2 +- 0.5 and y 2 +- 2.
        var c = Box("piece", Vector3.Zero, new Vector3(2, 0.5f, 0), parent: parent);
        c.Center = new Vector3(1, 0, 0);

        Assert.Equal("piece", Names(Physics.RaycastFromScreen(cam, new Vector2(700, 1000 + 350))));
        Assert.Equal("piece", Names(Physics.RaycastFromScreen(cam, new Vector2(740, 1000 + 10))));
        Assert.Empty(Physics.RaycastFromScreen(cam, new Vector2(700, 1000 - 50)));
        Assert.Empty(Physics.RaycastFromScreen(cam, new Vector2(760, 1000 + 200)));
        var b = c.Bounds;
        Assert.Equal(new Vector3(2, 2, 0), b.Center, new Vec3Comparer());
        Assert.Equal(new Vector3(0.5f, 2, 0), b.Extents, new Vec3Comparer());
    }

    [Fact]
    public void Disabled_inactive_destroyed_masked_and_unseen_colliders_are_skipped()
    {
        using var host = new HeadlessHost(1000, 2000);
        var cam = MakeCamera(host);
        var disabled = Box("disabled", new Vector3(0, 0, 1));
        disabled.Enabled = false;
        var parent = new GameObject("hidden parent");
        Box("inactive", new Vector3(0, 0, 1), parent: parent.Transform);
        parent.SetActive(false);
        var destroyed = Box("destroyed", new Vector3(0, 0, 1));
        GameObject.DestroyImmediate(destroyed.GameObject);
        Box("ui", new Vector3(0, 0, 1), layer: "UI");
        Box("tile", new Vector3(0, 0, 2));
        var p = new Vector2(500, 1000);

        Assert.Equal("ui,tile", Names(Physics.RaycastFromScreen(cam, p)));
        Assert.Equal("tile", Names(Physics.RaycastFromScreen(cam, p, LayerMask.GetMask("Tile"))));
        cam.CullingMask = LayerMask.GetMask("UI");
        Assert.Equal("ui", Names(Physics.RaycastFromScreen(cam, p)));

        // Turning things back on brings them back; equal depths keep the order colliders were enabled in.
        cam.CullingMask = LayerMask.Everything;
        disabled.Enabled = true;
        parent.SetActive(true);
        Assert.Equal("ui,disabled,inactive,tile", Names(Physics.RaycastFromScreen(cam, p)));
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
