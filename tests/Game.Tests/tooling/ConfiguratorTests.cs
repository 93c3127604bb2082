/*
 * Exercises the configurator, which cuts a layered grid sheet into pieces, finds each piece's
 * connectors from its picture and saves them as a parameters asset. The first class calls the
 * analysis helpers on hand-drawn pictures, then checks whole runs through its nested Run fixture,
 * which builds a 5x5 sheet, steps a headless host until isDone and records the progress label on
 * the way. The second class runs the 5x5 grid from the content folder and reaches the same save
 * and overwrite code by screen taps. In both, saving comes after isDone and writes into a
 * temporary folder deleted on disposal.
 */
using System.Numerics;
using DefaultNamespace;
using Game.Configurator;
using Platform;
using Platform.Headless;
using ConfiguratorComponent = Game.Configurator.Configurator;

namespace Game.Tests.Tooling;

public class ConfiguratorTests
{
    // A 256 × 256 piece picture: an opaque body from (60, 60) to (196, 196) and tabs or notches on chosen sides.
    private const int Size = 256, Lo = 60, Hi = 196;

    /// <summary>
    /// Draws the body first and the sides after it, because a notch is made by overwriting body
    /// pixels with alpha 0. Only the body moves with dx and dy; tabs and notches stay at the
    /// unshifted edges, so a shifted picture can have a tab that no longer touches its body.
    /// </summary>
    private static Texture2D Picture(int left = 0, int right = 0, int down = 0, int up = 0, int dx = 0, int dy = 0)
    {
        var t = new Texture2D(Size, Size);
        // Both ends are inclusive and are clamped to the picture, so a tab longer than the margin
        // is cut off at the border instead of writing outside the texture.
        void Fill(int x0, int y0, int x1, int y1, byte a)
        {
            for (int y = Math.Max(0, y0); y <= Math.Min(Size - 1, y1); y++)
                for (int x = Math.Max(0, x0); x <= Math.Min(Size - 1, x1); x++)
                    t.SetPixel(x, y, new Color32(200, 180, 160, a));
        }
        int lo = Lo, hi = Hi;
        Fill(lo + dx, lo + dy, hi + dx, hi + dy, 255);
        // Positive lengths are tabs sticking out by that many pixels, negative ones notches cut that deep.
        void Side(int len, Func<int, (int, int, int, int)> tab)
        {
            if (len == 0) return;
            var (x0, y0, x1, y1) = tab(Math.Abs(len));
            Fill(x0, y0, x1, y1, len > 0 ? (byte)255 : (byte)0);
        }
        // Each strip spans 113 to 143 along its edge, 31 pixels centred on 128, so the middle row
        // or column runs through it. On the left, 40 fills x 20 to 59 with opaque pixels, while
        // -30 clears x 60 to 89.
        Side(left, l => left > 0 ? (lo - l, 113, lo - 1, 143) : (lo, 113, lo + l - 1, 143));
        Side(right, l => right > 0 ? (hi + 1, 113, hi + l, 143) : (hi - l + 1, 113, hi, 143));
        Side(down, l => down > 0 ? (113, lo - l, 143, lo - 1) : (113, lo, 143, lo + l - 1));
        Side(up, l => up > 0 ? (113, hi + 1, 143, hi + l) : (113, hi - l + 1, 143, hi));
        return t;
    }

    /// <summary>
    /// Joins the flags in the fixed order U, D, L, R, so two pieces compare as plain strings and a
    /// failure shows which side differs. Expected values must keep that order: down and left is
    /// "DL". No connector gives an empty string.
    /// </summary>
    private static string Flags(TileParameters p) =>
        (p.hasUpConnector ? "U" : "") + (p.hasDownConnector ? "D" : "") + (p.hasLeftConnector ? "L" : "") + (p.hasRightConnector ? "R" : "");

