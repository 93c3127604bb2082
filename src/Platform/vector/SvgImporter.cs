using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;

namespace Platform;

/// <summary>
/// Imports an SVG document as layers of triangulated shapes. Every top-level group is a layer named after its
/// id (a top-level shape outside any group is a layer of its own); every drawable element inside it, with the
/// transforms of its groups applied, is one shape. Paths (M L H V C S Q T A Z, absolute and relative), rect,
/// circle, ellipse, line, polygon and polyline are read; curves are flattened to
/// <see cref="SvgImportOptions.Tolerance"/>. A filled shape is its fill area (fill-rule nonzero or evenodd);
/// a shape with fill="none" and a stroke is its stroke area. User units become world units
/// (<see cref="SvgImportOptions.UnitsPerWorldUnit"/> per unit), y up, the view box centred on the origin.
/// A document that cannot be read raises <see cref="SvgImportException"/> naming the element. Outside files are
/// bounded: no DTD is processed, nesting depth, coordinate range and the points every shape and the whole
/// document flatten to have limits (<see cref="SvgImportOptions"/>), and non-finite numbers are refused.
/// </summary>
public static class SvgImporter
{
    private static readonly HashSet<string> Ignored = new()
    {
        "defs", "title", "desc", "metadata", "style", "script", "symbol", "clipPath", "mask", "marker",
        "linearGradient", "radialGradient", "pattern", "filter",
    };

    public static VectorDocument Parse(string svgText) => Parse(svgText, SvgImportOptions.Default);

    public static VectorDocument Parse(string svgText, SvgImportOptions options)
    {
        ArgumentNullException.ThrowIfNull(svgText);
        if (svgText.Length > options.MaxTextLength)
            throw new SvgImportException($"The document has {svgText.Length} characters, more than the limit of {options.MaxTextLength}.");
        var xml = ReadXml(svgText, options.MaxDepth);
        var root = xml.Root!;
        if (root.Name.LocalName != "svg") throw new SvgImportException($"The root element is {Describe(root)}, not <svg>.");

        var importer = new Context(options, ReadViewBox(root, options.MaxCoordinate));
        var doc = new VectorDocument();
        doc.ViewBox = importer.WorldRect(importer.ViewBox);
        var rootStyle = Style.Default.With(root);
        var rootTransform = ReadTransform(root);
        int index = 0;
        foreach (var child in root.Elements())
        {
            if (!IsSvg(child) || Ignored.Contains(child.Name.LocalName)) continue;
            var name = child.Attribute("id")?.Value ?? LabelOf(child) ?? $"layer{index}";
            index++;
            var layer = new VectorLayer(name);
            importer.Collect(child, rootTransform, rootStyle, layer.Shapes);
            doc.Layers.Add(layer);
        }
        return doc;
    }

    /// <summary>The XML tree, after a first pass that refuses documents nested deeper than <paramref name="maxDepth"/>.</summary>
    private static XDocument ReadXml(string text, int maxDepth)
    {
        // DTDs are skipped, so entities cannot expand and nothing outside the text is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        try
        {
            using (var scan = XmlReader.Create(new StringReader(text), settings))
            {
                while (scan.Read())
                    if (scan.NodeType == XmlNodeType.Element && scan.Depth > maxDepth)
                        throw new SvgImportException($"Elements are nested deeper than {maxDepth} levels (line {((IXmlLineInfo)scan).LineNumber}).");
            }
            using var reader = XmlReader.Create(new StringReader(text), settings);
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new SvgImportException($"The document is not well-formed XML: {e.Message}", e);
        }
    }

    private static string? LabelOf(XElement e) =>
        e.Attributes().FirstOrDefault(a => a.Name.LocalName == "label")?.Value;

    private static bool IsSvg(XElement e) => e.Name.NamespaceName is "" or "http://www.w3.org/2000/svg";

    internal static string Describe(XElement e)
    {
        var id = e.Attribute("id")?.Value;
        var line = ((IXmlLineInfo)e).HasLineInfo() ? $" (line {((IXmlLineInfo)e).LineNumber})" : "";
        return id != null ? $"<{e.Name.LocalName} id=\"{id}\">{line}" : $"<{e.Name.LocalName}>{line}";
    }

