/*
 * Walks path data one command at a time and replays it on an SvgOutline. Each pass of the loop in
 * Read takes a command letter, or keeps the previous one when a number comes next, then reads one
 * set of arguments and moves the pen. The pen, the subpath start and the last control point are
 * kept here in untransformed units, because the outline applies the transform itself and does not
 * give the pen back. A fault throws midway, leaving the subpaths finished so far in the outline.
 */
namespace Platform;

/// <summary>Reads SVG path data (M L H V C S Q T A Z, absolute and relative) into an outline.</summary>
internal static class SvgPathData
{
    /// <summary>Throws <see cref="FormatException"/> with the position of the first fault.</summary>
    public static void Read(string d, SvgOutline outline)
    {
        var r = new SvgNumberReader(d);
        double x = 0, y = 0, startX = 0, startY = 0;
        // Absolute position of the latest curve's last control point, shared by cubics and
        // quadratics; it means something only when prev names a curve of the matching kind.
        double lastCtrlX = 0, lastCtrlY = 0;
        char prev = ' ';
        bool closedSinceMove = false;
        char cmd = ' ';
        while (r.SkipSeparators())
        {
            if (char.IsLetter(r.Current))
            {
                // cmd outlives the pass, so "L 1 1 2 2" draws two lines: the second pass finds a
                // number and reuses the letter.
                cmd = r.Current;
                if ("MmLlHhVvCcSsQqTtAaZz".IndexOf(cmd) < 0) throw new FormatException($"unknown path command '{cmd}' at position {r.Position}");
                r.Position++;
            }
            else if (cmd == ' ')
                throw new FormatException($"path data must start with a move-to, found '{r.Current}' at position {r.Position}");
            else if (!r.AtNumberStart)
                throw new FormatException($"unexpected '{r.Current}' at position {r.Position}");
            else if (cmd is 'Z' or 'z')
                throw new FormatException($"a number follows the close command at position {r.Position}");

            bool rel = char.IsLower(cmd);
            char up = char.ToUpperInvariant(cmd);
            // After a close the outline has no open subpath and would refuse to draw, so one is
            // opened at the pen, which the close put back on the start. In "M1 1 L4 1 L4 4 Z L9 9"
            // the last line runs from (1, 1).
            if (up != 'M' && up != 'Z' && closedSinceMove)
            {
                outline.MoveTo(x, y);
                closedSinceMove = false;
            }
            // Fixed before the pen moves, so all points of a relative curve are offsets from where
            // that curve begins.
            double ox = rel ? x : 0, oy = rel ? y : 0;
            switch (up)
            {
                case 'M':
                {
                    r.SkipSeparators();
                    // The pen starts at (0, 0), so a leading "m" acts as an absolute move.
                    double nx = r.ReadNumber() + ox; r.SkipSeparators(); double ny = r.ReadNumber() + oy;
                    outline.MoveTo(nx, ny);
                    x = startX = nx; y = startY = ny;
                    closedSinceMove = false;
                    cmd = rel ? 'l' : 'L'; // further pairs are line-tos
                    break;
                }
                case 'L':
                {
                    r.SkipSeparators();
                    double nx = r.ReadNumber() + ox; r.SkipSeparators(); double ny = r.ReadNumber() + oy;
                    outline.LineTo(nx, ny); x = nx; y = ny;
                    break;
                }
                case 'H':
                {
                    r.SkipSeparators();
                    double nx = r.ReadNumber() + ox;
                    outline.LineTo(nx, y); x = nx;
                    break;
                }
                case 'V':
                {
                    r.SkipSeparators();
                    double ny = r.ReadNumber() + oy;
                    outline.LineTo(x, ny); y = ny;
                    break;
                }
                case 'C':
                {
                    var p = Numbers(ref r, 6);
                    double x1 = p[0] + ox, y1 = p[1] + oy, x2 = p[2] + ox, y2 = p[3] + oy, nx = p[4] + ox, ny = p[5] + oy;
                    outline.CubicTo(x, y, x1, y1, x2, y2, nx, ny);
                    lastCtrlX = x2; lastCtrlY = y2; x = nx; y = ny;
                    break;
                }
                case 'S':
                {
                    var p = Numbers(ref r, 4);
                    bool smooth = prev is 'C' or 'S';
                    // Mirrors the previous control point about the pen so the curves join
                    // smoothly: pen (10, 0) and control (8, 3) give (12, -3). After anything but a
                    // cubic the control point is the pen itself.
                    double x1 = smooth ? 2 * x - lastCtrlX : x, y1 = smooth ? 2 * y - lastCtrlY : y;
                    double x2 = p[0] + ox, y2 = p[1] + oy, nx = p[2] + ox, ny = p[3] + oy;
                    outline.CubicTo(x, y, x1, y1, x2, y2, nx, ny);
                    lastCtrlX = x2; lastCtrlY = y2; x = nx; y = ny;
                    break;
                }
                case 'Q':
                {
                    var p = Numbers(ref r, 4);
                    double x1 = p[0] + ox, y1 = p[1] + oy, nx = p[2] + ox, ny = p[3] + oy;
                    outline.QuadTo(x, y, x1, y1, nx, ny);
                    lastCtrlX = x1; lastCtrlY = y1; x = nx; y = ny;
                    break;
                }
                case 'T':
                {
                    var p = Numbers(ref r, 2);
                    // Only a quadratic counts here; a control point left by a cubic must not be
                    // mirrored.
                    bool smooth = prev is 'Q' or 'T';
                    double x1 = smooth ? 2 * x - lastCtrlX : x, y1 = smooth ? 2 * y - lastCtrlY : y;
                    double nx = p[0] + ox, ny = p[1] + oy;
                    outline.QuadTo(x, y, x1, y1, nx, ny);
                    // Stores the mirrored point, so a run of T commands keeps reflecting from one
                    // to the next. A T with no quadratic before it has its control point on the
                    // pen and draws a straight line.
                    lastCtrlX = x1; lastCtrlY = y1; x = nx; y = ny;
                    break;
                }
                case 'A':
                {
                    r.SkipSeparators(); double rx = r.ReadNumber();
                    r.SkipSeparators(); double ry = r.ReadNumber();
                    r.SkipSeparators(); double rot = r.ReadNumber();
                    // SVG lets the two flags run into each other and into the next number, as in
                    // "a5 5 0 0110 0", where they are 0 and 1 and x is 10, so they cannot be read
                    // as ordinary numbers.
                    bool large = r.ReadFlag();
                    bool sweep = r.ReadFlag();
                    r.SkipSeparators(); double nx = r.ReadNumber() + ox;
                    r.SkipSeparators(); double ny = r.ReadNumber() + oy;
                    if (rx < 0 || ry < 0) { rx = Math.Abs(rx); ry = Math.Abs(ry); }
                    outline.ArcTo(x, y, rx, ry, rot, large, sweep, nx, ny);
                    x = nx; y = ny;
                    break;
                }
                case 'Z':
                    outline.Close();
                    x = startX; y = startY;
                    // Only noted, not acted on: a new subpath opens when something is drawn, so a
                    // final close or one followed by a move-to adds no stray point.
                    closedSinceMove = true;
                    break;
            }
            // Keeps the upper-case form, so "s" after "c" counts as smooth, and takes up rather
            // than cmd because the move-to case has already changed cmd.
            prev = up;
        }
        // Stores a last subpath that was not closed; after a final close it does nothing.
        outline.Finish();
    }

    /// <summary>
    /// Reads exactly count numbers for one command; the reader is passed by ref so the caller goes
    /// on after them. "C 1 2 3" throws at the fourth number, before anything of that curve reaches
    /// the outline.
    /// </summary>
    private static double[] Numbers(ref SvgNumberReader r, int count)
    {
        var p = new double[count];
        for (int i = 0; i < count; i++)
        {
            if (!r.SkipSeparators()) throw new FormatException($"the path data ends inside a command at position {r.Position}");
            p[i] = r.ReadNumber();
        }
        return p;
    }
}
