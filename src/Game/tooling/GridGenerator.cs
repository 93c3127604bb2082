using System.Globalization;
using System.Text;
using Platform;

namespace DefaultNamespace;

/// <summary>
/// Draws the cut lines of a rectangular jigsaw (horizontal cuts, vertical cuts, rounded border) as one SVG document.
/// Every tab is varied by a seeded sine-based sequence, so the same seed and settings give the same sheet.
/// <c>flip</c> is never reset: it carries over between lines and between runs of one generator object.
/// </summary>
public sealed class GridGenerator
{
    public const string FileName = "jigsaw.svg";

    public int seed = 1;
    public double a, b, c, d, e;
    public double t;
    public double j;
    public double xi, yi;
    public double xn, yn;
    public double offset;
    public double width, height;
    public double radius;
    public bool flip;
    public bool vertical;

    /// <summary>When set, receives every inner edge as it is written (the sheet builder draws pieces from them).</summary>
    internal Action<GridGeneratorEdge>? edgeSink;

    /// <summary>Builds the sheet and writes it as UTF-8 to "jigsaw.svg" in the persistent data folder.</summary>
    public void generate(int seed, double t, double j, int xn, int yn, int width, int height, double radius, double offset)
    {
        save(Build(seed, t, j, xn, yn, width, height, radius, offset));
    }

    /// <summary>
    /// Why settings would give a sheet with NaN or infinite coordinates (no pieces, an empty or negative size, a
    /// size, tab, jitter, radius or offset that is not a finite number ≥ 0); null when they are usable.
    /// </summary>
    public static string? CheckSettings(double t, double j, int xn, int yn, int width, int height, double radius, double offset)
    {
        if (xn < 1 || yn < 1) return $"The sheet needs at least one piece across and down (got {xn} x {yn})";
        if (width <= 0 || height <= 0) return $"The sheet size must be positive (got {width} x {height})";
        foreach (var (name, v) in new[] { ("tab size", t), ("jitter", j), ("corner radius", radius), ("offset", offset) })
            if (!double.IsFinite(v) || v < 0) return $"The {name} must be a finite number of at least 0 (got {v.ToString(CultureInfo.InvariantCulture)})";
        return null;
    }

    /// <summary>
    /// The document text that <see cref="generate"/> saves; advances the generator state the same way. Settings
    /// that <see cref="CheckSettings"/> refuses throw <see cref="ArgumentException"/>.
    /// </summary>
    public string Build(int seed, double t, double j, int xn, int yn, int width, int height, double radius, double offset)
    {
        if (CheckSettings(t, j, xn, yn, width, height, radius, offset) is { } problem) throw new ArgumentException(problem);
        this.xn = xn;
        this.yn = yn;
        this.seed = seed;
        this.offset = offset;
        this.width = width;
        this.height = height;
        this.radius = radius;
        this.t = t / 200.0;
        this.j = j / 100.0;

        var sb = new StringBuilder();
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" version=\"1.0\" width=\"")
          .Append(width.ToString(CultureInfo.InvariantCulture)).Append("mm\" height=\"")
          .Append(height.ToString(CultureInfo.InvariantCulture)).Append("mm\" viewBox=\"0 0 ")
          .Append(width.ToString(CultureInfo.InvariantCulture)).Append(' ')
          .Append(height.ToString(CultureInfo.InvariantCulture)).Append("\">");
        sb.Append("<path fill=\"none\" stroke=\"DarkBlue\" stroke-width=\"0.1\" d=\"").Append(gen_dh()).Append("\"></path>");
        sb.Append("<path fill=\"none\" stroke=\"DarkRed\" stroke-width=\"0.1\" d=\"").Append(gen_dv()).Append("\"></path>");
        sb.Append("<path fill=\"none\" stroke=\"Black\" stroke-width=\"0.1\" d=\"").Append(gen_db()).Append("\"></path>");
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>
    /// Invariant shortest round-trip digits in plain decimal notation (very small or large values are written out
    /// in full rather than with an exponent); negative zero is written as "0".
    /// </summary>
    internal static string Format(double v)
    {
        var s = (v + 0.0).ToString("R", CultureInfo.InvariantCulture);
        int e = s.IndexOf('E');
        return e < 0 ? s : Expand(s, e);
    }