    private static Rect ReadViewBox(XElement root, double maxCoordinate)
    {
        double[] n;
        var vb = root.Attribute("viewBox")?.Value;
        if (vb != null)
        {
            try { n = SvgAffine.ParseNumbers(vb); }
            catch (FormatException e) { throw new SvgImportException($"{Describe(root)}: bad viewBox \"{vb}\": {e.Message}"); }
            if (n.Length != 4 || n[2] < 0 || n[3] < 0) throw new SvgImportException($"{Describe(root)}: bad viewBox \"{vb}\" (needs x, y, width, height)");
        }
        else n = new[] { 0, 0, Length(root, "width", 0), Length(root, "height", 0) };
        // The corners as well as the size must stay in range: they are what the document is centred on.
        foreach (var v in new[] { n[0], n[1], n[0] + n[2], n[1] + n[3] })
            if (!(Math.Abs(v) <= maxCoordinate))
                throw new SvgImportException($"{Describe(root)}: the view box {string.Join(" ", n.Select(x => x.ToString("G6", CultureInfo.InvariantCulture)))} is outside ±{maxCoordinate:G}");
        return new Rect((float)n[0], (float)n[1], (float)n[2], (float)n[3]);
    }

    private static SvgAffine ReadTransform(XElement e)
    {
        var t = e.Attribute("transform")?.Value;
        if (t == null) return SvgAffine.Identity;
        try { return SvgAffine.Parse(t); }
        catch (FormatException ex) { throw new SvgImportException($"{Describe(e)}: bad transform \"{t}\": {ex.Message}"); }
    }

