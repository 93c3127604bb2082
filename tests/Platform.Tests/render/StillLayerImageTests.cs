using System.Numerics;

namespace Platform.Tests.Render;

/// <summary>Which part of a 100 × 80 target a layer's image holds, with world units as pixels.</summary>
public class StillLayerImageTests
{
    private static StillLayer Layer(bool replaces, Vector3 min, Vector3 max) => new()
    {
        Width = 100, Height = 80, Replaces = replaces, View = Matrix4x4.Identity, BoundsMin = min, BoundsMax = max,
    };

    public static TheoryData<string, bool, Vector3, Vector3, (int, int, int, int)> Boxes => new()
    {
        // The bounds' pixels with a pixel of margin each side.
        { "a bar across the top", false, new(0, 70, 0), new(100, 80, 0), (0, 69, 100, 11) },
        { "a few pieces", false, new(10.5f, 20.2f, 0), new(30, 35, 0), (9, 19, 22, 17) },
        { "reaching past the target, clamped", false, new(-20, -5, 0), new(15, 10, 0), (0, 0, 16, 11) },
        { "more than half the target", false, new(0, 0, 0), new(80, 60, 0), (0, 0, 100, 80) },
        { "replacing, however small", true, new(10, 10, 0), new(12, 12, 0), (0, 0, 100, 80) },
        { "unbounded entries", false, new(float.NegativeInfinity), new(float.PositiveInfinity), (0, 0, 100, 80) },
        { "nothing drawn", false, new(float.PositiveInfinity), new(float.NegativeInfinity), (0, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_fresh_image_holds_the_box_its_entries_reach(string name, bool replaces, Vector3 min, Vector3 max, (int X, int Y, int W, int H) box)
    {
        var layer = Layer(replaces, min, max);
        Assert.True(layer.PlaceImage(layer.View, fresh: true), name);
        Assert.Equal(box, (layer.ImageX, layer.ImageY, layer.ImageWidth, layer.ImageHeight));
    }

    [Fact]
    public void Entries_drawn_onto_an_image_keep_its_box_until_they_reach_past_it()
    {
        var layer = Layer(false, new(10, 10, 0), new(30, 30, 0));
        layer.PlaceImage(layer.View, fresh: true);
        var first = (layer.ImageX, layer.ImageY, layer.ImageWidth, layer.ImageHeight);

        // A piece put down inside the box: drawn onto the image as it is.
        layer.BoundsMin = new(10, 10, 0);
        layer.BoundsMax = new(28, 30, 0);
        Assert.False(layer.PlaceImage(layer.View, fresh: false));
        Assert.Equal(first, (layer.ImageX, layer.ImageY, layer.ImageWidth, layer.ImageHeight));

        // One past its edge: the box grows and the image is drawn whole.
        layer.BoundsMax = new(40, 30, 0);
        Assert.True(layer.PlaceImage(layer.View, fresh: false));
        Assert.Equal((9, 9, 32, 22), (layer.ImageX, layer.ImageY, layer.ImageWidth, layer.ImageHeight));

        // Drawn afresh with fewer entries: the box shrinks back.
        layer.BoundsMax = new(30, 30, 0);
        Assert.True(layer.PlaceImage(layer.View, fresh: true));
        Assert.Equal(first, (layer.ImageX, layer.ImageY, layer.ImageWidth, layer.ImageHeight));
    }
}
