/*
 * Turns the text of SVG transform attributes into affine maps and splits number lists into
 * doubles. Parse walks the list one transform at a time, passes the text between the parentheses
 * to ParseNumbers, and folds each map into the running result with Then. ParseNumbers drives
 * SvgNumberReader, a cursor over the string, and also serves the importer for view boxes and point
 * lists. Malformed text raises FormatException, which the importer rethrows with the element's
 * description.
 */
using System.Globalization;

namespace Platform;

/// <summary>A 2D affine map x' = a·x + c·y + e, y' = b·x + d·y + f, as in the SVG transform matrix(a b c d e f).</summary>
internal readonly record struct SvgAffine(double A, double B, double C, double D, double E, double F)
{
    public static SvgAffine Identity => new(1, 0, 0, 1, 0, 0);

    public (double X, double Y) Apply(double x, double y) => (A * x + C * y + E, B * x + D * y + F);

    /// <summary>The map that applies this one first and then <paramref name="outer"/>.</summary>
    public SvgAffine Then(SvgAffine outer) => new(
        outer.A * A + outer.C * B, outer.B * A + outer.D * B,
        outer.A * C + outer.C * D, outer.B * C + outer.D * D,
        outer.A * E + outer.C * F + outer.E, outer.B * E + outer.D * F + outer.F);

    /// <summary>Largest factor by which the map stretches a length (for flattening tolerances).</summary>
    public double MaxScale()
    {
        double sx = Math.Sqrt(A * A + B * B), sy = Math.Sqrt(C * C + D * D);
        // The longer image of the two unit vectors wins, so scale(2,3) gives 3. The floor keeps
        // the result above zero even for a map that collapses everything, such as scale(0).
        return Math.Max(Math.Max(sx, sy), 1e-12);
    }

    /// <summary>Parses a transform list ("translate(10,20) rotate(45) scale(2)"); throws <see cref="FormatException"/>.</summary>
    public static SvgAffine Parse(string text)
    {
        // Empty or blank text leaves the identity. With "translate(10,20) scale(2)" the point (1,
        // 1) is first scaled to (2, 2), then moved to (12, 22).
        var result = Identity;
        int i = 0;
        while (true)
        {
            while (i < text.Length && (char.IsWhiteSpace(text[i]) || text[i] == ',')) i++;
            if (i >= text.Length) break;
            int nameStart = i;
            while (i < text.Length && char.IsLetter(text[i])) i++;
            string name = text[nameStart..i];
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (name.Length == 0 || i >= text.Length || text[i] != '(') throw new FormatException($"bad transform at position {nameStart}");
            int close = text.IndexOf(')', i);
            if (close < 0) throw new FormatException($"unclosed '(' in transform at position {i}");
            var args = ParseNumbers(text[(i + 1)..close]);
            i = close + 1;
            // Names are case-sensitive, and a known name with a wrong argument count falls through
            // to the throw. A single scale argument serves both axes, while a missing second
            // translate argument means 0.
            SvgAffine m = name switch
            {
                "matrix" when args.Length == 6 => new(args[0], args[1], args[2], args[3], args[4], args[5]),
                "translate" when args.Length is 1 or 2 => new(1, 0, 0, 1, args[0], args.Length == 2 ? args[1] : 0),
                "scale" when args.Length is 1 or 2 => new(args[0], 0, 0, args.Length == 2 ? args[1] : args[0], 0, 0),
                "rotate" when args.Length is 1 or 3 => Rotate(args),
                "skewX" when args.Length == 1 => new(1, 0, Math.Tan(args[0] * Math.PI / 180), 1, 0, 0),
                "skewY" when args.Length == 1 => new(1, Math.Tan(args[0] * Math.PI / 180), 0, 1, 0, 0),
                _ => throw new FormatException($"bad transform '{name}' with {args.Length} arguments"),
            };
            // The list applies right to left: the last transform acts first on the element's coordinates.
            result = m.Then(result);
        }
        return result;
    }

    private static SvgAffine Rotate(double[] args)
    {
        double r = args[0] * Math.PI / 180, cos = Math.Cos(r), sin = Math.Sin(r);
        var rot = new SvgAffine(cos, sin, -sin, cos, 0, 0);
        if (args.Length == 1) return rot;
        double cx = args[1], cy = args[2];
        // Moves the centre to the origin, turns, and moves back: rotate(90,10,0) keeps (10, 0) in
        // place and sends (11, 0) to (10, 1).
        return new SvgAffine(1, 0, 0, 1, -cx, -cy).Then(rot).Then(new SvgAffine(1, 0, 0, 1, cx, cy));
    }

    internal static double[] ParseNumbers(string text)
    {
        var list = new List<double>();
        // The loop ends because ReadNumber either consumes characters or throws.
        var reader = new SvgNumberReader(text);
        while (reader.SkipSeparators()) list.Add(reader.ReadNumber());
        return list.ToArray();
    }
}

