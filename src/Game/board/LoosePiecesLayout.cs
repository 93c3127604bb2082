using System.Numerics;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// Lays the pieces that are not installed out in rows over the bottom panel, each shrunk to its tray height, so
/// that a board without trays can be seen and played: a piece dragged from there grows back to full size.
/// </summary>
public static class LoosePiecesLayout
{
    public static void LayOut(TilesManager board, bool shuffle)
    {
        var loose = board.Tiles.Where(t => !t.isInstalled).ToList();
        if (loose.Count == 0) return;
        if (shuffle)
            for (int i = loose.Count - 1; i > 0; i--)
            {
                int j = Platform.Random.Range(0, i + 1);
                (loose[i], loose[j]) = (loose[j], loose[i]);
            }
        var area = AreaOf(board);
        // Cells as close to square as the area allows.
        float aspect = area.Width / Math.Max(area.Height, 1e-3f);
        int columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(loose.Count * aspect)));
        int rows = (loose.Count + columns - 1) / columns;
        float cw = area.Width / columns, ch = area.Height / rows;
        float cell = Math.Min(cw, ch);
        var spot = new GameObject("LooseSpot").Transform;
        spot.SetParent(board.tilesContainer ?? board.Transform, false);
        for (int i = 0; i < loose.Count; i++)
        {
            var tile = loose[i];
            int r = i / columns, c = i % columns;
            var centre = new Vector3(area.XMin + (c + 0.5f) * cw, area.YMax - (r + 0.5f) * ch, 0f);
            spot.Position = centre;
            var group = tile.tilesGroup!;
            float h = tile.GetWorldSize().Y, w = tile.GetWorldSize().X;
            float s = 0.9f * cell / Math.Max(Math.Max(h, w), 1e-3f);
            group.Transform.LocalScale = new Vector3(s);
            group.Transform.Position = centre - s * tile.Center;
            board.RaiseTileGroup(group);
            tile.inScroll = false;
            tile.SetActiveShadow(true);
            tile.SetActiveCollider(true);
        }
        GameObject.Destroy(spot.GameObject);
    }

    /// <summary>The world rectangle loose pieces go to: the bottom panel when the scene has one, else a band below the board.</summary>
    private static Rect AreaOf(TilesManager board)
    {
        var panel = board.Session?.bottomPanel;
        if (panel != null)
        {
            var c = panel.GetWorldCorners();
            float pad = (c[1].Y - c[0].Y) * 0.06f;
            return new Rect(c[0].X + pad, c[0].Y + pad, c[3].X - c[0].X - 2 * pad, c[1].Y - c[0].Y - 2 * pad);
        }
        var b = board.BaseBounds;
        return new Rect(b.XMin, b.YMin - b.Height * 0.45f, b.Width, b.Height * 0.4f);
    }
}
