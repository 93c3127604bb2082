namespace App;

/// <summary>Parsed command line: an optional subcommand path ("tools cut-sheet", "serve", "bench"), options and positional arguments.</summary>
public sealed class CommandLine
{
    private static readonly HashSet<string> Flags = new() { "--headless", "--test-scene", "--world-only", "--blur", "--cycle-sizes", "--save-previews", "--yes", "--no", "--resume" };
    private static readonly HashSet<string> Verbs = new() { "serve", "tools", "bench" };

    public string Command { get; private set; } = "";
    public Dictionary<string, string> Options { get; } = new();
    public List<string> Positional { get; } = new();

    public string? Get(string name) => Options.TryGetValue(name, out var v) ? v : null;
    public bool Has(string name) => Options.ContainsKey(name);

    public int GetInt(string name, int fallback) => int.TryParse(Get(name), out var v) ? v : fallback;

    public static CommandLine Parse(string[] args)
    {
        var cl = new CommandLine();
        int i = 0;
        if (args.Length > 0 && Verbs.Contains(args[0]))
        {
            cl.Command = args[0];
            i = 1;
            if (cl.Command == "tools" && args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal))
            {
                cl.Command = "tools " + args[1];
                i = 2;
            }
        }
        for (; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                var eq = a.IndexOf('=');
                if (eq > 0) cl.Options[a[..eq]] = a[(eq + 1)..];
                else if (Flags.Contains(a) || i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) cl.Options[a] = "true";
                else cl.Options[a] = args[++i];
            }
            else cl.Positional.Add(a);
        }
        return cl;
    }
}