    /// <summary>Rewrites "-1.5E-07" as "-0.00000015" and "1E+21" as "1" followed by 21 zeros.</summary>
    private static string Expand(string s, int e)
    {
        int exponent = int.Parse(s.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        bool negative = s[0] == '-';
        var mantissa = s[(negative ? 1 : 0)..e];
        int point = mantissa.IndexOf('.');
        var digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        int at = (point < 0 ? mantissa.Length : point) + exponent;
        string body = at <= 0 ? "0." + new string('0', -at) + digits
            : at >= digits.Length ? digits + new string('0', at - digits.Length)
            : digits[..at] + "." + digits[at..];
        return negative ? "-" + body : body;
    }

    /// <summary>To the nearest hundredth, an exact half of a hundredth going to the even one.</summary>
    internal static double Hundredths(double x) => Math.Round(x * 100.0, MidpointRounding.ToEven) / 100.0;

    internal double random()
    {
        double x = Math.Sin(seed) * 10000.0;
        seed += 1;
        return x - Math.Floor(x);
    }

    private double uniform(double min, double max) => (max - min) * random() + min;

    // Part of the generator's step set; the tab geometry itself does not use it.
    internal bool rbool() => random() > 0.5;

    private void first()
    {
        e = uniform(-j, j);
        next();
    }

    private void next()
    {
        bool flipold = flip;
        flip = random() > 0.5;
        a = flip == flipold ? -e : e;
        b = uniform(-j, j);
        c = uniform(-j, j);
        d = uniform(-j, j);
        e = uniform(-j, j);
    }

    private double sl() => vertical ? height / yn : width / xn;
    private double sw() => vertical ? width / xn : height / yn;
    private double ol() => offset + sl() * (vertical ? yi : xi);
    private double ow() => offset + sw() * (vertical ? xi : yi);
    private double l(double v) => Hundredths(ol() + sl() * v);
    private double w(double v) => Hundredths(ow() + sw() * v * (flip ? -1.0 : 1.0));

    private double p0l() => l(0.0);
    private double p0w() => w(0.0);
    private double p1l() => l(0.2);
    private double p1w() => w(a);
    private double p2l() => l(b + 0.5 + d);
    private double p2w() => w(c - t);
    private double p3l() => l(0.5 - t + b);
    private double p3w() => w(t + c);
    private double p4l() => l(b + (0.5 - 2.0 * t) - d);
    private double p4w() => w(3.0 * t + c);
    private double p5l() => l(b + (2.0 * t + 0.5) - d);
    private double p5w() => w(3.0 * t + c);
    private double p6l() => l(t + 0.5 + b);
    private double p6w() => w(t + c);
    private double p7l() => l(b + 0.5 + d);
    private double p7w() => w(c - t);
    private double p8l() => l(0.8);
    private double p8w() => w(e);
    private double p9l() => l(1.0);
    private double p9w() => w(0.0);

    private void AppendPoint(StringBuilder sb, double along, double across)
    {
        if (vertical) sb.Append(Format(across)).Append(' ').Append(Format(along)).Append(' ');
        else sb.Append(Format(along)).Append(' ').Append(Format(across)).Append(' ');
    }

    private void AppendEdge(StringBuilder sb)
    {
        edgeSink?.Invoke(new GridGeneratorEdge(vertical, (int)xi, (int)yi, flip, new[]
        {
            (p0l(), p0w()), (p1l(), p1w()), (p2l(), p2w()), (p3l(), p3w()), (p4l(), p4w()),
            (p5l(), p5w()), (p6l(), p6w()), (p7l(), p7w()), (p8l(), p8w()), (p9l(), p9w()),
        }));
        sb.Append("C ");
        AppendPoint(sb, p1l(), p1w());
        AppendPoint(sb, p2l(), p2w());
        AppendPoint(sb, p3l(), p3w());
        sb.Append("C ");
        AppendPoint(sb, p4l(), p4w());
        AppendPoint(sb, p5l(), p5w());
        AppendPoint(sb, p6l(), p6w());
        sb.Append("C ");
        AppendPoint(sb, p7l(), p7w());
        AppendPoint(sb, p8l(), p8w());
        AppendPoint(sb, p9l(), p9w());
    }

    private string gen_dh()
    {
        var sb = new StringBuilder();
        vertical = false;
        if (yn <= 1) return "";
        for (yi = 1; yi < yn; yi++)
        {
            xi = 0;
            first();
            sb.Append("M ").Append(Format(p0l())).Append(',').Append(Format(p0w())).Append(' ');
            for (xi = 0; xi < xn; xi++)
            {
                AppendEdge(sb);
                next();
            }
        }
        return sb.ToString();
    }

    private string gen_dv()
    {
        var sb = new StringBuilder();
        vertical = true;
        if (xn <= 1) return "";
        for (xi = 1; xi < xn; xi++)
        {
            yi = 0;
            first();
            sb.Append("M ").Append(Format(p0w())).Append(',').Append(Format(p0l())).Append(' ');
            for (yi = 0; yi < yn; yi++)
            {
                AppendEdge(sb);
                next();
            }
        }
        return sb.ToString();
    }

    private string gen_db()
    {
        double o = offset, W = width, H = height, r = radius;
        var sb = new StringBuilder();
        void N(double v) => sb.Append(Format(v)).Append(' ');
        void Arc(double x, double y) { sb.Append("A "); N(r); sb.Append(Format(r)).Append(" 0 0 1 "); N(x); N(y); }
        sb.Append("M "); N(o + r); N(o);
        sb.Append("L "); N(o + W - r); N(o);
        Arc(o + W, o + r);
        sb.Append("L "); N(o + W); N(o + H - r);
        Arc(o + W - r, o + H);
        sb.Append("L "); N(o + r); N(o + H);
        Arc(o, o + H - r);
        sb.Append("L "); N(o); N(o + r);
        Arc(o + r, o);
        return sb.ToString();
    }

    private static void save(string text)
    {
        AtomicFile.WriteAllText(Application.PersistentDataPath + "/" + FileName, text);
    }
}