    /// <summary>
    /// Pins the threshold on all four sides at once: a tab has to reach more than 10 pixels past
    /// the body. In the third row only the two tabs of 40 count and the two notches of 30 are
    /// ignored, which leaves "DL".
    /// </summary>
    [Theory]
    [InlineData(40, 40, 0, 0, "LR")]     // tabs on the left and right only
    [InlineData(0, 0, 40, 40, "UD")]
    [InlineData(40, -30, 40, -30, "DL")] // notches never count
    [InlineData(10, 10, 10, 10, "")]     // 10 pixels beyond the body is not a connector
    [InlineData(11, 11, 11, 11, "UDLR")] // 11 is
    [InlineData(0, 0, 0, 0, "")]
    public void Knob_flags_come_from_the_middle_row_and_column(int left, int right, int down, int up, string expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, Flags(ConfiguratorComponent.Connectors(Picture(left, right, down, up))));
    }

    [Fact]
    public void Body_corners_and_centre_offset_are_found_in_the_corner_windows()
    {
        using var host = new HeadlessHost();
        // The tabs on the right and top reach x 236 and y 236, well beyond the body, and must not
        // pull the corners outward. The shift moves the body from 60 … 196 to 72 … 208 across and
        // 50 … 186 up.
        var offset = ConfiguratorComponent.CalculateTileBodyCenterOffset(Picture(right: 40, up: 40, dx: 12, dy: -10), out var corners);
        // The order is part of the contract: bottom left, top left, top right, bottom right.
        Assert.Equal(new[] { new Vector2(72, 50), new Vector2(72, 186), new Vector2(208, 186), new Vector2(208, 50) }, corners);
        // Centre (140, 118): ((140 − 128) / 256, (118 − 128) / 256) to two decimals, halves to even.
        Assert.Equal(new Vector2(0.05f, -0.04f), offset);

        // A body from (70, 6) to (250, 186) has its centre at (160, 96): offsets of exactly ±0.125 go to ±0.12.
        var half = new Texture2D(Size, Size);
        for (int y = 6; y <= 186; y++)
            for (int x = 70; x <= 250; x++)
                half.SetPixel(x, y, new Color32(0, 0, 0, 255));
        Assert.Equal(new Vector2(0.12f, -0.12f), ConfiguratorComponent.CalculateTileBodyCenterOffset(half, out _));

        // A picture in which no pixel was set has no body to measure; the result is then a zero
        // offset and zero corners, not an exception.
        var empty = ConfiguratorComponent.CalculateTileBodyCenterOffset(new Texture2D(Size, Size), out var none);
        Assert.Equal(Vector2.Zero, empty);
        Assert.All(none, c => Assert.Equal(Vector2.Zero, c));
    }

    /// <summary>
    /// CheckConnectors draws into the picture it is given, so a caller that still needs the
    /// unmarked pixels has to copy them first. The body is filled with (200, 180, 160), so a white
    /// pixel can only come from the marking; (128, 128) is the middle of 60 and 196.
    /// </summary>
    [Fact]
    public void Checking_marks_the_corners_and_centre_white_and_appends_the_result()
    {
        using var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<ConfiguratorComponent>();
        var pic = Picture(left: 30);
        var p = c.CheckConnectors(pic);
        // The returned object is the one in the list, not a copy, so a later change to either
        // shows in both.
        Assert.Same(p, Assert.Single(c.parametersList));
        Assert.Equal(new Color32(255, 255, 255, 255), pic.GetPixel(Lo, Lo));
        Assert.Equal(new Color32(255, 255, 255, 255), pic.GetPixel(Hi, Hi));
        Assert.Equal(new Color32(255, 255, 255, 255), pic.GetPixel(128, 128));
    }

    /// <summary>
    /// The index counts from zero and the share includes that piece: index 0 of 25 gives 1 / 25 = 4
    /// %, and only the last index gives 100 %. With 625 pieces the first share is 0.16 %, which
    /// rounds to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 25, "Progress - 4 %")]
    [InlineData(24, 25, "Progress - 100 %")]
    [InlineData(0, 8, "Progress - 12 %")]  // 12.5 goes to the even 12
    [InlineData(2, 8, "Progress - 38 %")]  // 37.5 goes to 38
    [InlineData(0, 625, "Progress - 0 %")]
    [InlineData(217, 400, "Progress - 54 %")] // exactly 54.5, though 218 / 400 × 100 in doubles is a hair above
    [InlineData(229, 400, "Progress - 58 %")] // exactly 57.5, though 230 / 400 × 100 in doubles is a hair below
    public void Progress_is_the_share_done_rounded_half_to_even(int index, int count, string text)
    {
        Assert.Equal(text, ConfiguratorComponent.ProgressText(index, count));
    }

    /// <summary>
    /// The size depends on the document's name alone, and no frame has to run before it can be
    /// read. A name with an unsupported grid number and one with no number at all both log the
    /// error and fall back to 4.301.
    /// </summary>
    [Theory]
    [InlineData("12x12_grid", 1.792f, false)]
    [InlineData("25x25_grid", 0.86f, false)]
    [InlineData("7x7_grid", 4.301f, true)]
    [InlineData("grid", 4.301f, true)]
    public void Max_tile_size_follows_the_grid_name(string name, float size, bool error)
    {
        using var host = new HeadlessHost();
        if (error) host.ExpectError("Grid num not valide!");
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        var c = new GameObject("c").AddComponent<ConfiguratorComponent>();
        c.gridSVG = new VectorDocument { Name = name };
        Assert.Equal(size, c.maxTileSize);
        Assert.Equal(error, log.Contains("Grid num not valide!", LogLevel.Error));
    }

    [Fact]
    public void Missing_references_log_an_error_and_build_nothing()
    {
        using var host = new HeadlessHost();
        host.ExpectError("Some reference asset is null!");
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        // Only the grid is assigned and the textures are left out. Since a run that failed this
        // way never sets isDone, the test steps a fixed number of frames instead of waiting for
        // the end.
        var c = new GameObject("c").AddComponent<ConfiguratorComponent>();
        c.gridSVG = new VectorDocument { Name = "5x5_grid" };
        host.RunFrames(3);
        Assert.True(log.Contains("Some reference asset is null!", LogLevel.Error));
        Assert.Empty(c.Tiles);
        Assert.False(c.isDone);
    }

    [Fact]
    public void The_base_layer_and_layers_of_its_size_never_become_pieces()
    {
        // Builds a layer from one triangle whose bounding box starts at (x0, y0) and measures w ×
        // h, so sizes and centres can be read straight from the arguments.
        VectorLayer L(string name, float w, float h, float x0 = 0, float y0 = 0) =>
            new(name) { Shapes = { new VectorShape(new[] { new Vector2(x0, y0), new Vector2(x0 + w, y0), new Vector2(x0 + w, y0 + h) }, new[] { 0, 1, 2 }) } };
        // "base" has the largest area, 10 × 10 = 100, although "wide" is longer at 12 × 5 = 60.
        // "copy" lies elsewhere but has the base's size, so it is left out as well.
        var doc = new VectorDocument { Name = "5x5_grid", Layers = { L("a", 1, 1), L("base", 10, 10, -4, -2), L("b", 2, 1), L("copy", 10, 10), L("c", 3, 3, 1, 1), L("wide", 12, 5) } };
        Assert.Equal(1, Game.Puzzle.TilesManager.FindBaseLayer(doc, out var b));
        Assert.Equal(new Vector2(10, 10), b.Size);

        // A run over the same sheet: the remaining layers become pieces 0 … 3 in document order.
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        host.Engine.LogSinks.Add(log);
        var c = ConfiguratorScene.Create(doc, new Texture2D(4, 4), new Texture2D(4, 4));
        Assert.True(host.RunUntil(() => c.isDone, 50));
        Assert.Equal(new[] { "a", "b", "c", "wide" }, c.Tiles.Select(t => t.Mesh!.Name));
        Assert.Equal(new[] { "0_tile", "1_tile", "2_tile", "3_tile" }, c.Tiles.Select(t => t.GameObject.Name));
        Assert.Equal(new[] { "0_group", "1_group", "2_group", "3_group" }, c.TilesGroups.Select(g => g.Name));
        Assert.All(c.Tiles, t => Assert.Same(t.tilesGroup!.Transform, t.GameObject.Transform.Parent));
        Assert.All(c.TilesGroups, g => Assert.Same(c.tilesContainer, g.Transform.Parent));
        // One entry is added for each piece, not for each layer: six layers less the base and its
        // copy leave four.
        Assert.Equal(4, c.parametersList.Count);
        // Centre of the bounds; texture coordinates spread over the base layer's bounds (−4, −2, 10, 10).
        var piece = c.Tiles[2];
        // Piece "c" covers (1, 1) to (4, 4), which puts its centre at 2.5. Its first texture
        // coordinate is ((1 + 4) / 10, (1 + 2) / 10) = (0.5, 0.3), and its far corner is ((4 + 4)
        // / 10, (4 + 2) / 10) = (0.8, 0.6).
        Assert.Equal(new Vector3(2.5f, 2.5f, 0), piece.Center);
        Assert.Equal(new[] { new Vector2(0.5f, 0.3f), new Vector2(0.8f, 0.3f), new Vector2(0.8f, 0.6f) }, piece.Mesh!.Uv);
        // The longest side of any piece, here the width of "wide"; the base layer, with sides of
        // 10, would give a smaller number.
        Assert.Equal(12f, c.maxSize);
        Assert.True(log.Contains("max size = 12", LogLevel.Warning));
    }

    /// <summary>
    /// A finished 5x5 run on a generated sheet, whose Connectors serve as the expected answer.
    /// Construction returns only once isDone is set, so tests can click save at once. Each test
    /// makes its own Run and disposes it, which keeps saved files from leaking between tests.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly CaptureLogSink Log = new();
        public readonly string Dir = Directory.CreateTempSubdirectory("configurator").FullName;
        public readonly GridSheet Sheet = GridSheetBuilder.Build(5, 77);
        public readonly ConfiguratorComponent Configurator;
        public readonly List<string> Progress = new();

        public Run(bool previews = false)
        {
            // The sink and the data path are set before the scene exists, so the log covers the
            // whole run and the previews land in the temporary folder.
            Host.Engine.LogSinks.Add(Log);
            Host.Engine.App.PersistentDataPath = Dir;
            var doc = SvgImporter.Parse(Sheet.Svg);
            // The name decides more than a label: the parameters file "5x5_params.asset" and the
            // preview folder "5x5_grid" are both named after it.
            doc.Name = "5x5_grid";
            var tex = GridTextureBuilder.Build(doc, 5, 128);
            Configurator = ConfiguratorScene.Create(doc, tex.Shadow, tex.Glare, savePreviews: previews);
            Configurator.paramsFolder = Path.Combine(Dir, "Grids");
            // The label as each frame draws it: every piece's progress is shown before its analysis.
            Host.RenderHook = _ =>
            {
                var text = Configurator.progressText!.Value;
                // A label can stay up for several frames, so only changes are recorded; the list
                // then holds one entry for each step of progress.
                if (Progress.Count == 0 || Progress[^1] != text) Progress.Add(text);
            };
            Assert.True(Host.RunUntil(() => Configurator.isDone, 500));
        }

        public string ParamsFile => Path.Combine(Dir, "Grids", "5x5_params.asset");

        public void Dispose()
        {
            // The folder is removed even when disposing the host throws, and only after the host
            // has shut down.
            try { Host.Dispose(); }
            finally { Directory.Delete(Dir, true); }
        }
    }

    [Fact]
    public void A_headless_run_finds_the_knobs_the_cuts_made()
    {
        using var run = new Run(previews: true);
        var c = run.Configurator;
        Assert.Equal(Enumerable.Range(0, 25).Select(i => i + "_tile"), c.Tiles.Select(t => t.GameObject.Name));
        Assert.Equal(Enumerable.Range(0, 25).Select(i => i + "_group"), c.TilesGroups.Select(g => g.Name));
        // Compares what was read from the pixels with what the sheet builder cut, piece by piece
        // and in order; a missing or extra piece fails too.
        Assert.Equal(run.Sheet.Connectors.Select(Flags), c.parametersList.Select(Flags));
        // Each of the 25 pieces adds 4 %, so the labels run from 4 to 100 without a gap. Frames
        // with an empty label are filtered out first.
        Assert.Equal(Enumerable.Range(1, 25).Select(i => $"Progress - {i * 4} %"), run.Progress.Where(p => p.Length > 0));
        Assert.True(c.saveConfigureButton!.Interactable);
        Assert.True(run.Log.ContainsPart("max size = "));
        Assert.Equal(25, Directory.GetFiles(Path.Combine(run.Dir, "configuration", "5x5_grid"), "*_tile.png").Length);
        Assert.All(c.Tiles, t => Assert.False(t.GameObject.ActiveSelf));
    }

    [Fact]
    public void Saving_writes_a_new_asset_and_asks_before_overwriting_one()
    {
        using var run = new Run();
        var c = run.Configurator;
        // No asset exists yet, so this click writes immediately and the dialog stays closed.
        c.OnSaveConfigClick();
        Assert.False(c.resaveDialog!.ActiveSelf);
        var saved = GridParametersAsset.Parse(File.ReadAllText(run.ParamsFile));
        Assert.Equal(run.Sheet.Connectors.Select(Flags), saved.tiles.Select(Flags));

        // An authored asset with hand-set values and a stale tile list.
        var authored = new GridParameters { enableZoom = true, optimalViewSize = new Vector2Int(4, 5), TileSizeOneConnector = 2.5f };
        authored.SetListSize(3);
        AtomicFile.WriteAllText(run.ParamsFile, GridParametersAsset.Write(authored));
        var before = File.ReadAllText(run.ParamsFile);

        // With a file present the click only opens the dialog. Nothing may be written until Yes is
        // chosen, which the unchanged text after No confirms.
        c.OnSaveConfigClick();
        Assert.True(c.resaveDialog.ActiveSelf);
        c.OnResaveNoClick();
        Assert.False(c.resaveDialog.ActiveSelf);
        Assert.Equal(before, File.ReadAllText(run.ParamsFile));

        c.OnSaveConfigClick();
        c.OnResaveYesClick();
        Assert.False(c.resaveDialog.ActiveSelf);
        var merged = GridParametersAsset.Parse(File.ReadAllText(run.ParamsFile));
        Assert.True(merged.enableZoom);
        Assert.Equal(new Vector2Int(4, 5), merged.optimalViewSize);
        Assert.Equal(2.5f, merged.TileSizeOneConnector);
        Assert.Equal(run.Sheet.Connectors.Select(Flags), merged.tiles.Select(Flags));
    }

    [Fact]
    public void Overwriting_an_unreadable_asset_writes_the_tile_list_and_warns()
    {
        using var run = new Run();
        run.Host.ExpectError("[Assets] Malformed grid parameters in");
        // No save has been clicked in this run, so the test makes the folder itself before
        // planting the broken file.
        Directory.CreateDirectory(Path.GetDirectoryName(run.ParamsFile)!);
        AtomicFile.WriteAllText(run.ParamsFile, "{ not json");
        run.Configurator.OnSaveConfigClick();
        // There are no old values to merge here, so saving goes on with the new tile list and logs
        // a warning instead of giving up.
        run.Configurator.OnResaveYesClick();
        Assert.True(run.Log.ContainsPart("could not be read"));
        Assert.Equal(25, GridParametersAsset.Parse(File.ReadAllText(run.ParamsFile)).tiles.Count);
    }
}