    /// <summary>A length attribute in user units; unit suffixes (px, mm, %) are dropped.</summary>
    private static double Length(XElement e, string name, double fallback)
    {
        var a = e.Attribute(name);
        if (a == null) return fallback;
        var s = a.Value.Trim();
        int end = s.Length;
        while (end > 0 && (char.IsLetter(s[end - 1]) || s[end - 1] == '%')) end--;
        if (!double.TryParse(s.AsSpan(0, end), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new SvgImportException($"{Describe(e)}: attribute {name}=\"{a.Value}\" is not a number");
        return v;
    }

    /// <summary>Presentation attributes that groups pass down to their shapes.</summary>
    private sealed record Style(bool Fill, bool EvenOdd, bool Stroke, double StrokeWidth, bool Hidden)
    {
        public static Style Default => new(true, false, false, 1.0, false);

        public Style With(XElement e)
        {
            var s = this;
            foreach (var (key, value) in Properties(e))
            {
                switch (key)
                {
                    case "fill": s = s with { Fill = value != "none" }; break;
                    case "fill-rule": s = s with { EvenOdd = value == "evenodd" }; break;
                    case "stroke": s = s with { Stroke = value != "none" }; break;
                    case "stroke-width":
                        var num = value.TrimEnd('p', 'x');
                        if (!double.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out var w) || w < 0)
                            throw new SvgImportException($"{Describe(e)}: stroke-width \"{value}\" is not a length");
                        s = s with { StrokeWidth = w };
                        break;
                    case "display": if (value == "none") s = s with { Hidden = true }; break;
                    case "visibility": s = s with { Hidden = value is "hidden" or "collapse" }; break;
                }
            }
            return s;
        }

        private static IEnumerable<(string, string)> Properties(XElement e)
        {
            foreach (var name in new[] { "fill", "fill-rule", "stroke", "stroke-width", "display", "visibility" })
                if (e.Attribute(name) is { } a) yield return (name, a.Value.Trim());
            if (e.Attribute("style")?.Value is { } style)
                foreach (var decl in style.Split(';'))
                {
                    int colon = decl.IndexOf(':');
                    if (colon > 0) yield return (decl[..colon].Trim(), decl[(colon + 1)..].Trim());
                }
        }
    }

    private sealed class Context
    {
        private readonly SvgImportOptions _options;
        private readonly SvgImportBudget _budget;
        private readonly double _cx, _cy, _unit;
        public Rect ViewBox { get; }

        public Context(SvgImportOptions options, Rect viewBox)
        {
            _options = options;
            _budget = new SvgImportBudget(options);
            ViewBox = viewBox;
            _unit = options.UnitsPerWorldUnit;
            if (options.CenterOnViewBox) { _cx = viewBox.Center.X; _cy = viewBox.Center.Y; }
        }

        public Vector2 World(double x, double y) => new((float)((x - _cx) / _unit), (float)((_cy - y) / _unit));

        public Rect WorldRect(Rect r)
        {
            var a = World(r.XMin, r.YMax);
            var b = World(r.XMax, r.YMin);
            return Rect.MinMax(a.X, a.Y, b.X, b.Y);
        }

        /// <summary>
        /// Adds the shapes of <paramref name="top"/> and its groups in document order. The walk keeps its own stack,
        /// so deep nesting costs memory in proportion to the depth and never the thread's stack.
        /// </summary>
        public void Collect(XElement top, SvgAffine parent, Style parentStyle, List<VectorShape> shapes)
        {
            var pending = new Stack<(XElement e, SvgAffine parent, Style style)>();
            pending.Push((top, parent, parentStyle));
            while (pending.TryPop(out var next))
            {
                var (e, outer, outerStyle) = next;
                if (!IsSvg(e) || Ignored.Contains(e.Name.LocalName)) continue;
                var style = outerStyle.With(e);
                if (style.Hidden) continue;
                var transform = ReadTransform(e).Then(outer);
                switch (e.Name.LocalName)
                {
                    case "g":
                    case "a":
                    case "switch":
                        foreach (var child in e.Elements().Reverse()) pending.Push((child, transform, style));
                        break;
                    case "path":
                    case "rect":
                    case "circle":
                    case "ellipse":
                    case "line":
                    case "polygon":
                    case "polyline":
                        var shape = Shape(e, transform, style);
                        if (shape != null) shapes.Add(shape);
                        break;
                    default:
                        throw new SvgImportException($"{Describe(e)}: element is not supported by the importer");
                }
            }
        }

        private VectorShape? Shape(XElement e, SvgAffine transform, Style style)
        {
            double tol = _options.Tolerance;
            _budget.BeginShape();
            var outline = new SvgOutline(transform, tol, _budget);
            try
            {
                if (!Outline(e, outline)) return null;
            }
            catch (FormatException ex)
            {
                throw new SvgImportException($"{Describe(e)}: {ex.Message}");
            }
            if (!style.Fill && !style.Stroke) return null;
            double strokeWidth = style.StrokeWidth * transform.MaxScale();
            if (style.Stroke && !(strokeWidth <= _options.MaxCoordinate))
                throw new SvgImportException($"{Describe(e)}: the stroke width {strokeWidth:G6} is outside ±{_options.MaxCoordinate:G}");

            try { return Tessellate(e, outline, style, strokeWidth); }
            catch (FormatException ex) { throw new SvgImportException($"{Describe(e)}: {ex.Message}", ex); }
            catch (Exception ex) when (ex is not (SvgImportException or OutOfMemoryException))
            {
                // The clipper and triangulator are third-party code: whatever they throw is this shape's fault.
                throw new SvgImportException($"{Describe(e)}: the outline cannot be tessellated: {ex.Message}", ex);
            }
        }

        private VectorShape? Tessellate(XElement e, SvgOutline outline, Style style, double strokeWidth)
        {
            var closed = VectorTessellator.ToPaths(outline.Subpaths.Where(s => s.Closed).Select(s => s.Points));
            var open = VectorTessellator.ToPaths(outline.Subpaths.Where(s => !s.Closed).Select(s => s.Points));
            Clipper2Lib.Paths64 region;
            if (style.Fill)
            {
                var all = new Clipper2Lib.Paths64(closed);
                all.AddRange(open.Where(p => p.Count >= 3)); // open subpaths are filled as if closed
                _budget.TakeClipping(all.Sum(p => p.Count), fill: true);
                region = VectorTessellator.Fill(all, style.EvenOdd, _budget.NextDeadline());
                if (region.Count == 0 && style.Stroke) region = Stroke(open, closed, strokeWidth);
            }
            else region = Stroke(open, closed, strokeWidth);
            int grown = region.Sum(p => p.Count) - outline.Subpaths.Sum(sp => sp.Points.Count);
            if (grown > 0) _budget.TakePoints(grown, ofShape: false); // strokes and self-crossings add points

            // Open outlines without a stroke (a bare line) paint nothing: left out like any invisible shape.
            if (region.Count == 0 && !style.Stroke && outline.Subpaths.All(sp => !sp.Closed && sp.Points.Count < 3)) return null;

            var mesh = VectorTessellator.Triangulate(region, World, _budget.NextDeadline());
            if (mesh.Triangles.Length == 0)
                throw new SvgImportException($"{Describe(e)}: the shape encloses no area");
            _budget.TakeVertices(mesh.Vertices.Length);
            return new VectorShape(mesh.Vertices, mesh.Triangles);
        }

        /// <summary>The area a stroke covers, its outlines counted against the clipping budget before they are merged.</summary>
        private Clipper2Lib.Paths64 Stroke(Clipper2Lib.Paths64 open, Clipper2Lib.Paths64 closed, double width)
        {
            var outlines = VectorTessellator.StrokeOutlines(open, closed, width);
            _budget.TakeClipping(outlines.Sum(p => p.Count), fill: false);
            return VectorTessellator.Fill(outlines, evenOdd: false, _budget.NextDeadline());
        }

        /// <summary>Fills the outline from the element's geometry; false when the element draws nothing (zero size).</summary>
        private static bool Outline(XElement e, SvgOutline o)
        {
            switch (e.Name.LocalName)
            {
                case "path":
                {
                    var d = e.Attribute("d")?.Value ?? throw new FormatException("the path has no d attribute");
                    if (d.Trim().Length == 0) throw new FormatException("the path's d attribute is empty");
                    SvgPathData.Read(d, o);
                    if (o.Subpaths.Count == 0) throw new FormatException("the path data draws nothing");
                    return true;
                }
                case "rect":
                {
                    double x = Length(e, "x", 0), y = Length(e, "y", 0), w = Length(e, "width", 0), h = Length(e, "height", 0);
                    if (w < 0 || h < 0) throw new FormatException("negative width or height");
                    if (w == 0 || h == 0) return false;
                    double rx = Length(e, "rx", -1), ry = Length(e, "ry", -1);
                    if (rx < 0 && ry < 0) { rx = 0; ry = 0; }
                    else if (rx < 0) rx = ry;
                    else if (ry < 0) ry = rx;
                    rx = Math.Min(rx, w / 2); ry = Math.Min(ry, h / 2);
                    if (rx == 0 || ry == 0)
                    {
                        o.MoveTo(x, y); o.LineTo(x + w, y); o.LineTo(x + w, y + h); o.LineTo(x, y + h); o.Close();
                        return true;
                    }
                    o.MoveTo(x + rx, y);
                    o.LineTo(x + w - rx, y); o.ArcTo(x + w - rx, y, rx, ry, 0, false, true, x + w, y + ry);
                    o.LineTo(x + w, y + h - ry); o.ArcTo(x + w, y + h - ry, rx, ry, 0, false, true, x + w - rx, y + h);
                    o.LineTo(x + rx, y + h); o.ArcTo(x + rx, y + h, rx, ry, 0, false, true, x, y + h - ry);
                    o.LineTo(x, y + ry); o.ArcTo(x, y + ry, rx, ry, 0, false, true, x + rx, y);
                    o.Close();
                    return true;
                }
                case "circle":
                case "ellipse":
                {
                    double cx = Length(e, "cx", 0), cy = Length(e, "cy", 0);
                    double rx, ry;
                    if (e.Name.LocalName == "circle") rx = ry = Length(e, "r", 0);
                    else { rx = Length(e, "rx", 0); ry = Length(e, "ry", 0); }
                    if (rx < 0 || ry < 0) throw new FormatException("negative radius");
                    if (rx == 0 || ry == 0) return false;
                    o.MoveTo(cx + rx, cy);
                    o.ArcTo(cx + rx, cy, rx, ry, 0, false, true, cx - rx, cy);
                    o.ArcTo(cx - rx, cy, rx, ry, 0, false, true, cx + rx, cy);
                    o.Close();
                    return true;
                }
                case "line":
                {
                    o.MoveTo(Length(e, "x1", 0), Length(e, "y1", 0));
                    o.LineTo(Length(e, "x2", 0), Length(e, "y2", 0));
                    o.Finish();
                    return true;
                }
                default: // polygon, polyline
                {
                    var pts = e.Attribute("points")?.Value ?? throw new FormatException("no points attribute");
                    var n = SvgAffine.ParseNumbers(pts);
                    if (n.Length % 2 != 0) throw new FormatException($"odd number of coordinates ({n.Length}) in points");
                    if (n.Length < 4) throw new FormatException("fewer than two points");
                    o.MoveTo(n[0], n[1]);
                    for (int i = 2; i < n.Length; i += 2) o.LineTo(n[i], n[i + 1]);
                    if (e.Name.LocalName == "polygon") o.Close(); else o.Finish();
                    return true;
                }
            }
        }
    }
}
