using System.Numerics;
using Game.Puzzle;
using Platform;

namespace Game.Tests.Board;

[Collection("Board")]
public class PieceMaskTests
{
    /// <summary>Centroids of a mesh's triangles, in board coordinates.</summary>
    private static IEnumerable<Vector2> Centroids(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            yield return new Vector2(c.X, c.Y);
        }
    }

    /// <summary>The mask channel a piece's quad picks with its vertex colour.</summary>
    private static int ChannelOf(Tile t)
    {
        var c = t.mainMesh!.Mesh!.Colors[0];
        return c.R > 0.5f ? 0 : c.G > 0.5f ? 1 : c.B > 0.5f ? 2 : 3;
    }

    /// <summary>Texels a point may read across the outline: the read takes the texel under it, not the point itself.</summary>
    private const float Slack = 1f;

    [Theory]
    [InlineData(PuzzleMode.Five_On_Five)]
    [InlineData(PuzzleMode.TwentyFive_On_TwentyFive)]
    public void Every_piece_reads_inside_over_its_outline_and_outside_over_its_neighbours(PuzzleMode mode)
    {
        using var b = new BareBoard(mode);
        var mask = b.Board.Mask;
        Assert.NotNull(mask);
        foreach (var tile in b.Board.Tiles)
        {
            var outline = tile.Mesh!;
            var quad = tile.mainMesh!.Mesh!;
            // Drawn as its quad; the outline stays the model (and the collider's size).
            Assert.Equal(6, quad.Triangles.Length);
            Assert.True(outline.Triangles.Length > 30);
            Assert.Equal(outline.Bounds.Size.X, tile.Collider!.Size.X, 4);
            int ch = ChannelOf(tile);
            int inside = 0, wrong = 0;
            foreach (var p in Centroids(outline))
            {
                // The texel under a centroid of a sliver triangle can lie up to a texel across the outline.
                if (mask!.Distance(p, ch) > -Slack) inside++; else wrong++;
            }
            Assert.True(wrong == 0, $"piece {tile.id}: {wrong} of {inside + wrong} of its own points read outside");
            foreach (int n in tile.neighboringTileIndices)
            {
                var other = b.Board.Tiles[n];
                Assert.NotEqual(ch, ChannelOf(other));
                int seen = 0, leaks = 0;
                foreach (var p in Centroids(other.Mesh!))
                {
                    if (p.X < quad.Bounds.Min.X || p.X > quad.Bounds.Max.X || p.Y < quad.Bounds.Min.Y || p.Y > quad.Bounds.Max.Y) continue;
                    seen++;
                    if (mask!.Distance(p, ch) > Slack) leaks++;
                }
                Assert.True(leaks == 0, $"piece {tile.id} shows {leaks} of {seen} points of its neighbour {n}");
            }
        }
    }

    [Fact]
    public void A_square_outline_holds_exact_distances_and_a_seam_inside_is_no_edge()
    {
        // A 1 × 1 piece on a 4 × 4 picture, cut into two triangles that do not share indices (a seam).
        var mesh = new Mesh
        {
            Vertices = [new(1, 1, 0), new(2, 1, 0), new(2, 2, 0), new(1, 1, 0), new(2, 2, 0), new(1, 2, 0)],
            Triangles = [0, 1, 2, 3, 4, 5],
        };
        mesh.RecalculateBounds();
        var picture = new Rect(0, 0, 4, 4);
        var mask = PieceMask.Build(new[] { mesh }, picture, 4)!;
        int ch = PieceMask.ChannelOf(new Vector2(1.5f, 1.5f), picture, 4);
        Assert.Equal(3, ch); // column 1, row 1
        float texel = mask.TexelSize;
        // Centre: deep inside (clamped); on the diagonal seam: still deep inside; far outside: clamped outside.
        Assert.Equal(PieceMask.Range, mask.Distance(new Vector2(1.5f, 1.5f), ch), 1);
        Assert.Equal(PieceMask.Range, mask.Distance(new Vector2(1.3f, 1.3f + texel * 0.5f), ch), 1);
        Assert.Equal(-PieceMask.Range, mask.Distance(new Vector2(3f, 3f), ch), 1);
        // Two texels inside the left edge and two outside it (texel centres), within the quantisation of a byte.
        Assert.Equal(1.5f, mask.Distance(new Vector2(1f + 1.5f * texel, 1.5f), ch), 0.05f);
        Assert.Equal(-1.5f, mask.Distance(new Vector2(1f - 1.5f * texel, 1.5f), ch), 0.05f);
        // The other channels stay empty.
        for (int c = 0; c < 4; c++)
            if (c != ch) Assert.Equal(-PieceMask.Range, mask.Distance(new Vector2(1.5f, 1.5f), c), 1);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WeakPixels(Texture2D texture) => new(texture.Pixels);

    [Fact]
    public void A_mask_dropped_after_upload_reads_back_the_same_distances()
    {
        // Two neighbouring pieces on a 4 × 4 picture; the caller's list is emptied once the mask is built.
        var left = new Mesh { Vertices = [new(1, 1, 0), new(2, 1, 0), new(2, 2, 0), new(1, 2, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        var right = new Mesh { Vertices = [new(2, 1, 0), new(3, 1, 0), new(3, 2, 0), new(2.2f, 2, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        left.RecalculateBounds();
        right.RecalculateBounds();
        var outlines = new List<Mesh> { left, right };
        var mask = PieceMask.Build(outlines, new Rect(0, 0, 4, 4), 4)!;
        var before = mask.Texture.GetPixels32();
        outlines.Clear();

        // What a renderer holding it on the GPU does after the upload: the pixels are gone from memory.
        var dropped = WeakPixels(mask.Texture);
        Assert.True(mask.Texture.ReleaseCpuCopy());
        Assert.False(mask.Texture.HasCpuCopy);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(dropped.IsAlive, "something still holds the dropped pixels");
        Assert.Equal(PieceMask.Range, mask.Distance(new Vector2(1.5f, 1.5f), 3), 1);
        Assert.Equal(before, mask.Texture.Pixels);
    }

    [Fact]
    public void An_outline_reaching_past_the_picture_keeps_its_part_outside()
    {
        // The bottom-left piece of a 4 × 4 picture with a tab a third of a cell past the left edge.
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(-0.33f, 0.4f, 0), new(-0.33f, 0.6f, 0), new(0, 0.6f, 0), new(0, 0.4f, 0)],
            Triangles = [0, 1, 2, 0, 2, 3, 4, 7, 6, 4, 6, 5],
        };
        mesh.RecalculateBounds();
        var picture = new Rect(0, 0, 4, 4);
        var mask = PieceMask.Build(new[] { mesh }, picture, 4)!;
        Assert.True(mask.Distance(new Vector2(-0.2f, 0.5f), 0) > 1f, "the tab outside the picture reads inside");
        Assert.True(mask.Distance(new Vector2(-0.2f, 0.9f), 0) < -1f, "beside the tab reads outside");
        // Its quad covers the tab with room for the fade.
        Assert.True(mask.Quad(mesh, 0).Bounds.Min.X < -0.33f);
    }

    [Fact]
    public void A_picture_that_is_not_square_or_an_empty_grid_keeps_the_outline_meshes()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Triangles = [0, 1, 2] };
        mesh.RecalculateBounds();
        Assert.Null(PieceMask.Build(new[] { mesh }, new Rect(0, 0, 4, 3), 4));
        Assert.Null(PieceMask.Build(Array.Empty<Mesh>(), new Rect(0, 0, 4, 4), 4));
        Assert.Null(PieceMask.Build(new[] { mesh }, new Rect(0, 0, 4, 4), 0));
    }
}
