using System.Numerics;
using Game.Puzzle;

namespace Game.Tests.Board;

/// <summary>Drops on a 5 × 5 board of the shipped grid (snap distance 0.25), through the groups' end-of-drag path.</summary>
[Collection("Board")]
public class SnappingTests
{
    public static TheoryData<float, float, bool> SingleDrops => new()
    {
        { 0.2f, 0f, true },
        { 0f, -0.249f, true },
        { 0.25f, 0f, false },        // strict comparison
        { 0.18f, 0.18f, false },     // 0.2546 away
        { 3f, 2f, false },
    };

    [Theory]
    [MemberData(nameof(SingleDrops))]
    public void A_single_piece_installs_only_strictly_inside_the_snap_distance(float x, float y, bool installs)
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        for (int i = 0; i < 25; i++) b.Put(i, new Vector2(20f + i, 20f));
        b.Drop(12, new Vector2(x, y));
        Assert.Equal(installs, b.Tile(12).isInstalled);
        Assert.Equal(installs ? 1 : 0, b.Installs);
        Assert.Equal(installs ? 1 : 0, b.Board.freeInstallOrderNum);
        Assert.Equal(installs ? 0 : -1, b.Tile(12).installOrderNum);
        Assert.Equal(!installs, b.Tile(12).IsColliderEnabled);
        b.Seconds(0.5f);
        var p = b.Group(12).Transform.Position;
        if (installs) Assert.Equal(Vector3.Zero, p);
        else Assert.Equal(new Vector2(x, y), new Vector2(p.X, p.Y));
        Assert.Empty(b.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Joining_a_fitting_neighbour_wins_over_snapping_and_installs_only_with_an_installed_neighbour(bool neighbourInstalled)
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        for (int i = 0; i < 25; i++) b.Put(i, new Vector2(20f + i, 20f));
        if (neighbourInstalled) b.Drop(7, new Vector2(0.01f, 0f));
        else b.Put(7, new Vector2(0.3f, 0f));
        b.Seconds(0.5f);
        int before = b.Board.freeInstallOrderNum;

        b.Drop(6, new Vector2(0.1f, 0f));
        b.Seconds(0.6f);

        var g7 = b.Group(7);
        Assert.Same(g7, b.Group(6));
        Assert.Equal(new[] { 7, 6 }, g7.Tiles.Select(t => t.id));
        Assert.Equal(neighbourInstalled, b.Tile(6).isInstalled);
        Assert.Equal(neighbourInstalled ? before : -1, b.Tile(6).installOrderNum);
        Assert.Equal(before + 1, b.Board.freeInstallOrderNum);     // a join with a loose group still uses a number
        // Piece 6 slid to piece 7's offset and rests at its group's origin.
        var world = b.Tile(6).Transform.Position;
        var expect = neighbourInstalled ? Vector2.Zero : new Vector2(0.3f, 0f);
        Assert.True(Vector2.Distance(new Vector2(world.X, world.Y), expect) < 1e-4f, $"piece 6 at {world}");
        Assert.Equal(Vector3.Zero, b.Tile(6).Transform.LocalPosition);
    }

