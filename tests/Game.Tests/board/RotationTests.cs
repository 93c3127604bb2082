using System.Numerics;
using Game.Puzzle;
using Platform;

namespace Game.Tests.Board;

/// <summary>Turned pieces on a bare 5 × 5 board of the shipped grid: dealing, turning in hand, joining, installing, the magnet and the replay.</summary>
[Collection("Board")]
public class RotationTests
{
    private static BareBoard Rotated(int seed = 3)
    {
        Platform.Random.InitState(seed);
        return new BareBoard(PuzzleMode.Five_On_Five, new PuzzleContext { isRotation = true });
    }

    /// <summary>Every group far from its place and from each other, at turn 0.</summary>
    private static void Spread(BareBoard b)
    {
        for (int i = 0; i < 25; i++)
        {
            b.Group(i).SetTurn(0);
            b.Put(i, new Vector2(20f + i, 20f));
        }
    }

    /// <summary>Where the group's reference centre lies in the world (what the player sees of its place).</summary>
    private static Vector2 VisibleCentre(TilesGroup g)
    {
        var p = g.Transform.Position + g.scaledCenter;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Lays the group so its centre lies at its true place plus an offset, whatever its turn.</summary>
    private static void CentreOnPlace(TilesGroup g, Vector2 offset)
    {
        var target = new Vector2(g.Center.X, g.Center.Y) + offset;
        var sc = g.scaledCenter;
        g.Transform.Position = new Vector3(target.X - sc.X, target.Y - sc.Y, g.Transform.Position.Z);
    }

    /// <summary>Picks the group up, turns it in hand, lays its centre on its place (plus an offset) and lets go.</summary>
    private static void TurnAndDrop(BareBoard b, TilesGroup g, int turns, Vector2 offset)
    {
        g.OnBeginDragInBoard(new Touch(0, new Vector2(3f, 4f), Vector2.Zero, TouchPhase.Began));
        for (int i = 0; i < turns; i++) g.TurnInHand(1);
        b.Seconds(0.3f);
        CentreOnPlace(g, offset);
        g.OnEndDragInBoard();
    }

    /// <summary>q and −q are the same rotation.</summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(Quaternion.Dot(Quaternion.Identity, q)) > 0.99999f;

    /// <summary>The piece is installed and its group rests at its true place, unturned.</summary>
    private static void AssertHome(BareBoard b, int id)
    {
        var g = b.Group(id);
        Assert.True(b.Tile(id).isInstalled);
        Assert.Equal(0, g.Turn);
        Assert.Equal(Vector3.Zero, g.Transform.Position);
        Assert.True(IsIdentity(g.Transform.Rotation));
        Assert.Empty(b.Errors);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_turned_piece_on_its_place_stays_loose_until_it_is_turned_right(int turn)
    {
        using var b = Rotated();
        Spread(b);
        var g = b.Group(12);
        g.SetTurn(turn);
        TurnAndDrop(b, g, 0, new Vector2(0.05f, 0f));
        b.Seconds(0.5f);
        Assert.False(b.Tile(12).isInstalled);
        Assert.Equal(0, b.Installs);
        Assert.Equal(turn, g.Turn);
        AssertNear(new Vector2(g.Center.X + 0.05f, g.Center.Y), VisibleCentre(g));

        // The remaining quarter turns in hand, the same drop: now it snaps home.
        TurnAndDrop(b, g, 4 - turn, new Vector2(0.05f, 0f));
        b.Seconds(0.5f);
        Assert.Equal(1, b.Installs);
        AssertHome(b, 12);
    }

    public static TheoryData<int, int, bool> Joins => new()
    {
        // turn of the lying neighbour, turn of the dropped piece, joins
        { 0, 0, true },
        { 0, 1, false },
        { 2, 0, false },
        { 1, 1, false },   // even two pieces turned alike join only once both are turned right
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Neighbours_join_only_when_both_are_turned_right(int lying, int dropped, bool joins)
    {
        using var b = Rotated();
        Spread(b);
        b.Group(7).SetTurn(lying);
        b.Put(7, new Vector2(0.3f, 0f));
        b.Group(6).SetTurn(dropped);
        b.Drop(6, new Vector2(0.35f, 0f));
        b.Seconds(0.6f);
        Assert.Equal(joins, b.Group(6) == b.Group(7));
        Assert.Equal(joins ? 1 : 0, b.Installs);
        Assert.False(b.Tile(6).isInstalled);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(-1, 3)]
    public void A_turn_in_hand_keeps_the_grab_point_under_the_finger_and_four_make_a_full_circle(int direction, int expected)
    {
        using var b = Rotated();
        Spread(b);
        var g = b.Group(18);
        b.Put(18, new Vector2(1.5f, -0.7f));
        g.OnBeginDragInBoard(new Touch(0, new Vector2(3f, 4f), Vector2.Zero, TouchPhase.Began));
        // Held off-centre: the finger is half a piece away from the piece's centre.
        g.SetClickOffset(new Vector3(0.6f, 0.35f, 0f));
        var start = g.Transform.Position;
        Vector2 Grab()
        {
            var p = g.Transform.Position + g.scaledCenter + g.ClickOffset;
            return new Vector2(p.X, p.Y);
        }
        var grab = Grab();
        var centre = VisibleCentre(g);

        g.TurnInHand(direction);
        b.Host.RunFrames(4);   // half way through the tween the grab point has not moved either
        AssertNear(grab, Grab());
        b.Seconds(0.3f);
        Assert.Equal(expected, g.Turn);
        Assert.All(g.Tiles, t => Assert.Equal(expected, t.Turn));
        AssertNear(grab, Grab());
        // The centre swung a quarter about the grab point.
        var swung = QuarterTurn.Rotate(new Vector3(centre - grab, 0f), QuarterTurn.Degrees(expected));
        AssertNear(grab + new Vector2(swung.X, swung.Y), VisibleCentre(g));

        for (int i = 0; i < 3; i++) g.TurnInHand(direction);   // asked faster than the tween runs
        b.Seconds(0.3f);
        Assert.Equal(0, g.Turn);
        AssertNear(new Vector2(start.X, start.Y), new Vector2(g.Transform.Position.X, g.Transform.Position.Y));
        Assert.Equal(start.Z, g.Transform.Position.Z, 4);
        AssertNear(grab, Grab());
    }

    [Fact]
    public void A_joined_group_turns_as_one_and_installs_with_one_number_once_turned_right()
    {
        using var b = Rotated();
        Spread(b);
        b.Put(7, new Vector2(2f, 1f));
        b.Drop(6, new Vector2(2.1f, 1f));
        b.Seconds(0.6f);
        var g = b.Group(7);
        Assert.Same(g, b.Group(6));

        TurnAndDrop(b, g, 1, Vector2.Zero);
        b.Seconds(0.5f);
        Assert.Equal(new[] { 1, 1 }, g.Tiles.Select(t => t.Turn));
        var r6 = b.Tile(6).Transform.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(r6, b.Tile(7).Transform.Rotation)) > 0.99999f);
        Assert.False(b.Tile(6).isInstalled || b.Tile(7).isInstalled);

        TurnAndDrop(b, g, 3, new Vector2(0.02f, 0f));
        b.Seconds(0.5f);
        Assert.True(b.Tile(6).isInstalled && b.Tile(7).isInstalled);
        Assert.Equal(b.Tile(6).installOrderNum, b.Tile(7).installOrderNum);
    }

    [Fact]
    public void The_magnet_flies_a_turned_piece_home_turning_it_right_on_the_way()
    {
        using var b = Rotated();
        Spread(b);
        var g = b.Group(3);
        g.SetTurn(2);
        // As it lies in a tray cell: small, and growing back to full size as it flies.
        g.Transform.LocalScale = new Vector3(0.4f);
        b.Board.InstallMagneticTile(b.Tile(3), 0.5f);
        b.Seconds(0.25f);
        Assert.True(g.IsTurned);
        b.Seconds(0.3f);
        // The flight itself ends at home, before the settling pulse puts the group there anyway.
        var p = g.Transform.Position;
        AssertNear(Vector2.Zero, new Vector2(p.X, p.Y));
        Assert.True(IsIdentity(g.Transform.Rotation));
        b.Seconds(1f);
        AssertHome(b, 3);
    }

    [Fact]
    public void Turns_follow_the_seed_and_a_board_without_rotation_draws_no_random_number()
    {
        int[] Dealt(int seed)
        {
            using var b = Rotated(seed);
            return b.Board.Tiles.Select(t => t.Turn).ToArray();
        }
        var first = Dealt(11);
        Assert.Equal(first, Dealt(11));
        Assert.All(first, t => Assert.InRange(t, 0, 3));
        Assert.True(first.Distinct().Count() > 1);
        Assert.NotEqual(first, Dealt(12));

        Platform.Random.InitState(5);
        int expected = Platform.Random.Range(0, int.MaxValue);
        Platform.Random.InitState(5);
        using (var plain = new BareBoard(PuzzleMode.Five_On_Five))
        {
            Assert.All(plain.Board.Tiles, t => Assert.Equal(0, t.Turn));
            Assert.Equal(expected, Platform.Random.Range(0, int.MaxValue));
        }
    }

    [Fact]
    public void The_replay_starts_each_piece_as_it_was_dealt_and_turns_it_into_place_about_its_own_centre()
    {
        using var b = Rotated(4);
        var dealt = b.Board.Tiles.Select(t => t.startTurn).ToArray();
        Assert.Contains(dealt, t => t != 0);
        foreach (var t in b.Board.Tiles)
        {
            t.tilesGroup!.SetTurn(0);
            b.Drop(t.id, Vector2.Zero);
        }
        b.Seconds(1f);
        Assert.True(b.Board.Tiles.All(t => t.isInstalled));
        Assert.Equal(dealt, b.Board.GetTileTurns());

        bool done = false;
        b.Board.ShowReplay(() => done = true);
        b.Seconds(0.1f);
        var turned = b.Board.Tiles.First(t => t.startTurn == 2);
        var tr = turned.Transform;
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, tr.Rotation)) < 0.001f);   // half a turn
        var seen = tr.TransformPoint(turned.Center);
        AssertNear(new Vector2(turned.Center.X, turned.Center.Y), new Vector2(seen.X, seen.Y));

        b.Seconds(4f);
        Assert.True(done);
        Assert.All(b.Board.Tiles, t =>
        {
            Assert.True(IsIdentity(t.Transform.LocalRotation), $"{t.id}: {t.Transform.LocalRotation}");
            var local = t.Transform.LocalPosition;
            Assert.True(new Vector2(local.X, local.Y).Length() < 1e-4f, $"{t.id}: {local}");
        });
    }
}
