using Platform;

namespace App;

/// <summary>
/// `App tools check-image FILE...`: fails (exit 1) when an image is missing, unreadable or blank: one colour over
/// nearly all of it, or almost no variation in brightness.
/// </summary>
public static class CheckImageCommand
{
    public static int Run(CommandLine options)
    {
        if (options.Positional.Count == 0)
        {
            Console.Error.WriteLine("Usage: App tools check-image FILE...");
            return 2;
        }
        int failures = 0;
        foreach (var path in options.Positional)
        {
            var tex = ImageCodec.TryLoadFile(path);
            if (tex is null)
            {
                Console.Error.WriteLine($"{path}: missing or not an image");
                failures++;
                continue;
            }
            var verdict = Inspect(tex);
            Console.WriteLine($"{path}: {tex.Width} x {tex.Height}, {verdict.Colors} colours, top colour {verdict.TopShare:P1}, brightness spread {verdict.Spread:F1}{(verdict.Blank ? " - BLANK" : "")}");
            if (verdict.Blank) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    public readonly record struct Verdict(int Colors, double TopShare, double Spread, bool Blank);

    /// <summary>Counts colours and measures the brightness spread; blank when one colour covers 98 % or the spread is under 3 levels.</summary>
    public static Verdict Inspect(Texture2D tex)
    {
        var counts = new Dictionary<int, int>();
        double sum = 0, sumSq = 0;
        var px = tex.Pixels;
        foreach (var p in px)
        {
            int key = p.R << 16 | p.G << 8 | p.B;
            counts[key] = counts.GetValueOrDefault(key) + 1;
            double l = 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;
            sum += l;
            sumSq += l * l;
        }
        double n = Math.Max(1, px.Length);
        double mean = sum / n;
        double spread = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
        double top = counts.Count == 0 ? 1 : counts.Values.Max() / n;
        return new Verdict(counts.Count, top, spread, top >= 0.98 || spread < 3.0);
    }
}
