/*
 * Checks how single pieces and their groups animate and place themselves, by calling their methods
 * directly on a fresh board and then stepping time. Fades and the pulse are read from materials
 * and scale, mostly after a wait longer than the animation, so resting values are compared. Tray
 * and grab tests read the group's transform instead, because a piece is moved through its group.
 * The rest position that fitting into a cell stores is the baseline for dragging inside the tray.
 */
using System.Numerics;
using Game.Puzzle;
using Platform;

namespace Game.Tests.Board;

/// <summary>Piece and group behaviour on a shipped 5 × 5 board: fades, pulse, tray rest placement, grab offsets.</summary>
[Collection("Board")]
public class TileBehaviourTests
{
    [Fact]
    public void Shadow_fades_only_change_state_and_an_installed_piece_keeps_its_shadow_hidden()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        var t = b.Tile(3);
        t.DoFadeShadow(false, 0.2f);
        b.Seconds(0.3f);
        Assert.False(t.IsShadowShown);
        Assert.Equal(Tile.ShadowHiddenAlpha, t.ShadowAlphaValue, 4);

        t.DoFadeShadow(false, 0.2f);           // already hidden: nothing runs
        Assert.False(Tween.IsTweening(t.shadowMesh!.GetComponent<MeshRenderer>()!.Material!));

        t.DoFadeAlpha(false, 0.2f);
        b.Seconds(0.3f);
        Assert.Equal(Tile.FadedAlpha, t.Material!.GetFloat("Alpha"), 4);
        // Only the flag is set, so no install runs; the body then fades back to 1 while the
        // shadow, hidden earlier, must stay hidden.
        t.isInstalled = true;
        t.DoFadeAlpha(true, 0.2f);
        b.Seconds(0.3f);
        Assert.Equal(1f, t.Material.GetFloat("Alpha"), 4);
        Assert.False(t.IsShadowShown);

        t.isInstalled = false;
        t.DoFadeShadow(true, 0.2f);
        b.Seconds(0.3f);
        Assert.True(t.IsShadowShown);
        Assert.Equal(Tile.ShadowAlpha, t.ShadowAlphaValue, 4);
    }

    [Fact]
    public void The_pulse_without_a_callback_ends_at_rest_after_three_tenths_of_a_second()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        var t = b.Tile(0);
        bool done = false;
        t.Animate(() => done = true);
        // Halfway through the pulse the scale must be visibly above 1; the next wait brings the
        // total to 0.35 s, just past its end.
        b.Seconds(0.15f);
        Assert.True(t.Transform.LocalScale.X > 1.02f);
        b.Seconds(0.2f);
        Assert.True(done);
        Assert.Equal(Vector3.One, t.Transform.LocalScale);
        b.Tile(1).Animate();
        b.Seconds(0.4f);
        Assert.Equal(Vector3.One, b.Tile(1).Transform.LocalScale);
    }

    [Fact]
    public void In_a_tray_cell_a_piece_shows_its_body_at_the_tray_height_shifted_by_its_single_knob()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        var p = b.Board.gridParameters!;
        var cell = new GameObject("Cell").Transform;
        cell.Position = new Vector3(30f, -40f, 0f);
        // Pieces with exactly one vertical knob are needed, since the knob's side decides the sign
        // of the shift: up for a top knob, down for a bottom one.
        int top = Enumerable.Range(0, 25).First(i => p.tiles[i].hasUpConnector && !p.tiles[i].hasDownConnector);
        int bottom = Enumerable.Range(0, 25).First(i => p.tiles[i].hasDownConnector && !p.tiles[i].hasUpConnector);
        foreach (var (id, sign) in new[] { (top, 1f), (bottom, -1f) })
        {
            var t = b.Tile(id);
            t.FitInCell(cell);
            var g = t.tilesGroup!;
            float s = g.Transform.LocalScale.X;
            Assert.Equal(p.TileSizeOneConnector, t.GetWorldSize().Y * s, 4);
            // The group's origin is not the piece's centre, so the centre's height in the cell is
            // the local position plus the centre scaled by s.
            Assert.Equal(sign * p.TileOffsetY, g.Transform.LocalPosition.Y + s * t.Center.Y, 4);
            Assert.Equal(-10f, g.Transform.LocalPosition.Z);
            Assert.True(t.inScroll);
            Assert.False(t.IsColliderEnabled);
            Assert.Equal(g.Transform.LocalPosition, g.localCenterInCell);
        }
    }

    [Fact]
    public void Dragging_inside_a_tray_lifts_the_piece_but_never_below_its_rest_height()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        var cell = new GameObject("Cell").Transform;
        var t = b.Tile(6);
        t.FitInCell(cell);
        var rest = t.tilesGroup!.localCenterInCell;
        // Without a camera, screen points are world points.
        t.OnMoveInScroll(new Touch(0, new Vector2(0.5f, 0.5f), Vector2.Zero, TouchPhase.Began));
        t.OnMoveInScroll(new Touch(0, new Vector2(0.5f, -3f), Vector2.Zero, TouchPhase.Moved));
        Assert.Equal(rest.Y, t.tilesGroup.Transform.LocalPosition.Y, 4);
        // Lift counts from where the touch began, not from the last point: 2.5 − 0.5 = 2, although
        // the finger has just been at −3.
        t.OnMoveInScroll(new Touch(0, new Vector2(0.5f, 2.5f), Vector2.Zero, TouchPhase.Moved));
        Assert.Equal(rest.Y + 2f, t.tilesGroup.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_group_let_go_while_it_grows_back_ends_under_the_release_point()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        var t = b.Tile(12);
        var g = t.tilesGroup!;
        g.Transform.LocalScale = new Vector3(0.4f);
        // Subtracting the shrunken centre puts the visible centre at (5, −8), so the grab lies 0.1
        // right of it and 0.1 above.
        g.Transform.Position = new Vector3(5f, -8f, 0f) - 0.4f * t.Center;
        var grab = new Vector2(5.1f, -7.9f);
        t.OnMoveTileInBoard(new Touch(0, grab, Vector2.Zero, TouchPhase.Began));
        var offset = g.ClickOffset;
        // Let go at once, while the scale tween still runs; without fingers the release point is the origin.
        t.StopMoveInBoard();
        b.Seconds(0.3f);
        Assert.Equal(1f, g.Transform.LocalScale.X, 4);
        // Read once the scale is back to 1, so the scaled centre is the full-size one.
        var expected = g.stopWorldPos - g.scaledCenter - offset;
        Assert.Equal(expected.X, g.Transform.Position.X, 3);
        Assert.Equal(expected.Y, g.Transform.Position.Y, 3);
    }
}
