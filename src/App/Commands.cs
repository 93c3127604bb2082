namespace App;

/// <summary>Subcommands: each tool registers one entry here.</summary>
public static class Commands
{
    private static readonly Dictionary<string, Func<CommandLine, int>> Table = new()
    {
        ["tools build-catalog"] = Tools.BuildCatalogCommand.Run,
        // "tools cut-sheet", "tools build-grids", "tools configure", "tools import-pictures", "serve", "bench"
        ["tools cut-sheet"] = Tools.GridTools.CutSheet,
        ["tools build-grids"] = Tools.GridTools.BuildGrids,
        ["tools configure"] = Tools.ConfigureTool.Run,
        ["tools import-pictures"] = ImportPicturesCommand.Run,
        ["bench"] = BenchCommand.Run,
        ["tools check-image"] = CheckImageCommand.Run,
        ["tools compare-images"] = CheckImageCommand.Compare,
        ["tools icon-sheet"] = Tools.IconSheetCommand.Run,
        ["tools publish"] = Tools.PublishCommand.Run,
        ["serve"] = ServeCommand.Run,
    };

    public static int Run(CommandLine options)
    {
        if (Table.TryGetValue(options.Command, out var run)) return run(options);
        Console.Error.WriteLine($"Unknown command '{options.Command}'. Commands: {string.Join(", ", Table.Keys.Order())}");
        return 2;
    }
}