/// <summary>The configurator's own screen, driven by taps: the save button and the overwrite dialog's buttons.</summary>
public class ConfiguratorSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("configurator-ui").FullName;
    private readonly HeadlessHost _host = new(1080, 1920);
    private readonly ConfiguratorComponent _c;

    // Screen points of the buttons (1080 × 1920, origin bottom-left).
    private static readonly Vector2 Save = new(540f, 840f), Yes = new(340f, 825f), No = new(740f, 825f);

    /// <summary>
    /// The test framework creates a new instance for each test, so each one starts with its own
    /// finished run and an empty folder. The folder must be empty because an existing asset would
    /// turn the first save into a question.
    /// </summary>
    public ConfiguratorSceneTests()
    {
        var grids = Path.Combine(ApplicationState.FindContentFolder(), "Grids");
        var grid = VectorDocumentSerializer.Load(Path.Combine(grids, "5x5_grid.asset"));
        _c = ConfiguratorScene.Create(grid, ImageCodec.TryLoadFile(Path.Combine(grids, "5x5_shadow.png"))!,
            ImageCodec.TryLoadFile(Path.Combine(grids, "5x5_glare.png"))!);
        _c.paramsFolder = _dir;
        Assert.True(_host.RunUntil(() => _c.isDone, 400));
    }

    private string Asset => Path.Combine(_dir, "5x5_params.asset");

    /// <summary>
    /// Press and release fall in different frames, so the press is seen before the finger lifts;
    /// the two frames afterwards let the click take effect before the test looks at the result.
    /// </summary>
    private void Tap(Vector2 p)
    {
        _host.FingerDown(0, p);
        _host.Step();
        _host.FingerUp(0);
        _host.RunFrames(2);
    }

    [Fact]
    public void Save_writes_a_new_asset_at_once()
    {
        Tap(Save);
        Assert.False(_c.resaveDialog!.ActiveSelf);
        var written = GridParametersAsset.Parse(File.ReadAllText(Asset))!;
        Assert.Equal(25, written.tiles.Count);
        Assert.Equal("Saved 5x5_params.asset", _c.progressText!.Value);
    }

    [Fact]
    public void Save_over_an_existing_asset_asks_no_keeps_it_and_yes_rewrites_only_the_tile_list()
    {
        var existing = new GridParameters { enableZoom = true, TileOffsetY = 0.125f };
        existing.SetListSize(3);
        AtomicFile.WriteAllText(Asset, GridParametersAsset.Write(existing));
        var before = File.ReadAllBytes(Asset);

        Tap(Save);
        Assert.True(_c.resaveDialog!.ActiveSelf);
        Tap(No);
        Assert.False(_c.resaveDialog.ActiveSelf);
        // Compared as bytes, so even a rewrite with equal values but different formatting would
        // fail.
        Assert.Equal(before, File.ReadAllBytes(Asset));

        Tap(Save);
        Assert.True(_c.resaveDialog.ActiveSelf);
        Tap(Yes);
        Assert.False(_c.resaveDialog.ActiveSelf);
        var written = GridParametersAsset.Parse(File.ReadAllText(Asset))!;
        Assert.Equal(25, written.tiles.Count);
        Assert.True(written.enableZoom);
        Assert.Equal(0.125f, written.TileOffsetY);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }
}