/// <summary>Reads SVG numbers ("-1.5e3", ".5.5" as two numbers) and arc flags from a string.</summary>
internal struct SvgNumberReader
{
    private readonly string _text;
    /// <summary>
    /// Reading advances this field, so a copy of the struct moves on independently of the one it
    /// was copied from.
    /// </summary>
    public int Position;

    public SvgNumberReader(string text) { _text = text; Position = 0; }

    public readonly bool AtEnd => Position >= _text.Length;
    /// <summary>
    /// Valid only while AtEnd is false; past the end the indexer throws.
    /// </summary>
    public readonly char Current => _text[Position];

    /// <summary>Skips white space and one comma; false at the end of the text.</summary>
    public bool SkipSeparators()
    {
        while (Position < _text.Length && char.IsWhiteSpace(_text[Position])) Position++;
        // Just one comma is taken, so in "1,,2" the second comma reaches ReadNumber and is
        // rejected.
        if (Position < _text.Length && _text[Position] == ',')
        {
            Position++;
            while (Position < _text.Length && char.IsWhiteSpace(_text[Position])) Position++;
        }
        return Position < _text.Length;
    }

    /// <summary>
    /// A lone sign or dot passes this test, yet ReadNumber still refuses it for want of digits.
    /// </summary>
    public readonly bool AtNumberStart =>
        Position < _text.Length && (char.IsDigit(_text[Position]) || _text[Position] is '-' or '+' or '.');

    public double ReadNumber()
    {
        int start = Position;
        if (Position < _text.Length && _text[Position] is '-' or '+') Position++;
        int digits = 0;
        while (Position < _text.Length && char.IsDigit(_text[Position])) { Position++; digits++; }
        if (Position < _text.Length && _text[Position] == '.')
        {
            Position++;
            while (Position < _text.Length && char.IsDigit(_text[Position])) { Position++; digits++; }
        }
        // Digits on both sides of the dot are counted together, so "5." and ".5" pass but "-" and
        // "." do not.
        if (digits == 0) throw new FormatException($"expected a number at position {start}");
        if (Position < _text.Length && _text[Position] is 'e' or 'E')
        {
            int save = Position;
            Position++;
            if (Position < _text.Length && _text[Position] is '-' or '+') Position++;
            int exp = 0;
            while (Position < _text.Length && char.IsDigit(_text[Position])) { Position++; exp++; }
            // An 'e' without exponent digits is not part of the number: "2em" yields 2 and leaves
            // the cursor on the 'e'.
            if (exp == 0) Position = save;
        }
        var value = double.Parse(_text.AsSpan(start, Position - start), NumberStyles.Float, CultureInfo.InvariantCulture);
        // A value too large for a double, such as 1e999, parses to infinity instead of failing, so
        // it is refused here.
        if (!double.IsFinite(value)) throw new FormatException($"the number at position {start} is out of range");
        return value;
    }

    public bool ReadFlag()
    {
        SkipSeparators();
        // Takes a single character, because flags may be packed together: "0110" read by ReadFlag
        // twice gives false and true, leaving "10" for ReadNumber.
        if (Position < _text.Length && _text[Position] is '0' or '1') return _text[Position++] == '1';
        throw new FormatException($"expected an arc flag (0 or 1) at position {Position}");
    }
}
