/*
 * Checks that the generated sprites may reuse computed pixels without one sprite's edits or
 * another shape's look leaking through. One test draws on a sprite and makes the same shape again;
 * the other compares discs that differ only in softness, after preparing art ahead of time.
 */
using Game.Common;
using Game.Tests.Content;
using Platform;

namespace Game.Tests.Scenes;

/// <summary>The procedural sprites share their computed pixels between sprites of one shape, never their textures.</summary>
public class GameArtTests
{
    public static TheoryData<string> Shapes() => new() { "piece", "panel", "disc", "soft disc" };

    private static Sprite Make(string shape) => shape switch
    {
        "piece" => GameArt.Piece(),
        "panel" => GameArt.RoundedPanel(),
        "disc" => GameArt.Disc(),
        _ => GameArt.Disc(128, 0.6f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Sprites_of_one_shape_have_equal_pixels_in_textures_of_their_own(string shape)
    {
        using var world = new TestWorld();
        var first = (Texture2D)Make(shape).Texture!;
        // Has to be a copy taken before the edit, since it is the reference for both comparisons
        // below.
        var before = first.GetPixels32();
        first.SetPixel(first.Width / 2, first.Height / 2, new Color32(1, 2, 3, 4));

        var second = (Texture2D)Make(shape).Texture!;
        Assert.NotSame(first, second);
        Assert.Equal(before, second.GetPixels32());
        // Proves that the edit did reach the first texture, without which the equality above would
        // show nothing.
        Assert.NotEqual(before, first.GetPixels32());
    }

    [Fact]
    public async Task Shapes_of_one_size_keep_their_own_pixels_whether_made_ahead_or_on_demand()
    {
        await GameArt.PrepareStartArt();
        using var world = new TestWorld();
        var sharp = ((Texture2D)GameArt.Disc(128, 0.02f).Texture).GetPixels32();
        var soft = ((Texture2D)GameArt.Disc(128, 0.6f).Texture).GetPixels32();
        // halfway out from the centre: inside the sharp disc, on the soft disc's ramp
        int at = 64 * 128 + 64 + 32;
        // The index is row 64, column 96 of a 128-pixel square, 32 pixels right of the centre.
        // Pixels reused by size alone would give both discs the same alpha here.
        Assert.Equal(255, sharp[at].A);
        Assert.InRange(soft[at].A, 1, 254);
        var piece = ((Texture2D)GameArt.Piece().Texture).GetPixels32();
        // In the 256-pixel piece the centre is opaque and the corner fully transparent.
        Assert.Equal((255, 0), (piece[128 * 256 + 128].A, piece[0].A));
    }
}
