using System.CommandLine;
using Platform;

namespace App;

/// <summary>
/// `App tools check-image FILE...`: fails (exit 1) when an image is missing, unreadable or blank: one colour over
/// nearly all of it, or almost no variation in brightness.
/// </summary>
public static class CheckImageCommand
{
    public static Command CheckCommand()
    {
        var files = new Argument<string[]>("files") { Description = "Images to check", Arity = ArgumentArity.OneOrMore };
        var command = new Command("check-image", "Fail when an image is missing, unreadable or blank") { files };
        command.SetAction(p => Run(p.GetValue(files)!));
        return command;
    }

    public static int Run(IReadOnlyList<string> files)
    {
        int failures = 0;
        foreach (var path in files)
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

    /// <summary>
    /// `App tools compare-images A B [--max-mean D]`: fails when the images differ in size or their mean absolute
    /// channel difference (0-255) passes D (default 4).
    /// </summary>
    public static Command CompareCommand()
    {
        var first = new Argument<string>("a") { Description = "First image" };
        var second = new Argument<string>("b") { Description = "Second image" };
        var maxMean = CliOptions.Double("--max-mean", "Largest mean absolute channel difference that passes", 4, 0, 255);
        var command = new Command("compare-images", "Fail when two images differ in size or by more than a mean channel difference") { first, second, maxMean };
        command.SetAction(p => Compare(p.GetValue(first)!, p.GetValue(second)!, p.GetValue(maxMean)));
        return command;
    }

    public static int Compare(string first, string second, double limit)
    {
        var a = ImageCodec.TryLoadFile(first);
        var b = ImageCodec.TryLoadFile(second);
        if (a is null || b is null) { Console.Error.WriteLine("compare-images: an image is missing or unreadable"); return 1; }
        if (a.Width != b.Width || a.Height != b.Height)
        {
            Console.Error.WriteLine($"compare-images: sizes differ ({a.Width} x {a.Height} and {b.Width} x {b.Height})");
            return 1;
        }
        double mean = MeanDifference(a, b);
        Console.WriteLine($"compare-images: mean channel difference {mean:F2} (limit {limit:F2})");
        return mean <= limit ? 0 : 1;
    }

    public static double MeanDifference(Texture2D a, Texture2D b)
    {
        long sum = 0;
        var pa = a.Pixels; var pb = b.Pixels;
        for (int i = 0; i < pa.Length; i++)
            sum += Math.Abs(pa[i].R - pb[i].R) + Math.Abs(pa[i].G - pb[i].G) + Math.Abs(pa[i].B - pb[i].B);
        return sum / (3.0 * Math.Max(1, pa.Length));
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