    [Fact]
    public void Two_loose_groups_join_only_in_the_right_relative_position()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        for (int i = 0; i < 25; i++) b.Put(i, new Vector2(20f + i, 20f));
        var far = new Vector2(-4f, 3f);
        b.Put(0, far);
        // Piece 1 (right of 0) dropped at piece 0's offset plus a wrong one: near in space, wrong relative place.
        b.Drop(1, far + new Vector2(1.3f, 0f));
        Assert.NotSame(b.Group(0), b.Group(1));
        Assert.Equal(0, b.Installs);
        // Now at the same offset as piece 0 (within 0.2): they join, far from their true places, and stay loose.
        b.Drop(1, far + new Vector2(0.15f, -0.1f));
        Assert.Same(b.Group(0), b.Group(1));
        Assert.False(b.Tile(0).isInstalled);
        Assert.False(b.Tile(1).isInstalled);
        Assert.Equal(1, b.Installs);
        Assert.Empty(b.Board.TilesGroups[1].Tiles);     // the dropped group is left empty
    }

    [Fact]
    public void When_several_neighbours_fit_the_first_dropped_piece_and_the_lowest_other_id_win()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        for (int i = 0; i < 25; i++) b.Put(i, new Vector2(20f + i, 20f));
        // Pieces 1 and 5 both neighbour 0, each loose at the same offset.
        var off = new Vector2(2f, 2f);
        b.Put(5, off);
        b.Put(1, off);
        b.Drop(0, off);
        Assert.Same(b.Group(1), b.Group(0));
        Assert.NotSame(b.Group(5), b.Group(0));
    }

    [Fact]
    public void Joined_group_centre_is_the_midpoint_of_the_two_centres()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        var g = b.Group(0);
        g.SetOriginCenter(new Vector3(0f, 0f, 0f));
        g.Connect(new List<Tile>(), new Vector3(2f, 0f, 0f), 0);
        Assert.Equal(new Vector3(1f, 0f, 0f), g.Center);
        g.Connect(new List<Tile>(), new Vector3(4f, 0f, 0f), 1);
        Assert.Equal(new Vector3(2.5f, 0f, 0f), g.Center);
    }

    [Fact]
    public void Placing_every_piece_through_drops_completes_exactly_once_right_after_the_last()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        for (int i = 0; i < 25; i++) b.Put(i, new Vector2(20f + 2 * i, 20f));
        for (int i = 0; i < 24; i++)
        {
            b.Drop(i, new Vector2(0.05f, -0.05f));
            b.Host.Step();
        }
        b.Seconds(0.5f);
        Assert.Equal(0, b.Completions);
        b.Drop(24, new Vector2(40f, 40f));      // a drop elsewhere never completes
        b.Seconds(0.2f);
        Assert.Equal(0, b.Completions);

        b.Drop(24, new Vector2(-0.1f, 0.1f));
        Assert.Equal(0, b.Completions);         // never in the drop's own frame
        b.Host.Step();
        Assert.Equal(1, b.Completions);
        b.Seconds(1f);
        Assert.Equal(1, b.Completions);
        Assert.Equal(100, b.Board.GetCurrentProgress());
        // Joins used some numbers: every piece is numbered, and numbers only grew.
        Assert.All(b.Board.Tiles, t => Assert.InRange(t.installOrderNum, 0, b.Board.freeInstallOrderNum - 1));
        Assert.All(b.Board.Tiles, t => Assert.Equal(0f, t.tilesGroup!.Transform.Position.Z));
    }

    [Fact]
    public void The_stacking_depth_is_renumbered_before_it_leaves_the_cameras_range_keeping_the_order()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        for (int i = 0; i < 25; i++) b.Put(i, new Vector2(20f + i, 20f));
        var order = new[] { 3, 9, 0, 17, 4 };
        foreach (var id in order) b.Board.RaiseTileGroup(b.Group(id));
        b.Board.ZPosition = TilesManager.ZFloor + 0.0015f;
        b.Board.RaiseTileGroup(b.Group(11));    // one step above the floor
        b.Board.RaiseTileGroup(b.Group(12));    // would pass it: renumbered first
        b.Board.RaiseTileGroup(b.Group(9));     // re-raised: now in front of all
        var expected = new[] { 3, 0, 17, 4, 11, 12, 9 };
        var zs = expected.Select(id => b.Group(id).Transform.Position.Z).ToArray();
        for (int i = 1; i < zs.Length; i++) Assert.True(zs[i] < zs[i - 1], $"group {expected[i]} at {zs[i]} is not in front of {expected[i - 1]} at {zs[i - 1]}");
        Assert.All(b.Board.TilesGroups, g => Assert.InRange(g.Transform.Position.Z, TilesManager.ZFloor, 0f));
        Assert.True(b.Board.ZPosition > -2f);
    }
}
