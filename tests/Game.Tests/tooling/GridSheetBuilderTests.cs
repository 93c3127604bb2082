/*
 * Checks the sheets of n × n pieces that GridSheetBuilder makes, by importing their SVG and
 * measuring the shapes. Layer 0 is the whole base and layer id + 1 is the piece with that id,
 * counted row by row from the top left. The first tests compare the imported geometry with the
 * base area and with the connector flags; the last two look at the flags and the text of the
 * document without importing it.
 */
using Clipper2Lib;
using DefaultNamespace;
using Platform;

namespace Game.Tests.Tooling;

public class GridSheetBuilderTests
{
    public static TheoryData<int> Sizes => new() { 5, 6, 8, 10, 12, 15, 20, 25 };

    /// <summary>
    /// Gives each size its own fixed seed, so a failure repeats. The sheet comes out as well
    /// because its connector flags are not part of the imported document.
    /// </summary>
    private static VectorDocument Import(int n, out GridSheet sheet)
    {
        sheet = GridSheetBuilder.Build(n, seed: 1000 + n);
        return SvgImporter.Parse(sheet.Svg);
    }

    /// <summary>
    /// Compares three areas: the base, the sum of the pieces and the union of the pieces. A gap
    /// makes the union too small, and an overlap makes the sum larger than the union.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Pieces_tile_the_base_layer_without_gap_or_overlap(int n)
    {
        var doc = Import(n, out _);
        Assert.Equal(n * n + 1, doc.Layers.Count);
        var baseShape = doc.Layers[0].Shapes[0];
        Assert.Equal(new Rect(-6.72f, -6.72f, 13.44f, 13.44f), baseShape.Bounds);

        double sum = 0;
        var all = new Paths64();
        foreach (var layer in doc.Layers.Skip(1))
        {
            var s = Assert.Single(layer.Shapes);
            sum += s.Area();
            for (int i = 0; i < s.Triangles.Length; i += 3)
            {
                var tri = new Path64(3);
                for (int k = 0; k < 3; k++)
                {
                    var v = s.Vertices[s.Triangles[i + k]];
                    // Clipper works on integers, so world units are scaled by 1e5. Areas therefore
                    // carry a factor of 1e10, which is divided out of the union below.
                    tri.Add(new Point64(Math.Round(v.X * 1e5), Math.Round(v.Y * 1e5)));
                }
                all.Add(tri);
            }
        }
        double baseArea = baseShape.Area();
        double union = Math.Abs(Clipper.Area(Clipper.Union(all, FillRule.NonZero))) / 1e10;
        Assert.InRange(sum / baseArea, 0.999, 1.001);
        Assert.InRange(union / baseArea, 0.999, 1.001);
        // Overlap: what the pieces cover more than once (the float vertices leave a residue of about 1e-5). The flattening tolerance (0.0025 world units) times the
        // whole length of the cuts bounds it; shared cuts with identical points keep it near zero.
        double cutLength = 2.0 * n * (n - 1) * (13.44 / n) * 1.6;
        Assert.InRange(sum - union, -1e-4, cutLength * 0.0025 * 0.01);
    }

    /// <summary>
    /// Ties the connector flags to the drawn outline: a piece's bounds must pass the cell edge on
    /// the sides flagged as knobs and stay close to it on the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Knob_sides_are_where_the_outline_sticks_out_of_its_cell(int n)
    {
        var doc = Import(n, out var sheet);
        double cell = 13.44 / n;
        for (int id = 0; id < n * n; id++)
        {
            // Ids run row by row: with n = 5, id 7 is row 1, column 2, and its cell of 2.688
            // starts at x = -1.344 and has its top at y = 4.032.
            int row = id / n, col = id % n;
            var b = doc.Layers[id + 1].Shapes[0].Bounds;
            // Cell edges in world units, y up: row 0 is the top.
            double left = -6.72 + col * cell, right = left + cell, top = 6.72 - row * cell, bottom = top - cell;
            var p = sheet.Connectors[id];
            // A knob reaches about a quarter of the cell out; the shoulders beside a hole bulge by under a tenth.
            Check(p.hasLeftConnector, left - b.XMin, $"{id} left");
            Check(p.hasRightConnector, b.XMax - right, $"{id} right");
            Check(p.hasUpConnector, b.YMax - top, $"{id} up");
            Check(p.hasDownConnector, bottom - b.YMin, $"{id} down");
            // The outer sides are straight, so the bounds there match the sheet edge itself and
            // not just the looser limit for a side without a knob.
            if (col == 0) Assert.Equal(left, b.XMin, 3);
            if (row == n - 1) Assert.Equal(bottom, b.YMin, 3);
        }

        // Takes the distance beyond the cell edge, positive outwards. The two limits leave a band
        // from 0.1 to 0.18 of a cell that fails for either flag, so an unclear shape cannot pass.
        void Check(bool knob, double outside, string what)
        {
            if (knob) Assert.True(outside > 0.18 * cell, $"{what}: knob only {outside / cell:P0} out");
            else Assert.True(outside < 0.1 * cell, $"{what}: side without knob {outside / cell:P0} out");
        }
    }

    [Fact]
    public void Every_inner_side_has_one_tab_that_belongs_to_exactly_one_of_its_two_pieces()
    {
        const int n = 10;
        var sheet = GridSheetBuilder.Build(n, seed: 7);
        int up = 0, down = 0;
        for (int id = 0; id < n * n; id++)
        {
            int row = id / n, col = id % n;
            var p = sheet.Connectors[id];
            // NotEqual on two flags means exactly one is set: two knobs would collide, and two
            // holes would leave a gap. Comparing right and down only is enough, as each inner side
            // is then met once.
            if (col < n - 1) Assert.NotEqual(p.hasRightConnector, sheet.Connectors[id + 1].hasLeftConnector);
            if (row < n - 1) Assert.NotEqual(p.hasDownConnector, sheet.Connectors[id + n].hasUpConnector);
            if (col == 0) Assert.False(p.hasLeftConnector);
            if (col == n - 1) Assert.False(p.hasRightConnector);
            if (row == 0) Assert.False(p.hasUpConnector);
            if (row == n - 1) Assert.False(p.hasDownConnector);
            if (p.hasUpConnector) up++;
            if (p.hasDownConnector) down++;
        }
        // Both directions occur: the generator's coin decides each tab.
        Assert.InRange(up, 20, 70);
        Assert.InRange(down, 20, 70);
    }

    [Fact]
    public void The_same_seed_gives_the_same_document_and_another_seed_another()
    {
        Assert.Equal(GridSheetBuilder.Build(8, 3).Svg, GridSheetBuilder.Build(8, 3).Svg);
        Assert.NotEqual(GridSheetBuilder.Build(8, 3).Svg, GridSheetBuilder.Build(8, 4).Svg);
    }
}
