/*
 * Parses small SVG documents and checks the geometry that SvgImporter makes of them: areas,
 * bounds, winding, layers and error messages. Doc wraps a fragment in a root element with a view
 * box, and Single also parses it and insists on one layer with one shape. Results are in world
 * units, 100 user units each, with y up and the view box centred on the origin. Expected areas
 * come from geometry formulas, so a test does not depend on how a shape was triangulated.
 */
namespace Platform.Tests.Vector;

public class SvgImporterTests
{
    private static string Doc(string body, string viewBox = "0 0 200 200") =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{viewBox}\">{body}</svg>";

    /// <summary>
    /// The body must hold exactly one painted element. It needs no group around it, because a loose
    /// shape at the top level becomes a layer of its own.
    /// </summary>
    private static VectorShape Single(string body)
    {
        var doc = SvgImporter.Parse(Doc(body));
        return Assert.Single(Assert.Single(doc.Layers).Shapes);
    }

    // Areas in world units (100 user units per world unit); a curved outline loses at most a band of its length
    // times the flattening tolerance (0.25 user units), well under 6e-3 here.
    [Theory]
    [InlineData("<rect x='10' y='10' width='100' height='50'/>", 0.5, 1e-6)]
    [InlineData("<rect x='0' y='0' width='100' height='100' rx='20'/>", 1.0 - (4 - Math.PI) * 0.04, 6e-3)]
    [InlineData("<circle cx='100' cy='100' r='50'/>", Math.PI * 0.25, 6e-3)]
    [InlineData("<ellipse cx='100' cy='100' rx='80' ry='20'/>", Math.PI * 0.8 * 0.2, 6e-3)]
    [InlineData("<polygon points='0,0 100,0 100,100'/>", 0.5, 1e-6)]
    [InlineData("<polyline points='0 0 100 0 100 100 0 100'/>", 1.0, 1e-6)]
    [InlineData("<path d='m 10 10 h 100 v 100 h -100 z'/>", 1.0, 1e-6)]
    [InlineData("<path d='M10 10 H110 V110 H10 Z'/>", 1.0, 1e-6)]
    [InlineData("<path d='M0,0L100,0 100,100z'/>", 0.5, 1e-6)]
    [InlineData("<path d='M0 100 A 50 50 0 0 1 100 100 Z'/>", Math.PI * 0.25 / 2, 6e-3)]
    [InlineData("<path d='M0 100 a50 50 0 0 0 100 0 z'/>", Math.PI * 0.25 / 2, 6e-3)]
    [InlineData("<path d='M0 0 Q 50 100 100 0 Z'/>", 2.0 / 3 * 1.0 * 0.5, 6e-3)]
    [InlineData("<path d='M0 0 Q 25 50 50 0 T 100 0 Z'/>", 1.0 / 6, 6e-3)] // T mirrors the arch: a figure eight, both lobes filled
    [InlineData("<path d='M0 0 C 0 100 100 100 100 0 Z'/>", 0.6, 6e-3)]
    [InlineData("<path d='M0 0 c 0 100 100 100 100 0 s 100 -100 100 0 Z'/>", 1.2, 6e-3)]
    [InlineData("<rect width='100' height='100' transform='scale(2)'/>", 4.0, 1e-6)]
    [InlineData("<rect width='100' height='100' transform='translate(50 50) rotate(45)'/>", 1.0, 1e-5)]
    [InlineData("<rect width='100' height='100' transform='matrix(1 0 0.5 1 0 0)'/>", 1.0, 1e-6)]
    [InlineData("<g transform='scale(0.5)'><g transform='translate(10,10)'><rect width='100' height='100'/></g></g>", 0.25, 1e-6)]
    public void ShapeAreas(string body, double area, double tolerance)
    {
        // The view box changes only the position, not the scale, so a 100 × 50 rect has an area of
        // 1.0 × 0.5 = 0.5 here too. Rounding four corners of radius 0.2 removes (4 − π) × 0.04. A
        // quadratic arch fills two thirds of its base times its height, and its height is half
        // that of the control point: 2/3 × 1.0 × 0.5. The shearing matrix has determinant 1 and
        // keeps the area.
        var doc = SvgImporter.Parse(Doc($"<g id='L'>{body}</g>", "0 0 400 400"));
        var shapes = Assert.Single(doc.Layers).Shapes;
        Assert.Equal(area, Assert.Single(shapes).Area(), tolerance);
    }

