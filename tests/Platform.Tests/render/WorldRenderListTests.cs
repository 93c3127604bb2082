/*
 * Fills a WorldRenderList from small scenes of quads built in a RenderFixture and checks which
 * entries come out and in what order. Each test builds the scene first, calls Build to collect
 * from the engine and camera, may then Add items that have no renderer, and calls Sort last. Names
 * turns the sorted entries into strings, so a whole draw order is compared in one assertion.
 */
namespace Platform.Tests.Render;

/// <summary>The one list both renderers draw: what is in it and its order.</summary>
public class WorldRenderListTests
{
    /// <summary>
    /// An entry without a renderer is an added item, and its Added index picks the name, so names
    /// must be passed in the order of the Add calls.
    /// </summary>
    private static string[] Names(WorldRenderList list, params string[] added) =>
        list.Entries.Select(e => e.Renderer?.Name ?? added[e.Added]).ToArray();

    // Quads created in this order as (name, z, queue, sorting order); the expected draw order.
    public static TheoryData<(string, float, int, int)[], string[]> Orders => new()
    {
        { [("a", 0, 3000, 0), ("b", 0, 3000, 0), ("c", 0, 3000, 0)], ["a", "b", "c"] },            // hierarchy order
        { [("near", -1, 3000, 0), ("far", 4, 3000, 0), ("mid", 2, 3000, 0)], ["far", "mid", "near"] }, // larger z first
        { [("top", 0, 3000, 5), ("low", 0, 3000, -5)], ["low", "top"] },                             // same z: sorting order
        { [("front", -9, 3000, 9), ("back", 9, 3000, -9)], ["back", "front"] },                      // z wins over sorting order
        { [("overlay", 50, 4000, 0), ("world", -50, 3000, 0), ("sky", 99, 1000, 0)], ["sky", "world", "overlay"] }, // queue wins over z
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Entries_are_sorted_by_queue_then_far_to_near_then_sorting_order_then_hierarchy((string, float, int, int)[] quads, string[] expected)
    {
        using var f = new RenderFixture();
        foreach (var (name, z, queue, order) in quads)
        {
            // Creation follows the data's order because the first case has equal keys throughout
            // and expects that order back.
            var r = f.Quad(0, 0, 4, 4, Color.White, z);
            r.Name = name;
            r.SharedMaterial!.RenderQueue = queue;
            r.SortingOrder = order;
        }
        var list = new WorldRenderList();

        list.Build(f.Host.Engine, f.Camera);
        list.Sort();

        Assert.Equal(expected, Names(list));
    }

    [Fact]
    public void Only_drawable_renderers_the_camera_sees_are_listed_parents_first_and_added_items_after_their_equals()
    {
        using var f = new RenderFixture();
        var parent = f.Quad(0, 0, 4, 4, Color.White);
        parent.Name = "parent";
        var child = RenderFixture.AddMesh("child", RenderFixture.QuadMesh(0, 0, 4, 4), RenderFixture.Flat(Color.White), parent: parent.Transform);
        var persistent = f.Quad(0, 0, 4, 4, Color.White);
        persistent.Name = "persistent";
        // Created before the sibling yet expected after it: scene objects come ahead of persistent
        // ones when the keys tie.
        Component.DontDestroyOnLoad(persistent.GameObject);
        f.Quad(0, 0, 4, 4, Color.White).Name = "sibling";

        // From here to Build each object fails one condition for being listed, so none of them may
        // appear in the expected names.
        f.Quad(0, 0, 4, 4, Color.White).Enabled = false;
        f.Quad(0, 0, 4, 4, Color.White, layer: 5).Name = "culled";
        // Clears bit 5 alone, so just the layer 5 quad is masked out.
        f.Camera.CullingMask = ~(1 << 5);
        var underInactive = RenderFixture.AddMesh("under inactive", RenderFixture.QuadMesh(0, 0, 4, 4), RenderFixture.Flat(Color.White),
            parent: new GameObject("off").Transform);
        underInactive.Transform.Parent!.GameObject.SetActive(false);
        RenderFixture.AddMesh("no material", RenderFixture.QuadMesh(0, 0, 4, 4), null!);
        new GameObject("no sprite").AddComponent<SpriteRenderer>();
        var gone = f.Quad(0, 0, 4, 4, Color.White);
        GameObject.DestroyImmediate(gone.GameObject);

        var list = new WorldRenderList();
        list.Build(f.Host.Engine, f.Camera);
        // Ties with the quads at z 0 and so lands after them, while the next item at z -1 is
        // closer and is drawn last.
        var canvas = list.Add(0f, WorldRenderList.DefaultQueue, 0);
        var nearer = list.Add(-1f, WorldRenderList.DefaultQueue, 0);
        list.Sort();

        Assert.Equal((0, 1), (canvas, nearer));
        Assert.Equal(["parent", "child", "sibling", "persistent", "canvas", "nearer"], Names(list, "canvas", "nearer"));
        Assert.Equal(child, list.Entries[1].Renderer);
    }
}
