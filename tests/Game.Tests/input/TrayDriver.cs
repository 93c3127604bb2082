using System.Numerics;
using Game.Puzzle;
using Game.Tests.Board;
using Platform;

namespace Game.Tests.Input;

/// <summary>
/// Plays touches into a puzzle scene through the headless host's fingers, as a player would: nothing here calls
/// the board; positions are read from the scene only to know where to put the finger.
/// </summary>
public sealed class TrayDriver
{
    private readonly SceneWorld _w;

    public TrayDriver(SceneWorld world) => _w = world;

    public Camera Cam => Camera.Main!;
    public TilesScrollManager Trays => _w.Session.tilesScrollManager!;

    public Vector2 Screen(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector2 CellCentre(TileScrollCell cell)
    {
        var c = cell.rect.GetWorldCorners();
        return Screen((c[0] + c[2]) / 2f);
    }

    /// <summary>The open cells of the tray on screen that lie fully inside the screen, left to right.</summary>
    public List<TileScrollCell> VisibleCells() =>
        Trays.GetCurrentScroll()!.cells.Where(c => c.isShowed && c.GameObject.ActiveInHierarchy)
            .Where(c => { var p = CellCentre(c); return p.X > 40 && p.X < _w.Host.ScreenSize.X - 40; }).ToList();

    /// <summary>Where the finger must let a piece go for it to land on its true place.</summary>
    public Vector2 TruePlace(Tile tile) => Screen(tile.Center);

    /// <summary>Finger down, a straight path through the points (one step per frame), held, then lifted.</summary>
    public void Gesture(IReadOnlyList<Vector2> points, int stepsPerLeg = 12, int hold = 15)
    {
        var host = _w.Host;
        host.FingerDown(0, points[0]);
        host.Step();
        for (int i = 1; i < points.Count; i++)
            for (int s = 1; s <= stepsPerLeg; s++)
            {
                host.FingerMove(0, Vector2.Lerp(points[i - 1], points[i], s / (float)stepsPerLeg));
                host.Step();
            }
        host.RunFrames(hold);
        host.FingerUp(0);
        host.Step();
    }

    /// <summary>Pulls the piece of a cell straight up out of the tray and drops it at a screen point.</summary>
    public void PullAndDrop(TileScrollCell cell, Vector2 to)
    {
        var from = CellCentre(cell);
        var above = new Vector2(from.X, TrayTopScreenY() + 80f);
        Gesture(new[] { from, above, to });
    }

    /// <summary>
    /// Pulls the piece of a cell up out of the tray onto the board, holds until its cell has closed, then brings
    /// it back down over the panel and lets go at <paramref name="target"/>.
    /// </summary>
    public void PullOutAndBackOverPanel(TileScrollCell cell, Vector2 target, Action? whileOut = null)
    {
        var host = _w.Host;
        var from = CellCentre(cell);
        var up = new Vector2(from.X, TrayTopScreenY() + 120f);
        host.FingerDown(0, from);
        host.Step();
        for (int s = 1; s <= 12; s++) { host.FingerMove(0, Vector2.Lerp(from, up, s / 12f)); host.Step(); }
        host.RunSeconds(0.3f);
        whileOut?.Invoke();
        for (int s = 1; s <= 12; s++) { host.FingerMove(0, Vector2.Lerp(up, target, s / 12f)); host.Step(); }
        host.FingerUp(0);
        host.Step();
        host.RunSeconds(0.5f);
    }

    public float TrayTopScreenY() => Screen(_w.Session.bottomPanel!.GetWorldCorners()[1]).Y;

    /// <summary>Two fingers on a horizontal line through a centre, moved from one distance apart to another.</summary>
    public void Pinch(Vector2 centre, float from, float to, int steps = 20)
    {
        var host = _w.Host;
        host.FingerDown(0, centre - new Vector2(from / 2f, 0f));
        host.FingerDown(1, centre + new Vector2(from / 2f, 0f));
        host.Step();
        for (int s = 1; s <= steps; s++)
        {
            float d = from + (to - from) * s / steps;
            host.FingerMove(0, centre - new Vector2(d / 2f, 0f));
            host.FingerMove(1, centre + new Vector2(d / 2f, 0f));
            host.Step();
        }
        host.FingerUp(0);
        host.FingerUp(1);
        host.Step();
    }
}