    [Fact]
    public void S_reflects_the_previous_control_point_and_T_the_previous_quadratic_one()
    {
        // Both are symmetric arches when the reflection is right: the outline's bounds show it.
        var s = Single("<path d='M0 100 C 0 0 100 0 100 100 S 200 200 200 100 Z' fill-rule='evenodd'/>");
        // S mirrors the control point (100, 0) about the joint (100, 100), so the second curve
        // starts towards (100, 200).
        Assert.Equal(2.0f, s.Bounds.Width, 3);
        // T mirrors (50, 0) about (100, 100) to (150, 200), which puts the trough at y = 150.
        // Without the mirrored point the second half would run flat at 100 and the height would be
        // 0.5 instead of 1.0.
        var t = Single("<path d='M0 100 Q 50 0 100 100 T 200 100 Z'/>");
        Assert.Equal(1.0f, t.Bounds.Height, 2); // y from 50 (crest) to 150 (trough)
    }

    [Theory]
    [InlineData("nonzero", 1.0)]
    [InlineData("evenodd", 1.0 - 0.25)]
    public void Fill_rule_decides_whether_an_inner_loop_is_a_hole(string rule, double area)
    {
        // Both loops run the same way: nonzero fills the inner square, evenodd cuts it out.
        var s = Single($"<path fill-rule='{rule}' d='M0 0 H100 V100 H0 Z M25 25 H75 V75 H25 Z'/>");
        // The outer square has an area of 1.0 and the inner one, 50 units wide, 0.25.
        Assert.Equal(area, s.Area(), 1e-6);
    }

    [Fact]
    public void User_units_map_to_world_units_with_y_up_and_the_view_box_centred()
    {
        // With the centre at (100, 100), a point maps to ((x − 100) / 100, (100 − y) / 100). The
        // rect's corner at (100, 50) thus becomes (0, 0.5).
        var doc = SvgImporter.Parse(Doc("<rect x='0' y='0' width='100' height='50'/>"));
        var s = doc.Layers[0].Shapes[0];
        // Top-left quarter of a 200 × 200 view box: x −1 … 0, y 0.5 … 1 (y up).
        Assert.Equal(-1f, s.Bounds.XMin, 5);
        Assert.Equal(0f, s.Bounds.XMax, 5);
        Assert.Equal(0.5f, s.Bounds.YMin, 5);
        Assert.Equal(1f, s.Bounds.YMax, 5);
        Assert.Equal(new Rect(-1, -1, 2, 2), doc.ViewBox);
        // The vertices are checked as well as the bounds, since the two are separate data and must
        // agree.
        foreach (var v in s.Vertices) Assert.True(v.X <= 0.00001f && v.Y >= 0.49999f);
    }

