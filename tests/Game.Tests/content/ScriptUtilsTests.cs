/*
 * Pins the tables that turn a grid size into piece counts, names, shadow offsets, zoom
 * coefficients and magnet values, along with the asset keys, the save path, line intersection and
 * the world rectangle of a UI element. The expected values are written out by hand, so a change to
 * a table in ScriptUtils has to be repeated here. Tests that read the log, the application paths
 * or game objects start a headless host through Engine and dispose it at the end.
 */
using System.Numerics;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Game.Tests.Content;

public class ScriptUtilsTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The log is the host's own sink, so it
    /// holds only what was logged under that host.
    /// </summary>
    private static HeadlessHost Engine(out CaptureLogSink log)
    {
        var host = new HeadlessHost();
        log = host.Log;
        return host;
    }

    /// <summary>
    /// The enum value is the side length, and the piece count is its square, for example 12 and
    /// 144. As the grid grows, the shadow and the magnet distance shrink, while the number of
    /// magnetic tiles rises by one per row from 2 to 9.
    /// </summary>
    [Theory]
    [InlineData(5, 25, 5, "5x5", 0.024f, 0f, 0.25f, 2)]
    [InlineData(6, 36, 6, "6x6", 0.022f, 0f, 0.21f, 3)]
    [InlineData(8, 64, 8, "8x8", 0.02f, 0.55f, 0.17f, 4)]
    [InlineData(10, 100, 10, "10x10", 0.018f, 0.545f, 0.14f, 5)]
    [InlineData(12, 144, 12, "12x12", 0.016f, 0.54f, 0.11f, 6)]
    [InlineData(15, 225, 15, "15x15", 0.014f, 0.53f, 0.09f, 7)]
    [InlineData(20, 400, 20, "20x20", 0.012f, 0.53f, 0.07f, 8)]
    [InlineData(25, 625, 25, "25x25", 0.01f, 0.525f, 0.06f, 9)]
    public void Listed_sizes_give_their_table_row_without_logging(int value, int pieces, int side, string name,
        float shadow, float ortho, float magnet, int magnetCount)
    {
        using var host = Engine(out var log);
        var mode = (PuzzleMode)value;
        Assert.Equal(pieces, ScriptUtils.ConvertPuzzleModeToInt(mode));
        Assert.Equal(side, ScriptUtils.GetSizeOneSideGrid(mode));
        Assert.Equal(name, ScriptUtils.ConvertPuzzleModeToString(mode));
        // One table value feeds both axes: 0.024 gives an offset of 0.024 in X and -0.024 in Y,
        // with the same small Z for every size.
        Assert.Equal(new Vector3(shadow, -shadow, 0.0001f), ScriptUtils.GetTileShadowPositionByMode(mode));
        Assert.Equal(ortho, ScriptUtils.GetMinOrthoSizeCoefficientByMode(mode, false));
        // The wide variant is the normal coefficient times 1.1. For 5x5 and 6x6 the base is 0, so
        // it stays 0 there.
        Assert.Equal(ortho * 1.1f, ScriptUtils.GetMinOrthoSizeCoefficientByMode(mode, true), 6);
        Assert.Equal(magnet, ScriptUtils.GetTileMagnetDistanceByMode(mode));
        Assert.Equal(magnetCount, ScriptUtils.GetMagneticTilesCountByMode(mode));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// None gives 0 pieces, while an unlisted value is treated as 5x5 with 25. Side and name fall
    /// back to 5x5 in both cases, so for None the count and the side do not agree.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Mode is None!")]
    [InlineData(7, 25, "Mode is Dafault!")]
    [InlineData(-3, 25, "Mode is Dafault!")]
    public void None_and_unlisted_sizes_fall_back_and_log_an_error(int value, int pieces, string line)
    {
        using var host = Engine(out var log);
        host.ExpectError(line);
        var mode = (PuzzleMode)value;
        Assert.Equal(pieces, ScriptUtils.ConvertPuzzleModeToInt(mode));
        Assert.Equal(5, ScriptUtils.GetSizeOneSideGrid(mode));
        Assert.Equal("5x5", ScriptUtils.ConvertPuzzleModeToString(mode));
        // The three conversions above log one line each. The message is compared as a whole, so
        // the text here must match the logged text letter for letter.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == line));

        // These tables have quiet fallbacks of their own: zero for offset, zoom and distance, but
        // 1 for the number of magnetic tiles.
        Assert.Equal(Vector3.Zero, ScriptUtils.GetTileShadowPositionByMode(mode));
        Assert.Equal(0f, ScriptUtils.GetMinOrthoSizeCoefficientByMode(mode, true));
        Assert.Equal(0f, ScriptUtils.GetTileMagnetDistanceByMode(mode));
        Assert.Equal(1, ScriptUtils.GetMagneticTilesCountByMode(mode));
        Assert.Equal(3, log.Entries.Count); // the other tables do not log
    }

    [Fact]
    public void Min_ortho_coefficient_of_8x8_on_a_wide_tablet_is_0_605()
    {
        Assert.Equal(0.605f, ScriptUtils.GetMinOrthoSizeCoefficientByMode(PuzzleMode.Eight_On_Eight, true), 5);
    }

    [Fact]
    public void Keys_of_a_picture_and_of_a_grid_size()
    {
        Assert.Equal("Previews/7/sea_01.jpg", Pathes.GetPathToAssetPreview(7, "sea_01"));
        Assert.Equal("7/sea_01.jpg", Pathes.GetPathToAssetContent(7, "sea_01"));
        // The grid keys start with this size name, so the text returned by
        // ConvertPuzzleModeToString is also part of the asset file names and cannot change without
        // them.
        var mode = ScriptUtils.ConvertPuzzleModeToString(PuzzleMode.Twelve_On_Twelve);
        Assert.Equal(
            new[] { "Grids/12x12_grid.asset", "Grids/12x12_shadow.png", "Grids/12x12_params.asset", "Grids/12x12_glare.png" },
            new[] { Pathes.GetPathToAssetGridSVG(mode), Pathes.GetPathToAssetGridShadow(mode), Pathes.GetPathToAssetGridParameters(mode), Pathes.GetPathToAssetGridGlare(mode) });
    }

    [Fact]
    public void Saved_data_path_is_fixed_on_first_use_and_share_image_follows_the_data_folder()
    {
        using var host = Engine(out _);
        host.Engine.App.PersistentDataPath = Path.Combine(Path.GetTempPath(), "first");
        // This first read fixes the save path. The share image path is worked out on every call,
        // which is why only that one moves when the folder changes below.
        var saved = Pathes.PathToSavedData;
        Assert.Equal(Path.Combine(Path.GetTempPath(), "first", "save_data.sd"), saved);
        Assert.Equal(Path.Combine(Path.GetTempPath(), "first", "share.jpg"), Pathes.GetPathToShareImage());

        host.Engine.App.PersistentDataPath = Path.Combine(Path.GetTempPath(), "second");
        Assert.Equal(saved, Pathes.PathToSavedData);
        Assert.Equal(Path.Combine(Path.GetTempPath(), "second", "share.jpg"), Pathes.GetPathToShareImage());
    }

    /// <summary>
    /// Each row holds two points of the first line, two points of the second, whether a crossing
    /// exists, and the crossing point. In the last row y = x meets y = 10 - x at (5, 5), well
    /// beyond the given points.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, bool, Vector2> Lines => new()
    {
        // parallel, also when collinear
        { new(0, 0), new(1, 1), new(0, 1), new(1, 2), false, Vector2.Zero },
        { new(0, 0), new(2, 0), new(3, 0), new(5, 0), false, Vector2.Zero },
        // crossing at a right angle
        { new(0, 2), new(4, 2), new(1, -5), new(1, 7), true, new(1, 2) },
        // crossing outside both segments: the lines are infinite
        { new(0, 0), new(1, 1), new(10, 0), new(9, 1), true, new(5, 5) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Line_intersection(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2, bool expectFound, Vector2 expected)
    {
        var p = ScriptUtils.FindIntersectionPointCoordinates(a1, a2, b1, b2, out var found);
        Assert.Equal(expectFound, found);
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
    }

    [Fact]
    public void Rect_world_centre_and_size_follow_parent_scale_and_pivot()
    {
        using var host = Engine(out _);
        var parent = new GameObject("parent");
        // Offset and scale differ per axis, so mixing up X and Y or leaving out the parent would
        // change the result.
        parent.Transform.LocalPosition = new Vector3(10, 20, 0);
        parent.Transform.LocalScale = new Vector3(2, 3, 1);
        var go = new GameObject("rect");
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent.Transform, false);
        rect.SizeDelta = new Vector2(100, 40);
        rect.Pivot = new Vector2(0, 0); // centre is not the pivot
        rect.AnchoredPosition = new Vector2(5, 0);

        var centre = ScriptUtils.GetRectWorldPos(rect);
        var again = ScriptUtils.GetRectWorldPosAndSize(rect, out var size);
        Assert.Equal(centre, again);
        // With the pivot at the left edge, the local centre is 5 + 100 / 2 = 55; doubled by the
        // parent's scale and moved by 10, it becomes 120. In Y, half of 40 is 20, times 3 plus 20
        // gives 80.
        Assert.Equal(10 + 2 * (5 + 50), centre.X, 3);
        Assert.Equal(20 + 3 * 20, centre.Y, 3);
        Assert.Equal(200, size.X, 3);
        Assert.Equal(120, size.Y, 3);
    }
}
