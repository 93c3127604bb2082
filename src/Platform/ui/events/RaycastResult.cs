using System.Numerics;

namespace Platform;

/// <summary>
/// One hit of the event system's hit test: a UI element (<see cref="Graphic"/>) or a collider, with its object,
/// layer, world position and the keys it was ordered by. The default value is "no hit".
/// </summary>
public readonly record struct RaycastResult
{
    public GameObject? GameObject { get; init; }
    public Graphic? Graphic { get; init; }
    public BoxCollider? Collider { get; init; }
    /// <summary>The root canvas of a UI hit.</summary>
    public Canvas? Canvas { get; init; }
    /// <summary>The camera the hit was seen through; null for overlay UI.</summary>
    public Camera? EventCamera { get; init; }
    public Vector2 ScreenPosition { get; init; }
    /// <summary>World point of the hit (for overlay UI: screen pixels, z 0).</summary>
    public Vector3 WorldPosition { get; init; }
    /// <summary>Distance from the camera's plane along its view direction; 0 for overlay UI.</summary>
    public float Distance { get; init; }
    /// <summary>Sorting order of the UI hit's canvas (or of a nested canvas that overrides sorting).</summary>
    public int SortingOrder { get; init; }
    /// <summary>Draw order of a UI element within its canvas (later draws on top); -1 for colliders.</summary>
    public int Depth { get; init; }
    public bool IsOverlay { get; init; }
    /// <summary>Position of this hit in the list it came in, topmost 0.</summary>
    public int Index { get; init; }

    public bool IsValid => GameObject != null;
    public bool IsUI => Graphic != null;
    public int Layer => GameObject?.Layer ?? 0;
    public string LayerName => LayerMask.LayerToName(Layer);

    public override string ToString() =>
        IsValid ? $"{GameObject!.Name} [{LayerName}] {(IsUI ? "ui" : "collider")} d={Distance}" : "(no hit)";
}