    [Fact]
    public void Triangles_are_counter_clockwise_and_index_into_the_vertices()
    {
        var s = Single("<path d='M0 0 C 0 100 100 100 100 0 C 100 -50 50 -50 0 0 Z'/>");
        // Three indices in a row form one triangle, so a remainder would leave an incomplete one.
        Assert.Equal(0, s.Triangles.Length % 3);
        for (int i = 0; i < s.Triangles.Length; i += 3)
        {
            var a = s.Vertices[s.Triangles[i]]; var b = s.Vertices[s.Triangles[i + 1]]; var c = s.Vertices[s.Triangles[i + 2]];
            // The cross product of two edges is positive for a counter-clockwise triangle when y
            // points up. The strict comparison also rules out triangles without area. SVG has y
            // down, so flipping the axis reverses an outline's direction, and the importer has to
            // settle the winding itself.
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y) > 0);
        }
    }

    [Fact]
    public void Layers_are_the_top_level_groups_in_document_order_with_their_shapes()
    {
        var doc = SvgImporter.Parse(Doc(
            "<title>t</title><defs><rect id='r' width='1' height='1'/></defs>" +
            "<g id='base'><rect width='200' height='200'/></g>" +
            "<g id='b'><rect width='10' height='10'/><g><circle cx='50' cy='50' r='5'/></g></g>" +
            "<g id='a'><rect width='10' height='10'/></g>" +
            "<rect id='loose' width='5' height='5'/>"));
        // The title and the defs content produce no layer, and the loose rect becomes one under
        // its own id. "b" before "a" shows that the layers are not sorted by name.
        Assert.Equal(new[] { "base", "b", "a", "loose" }, doc.Layers.Select(l => l.Name));
        // The circle sits in an unnamed group inside "b" and counts towards that layer, so only
        // groups directly below the root open a new one.
        Assert.Equal(new[] { 1, 2, 1, 1 }, doc.Layers.Select(l => l.Shapes.Count));
        Assert.Equal(new Rect(-1, -1, 2, 2), doc.Layers[0].Shapes[0].Bounds);
    }

    [Fact]
    public void Hidden_and_unpainted_shapes_are_left_out_and_strokes_become_areas()
    {
        var doc = SvgImporter.Parse(Doc(
            "<g id='L'><rect width='10' height='10' style='display:none'/><rect width='10' height='10' fill='none'/>" +
            "<line x1='0' y1='0' x2='50' y2='50'/>" +
            "<path d='M0 0 L100 0' fill='none' stroke='black' stroke-width='2'/></g>"));
        // Three of the four elements paint nothing: one is hidden, one has no fill, and the line
        // has no stroke. Only the stroked path remains, as a strip 100 units long and 2 wide.
        var s = Assert.Single(doc.Layers[0].Shapes);
        Assert.Equal(1.0 * 0.02, s.Area(), 1e-6);
    }

    [Fact]
    public void A_curve_drawn_backwards_by_a_neighbour_gives_the_same_points()
    {
        // Two halves of a square share a wavy cut; one draws it forwards, the other backwards.
        const string cut = "C 30 20 70 -20 100 50";
        // The same curve from its other end: the control points change places and the end point is
        // the first curve's start.
        const string back = "C 70 -20 30 20 0 50";
        var doc = SvgImporter.Parse(Doc(
            $"<g id='top'><path d='M0 0 H100 V50 {back} Z'/></g>" +
            $"<g id='bottom'><path d='M0 50 {cut} V100 H0 Z'/></g>", "0 0 100 100"));
        var top = doc.Layers[0].Shapes[0];
        var bottom = doc.Layers[1].Shapes[0];
        // The pieces add up to the whole square only if both follow the same chords along the cut;
        // what one loses to flattening the other then gains.
        Assert.Equal(1.0, top.Area() + bottom.Area(), 1e-5);
        // The view box spans x from -0.5 to 0.5, and all the corners lie on its left and right
        // edges. Leaving out those edges keeps just the points on the cut.
        var onCut = (VectorShape s) => s.Vertices.Where(v => v.X > -0.49f && v.X < 0.49f).Select(v => (v.X, v.Y)).ToHashSet();
        var a = onCut(top);
        var b = onCut(bottom);
        // More than four points prove that the curve was flattened into segments, so the
        // comparison below cannot pass on two empty sets.
        Assert.True(a.Count > 4);
        // The coordinates must be equal to the last bit, without a tolerance. Neighbouring pieces
        // whose cut points differed slightly would show gaps or overlaps along the shared edge.
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData("<svg><g>", "not well-formed")]
    [InlineData("<html/>", "<html>")]
    [InlineData("<svg viewBox='0 0 10'/>", "viewBox")]
    [InlineData("<svg><path id='p1' d='M 10 10 L 20'/></svg>", "<path id=\"p1\">")]
    [InlineData("<svg><path id='p2' d='L 10 10'/></svg>", "move-to")]
    [InlineData("<svg><path id='p3' d='M 0 0 X 10 10'/></svg>", "unknown path command 'X'")]
    [InlineData("<svg><path id='p4' d='M 0 0 L 1e 2'/></svg>", "<path id=\"p4\">")]
    [InlineData("<svg><path id='p5'/></svg>", "no d attribute")]
    [InlineData("<svg><path id='p6' d='M 0 0 A 5 5 0 2 1 10 10'/></svg>", "arc flag")]
    [InlineData("<svg><path id='p7' d='M 0 0 L 10 0 L 20 0 Z'/></svg>", "encloses no area")]
    [InlineData("<svg><polygon id='q' points='0 0 10 0 10'/></svg>", "<polygon id=\"q\">")]
    [InlineData("<svg><rect id='r' width='-1' height='5'/></svg>", "negative width")]
    [InlineData("<svg><rect id='r2' width='abc' height='5'/></svg>", "width=\"abc\"")]
    [InlineData("<svg><g id='g1' transform='spin(3)'><rect width='1' height='1'/></g></svg>", "<g id=\"g1\">")]
    [InlineData("<svg><text id='t'>hi</text></svg>", "<text id=\"t\">")]
    public void Malformed_documents_raise_an_error_naming_the_element(string svg, string expected)
    {
        // Each expected text is either the tag and id of the element at fault or the reason for
        // the refusal. Among the causes are an exponent without digits in "1e 2", an arc flag of 2
        // where only 0 and 1 exist, five numbers where points need pairs, and three points on one
        // line that enclose nothing. A text element is refused too, not silently left out.
        var e = Assert.Throws<SvgImportException>(() => SvgImporter.Parse(svg));
        Assert.Contains(expected, e.Message);
    }
}
