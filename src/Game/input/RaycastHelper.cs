using System.Numerics;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The puzzle screen's hit tests. Every query goes through the event system, so UI elements and piece
/// colliders answer one screen-position query together, topmost first; the layers "UI", "Tile",
/// "TileScrollCell" and "ScrollPanel" tell what was hit.
/// </summary>
public static class RaycastHelper
{
    public const string UILayer = "UI";
    public const string TileLayer = "Tile";
    public const string CellLayer = "TileScrollCell";
    public const string PanelLayer = "ScrollPanel";

    public static List<RaycastResult> GetRaycastResults(Vector2 tapPos) => EventSystem.RaycastAll(tapPos);

    public static List<RaycastResult> GetRaycastResults(Vector3 point) => GetRaycastResults(new Vector2(point.X, point.Y));

    /// <summary>Refills <paramref name="into"/> with the hits at a screen position.</summary>
    public static void GetRaycastResults(Vector2 tapPos, List<RaycastResult> into) => EventSystem.RaycastAll(Engine.Current, tapPos, into);

    public static bool IsTouchedOverUI(List<RaycastResult> results) => IsTouchedOverLayer(results, UILayer);

    public static bool IsTouchedOverTileAndGetIt(List<RaycastResult> results, out Tile? component) =>
        IsTouchedOverLayerAndGetIt(results, TileLayer, out component);

    public static bool IsTouchedOverScrollCellAndGetIt(List<RaycastResult> results, out TileScrollCell? component) =>
        IsTouchedOverLayerAndGetIt(results, CellLayer, out component);

    public static bool IsTouchedOverScrollPanel(Vector2 tapPos)
    {
        var hits = Scratch;
        GetRaycastResults(tapPos, hits);
        return IsTouchedOverLayer(hits, PanelLayer);
    }

    [ThreadStatic] private static List<RaycastResult>? _scratch;
    private static List<RaycastResult> Scratch => _scratch ??= new List<RaycastResult>();

    private static bool IsTouchedOverLayer(List<RaycastResult> results, string layer)
    {
        int l = LayerMask.NameToLayer(layer);
        foreach (var r in results)
            if (r.Layer == l) return true;
        return false;
    }

    /// <summary>The component of the first hit on the layer (null when that object has none).</summary>
    private static bool IsTouchedOverLayerAndGetIt<T>(List<RaycastResult> results, string layer, out T? result) where T : Component
    {
        int l = LayerMask.NameToLayer(layer);
        foreach (var r in results)
        {
            if (r.Layer != l || r.GameObject == null) continue;
            result = r.GameObject.GetComponent<T>();
            return true;
        }
        result = null;
        return false;
    }
}
