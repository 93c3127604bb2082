using System.Numerics;

namespace Platform;

/// <summary>
/// Base of the UI elements that draw: a colour, an optional material override, a raycast-target flag.
/// Graphics draw in hierarchy order within their canvas (a later sibling draws on top). A graphic puts a
/// <see cref="RectTransform"/> on its object if it has none.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Opacity of <see cref="Color"/>.</summary>
    public float Alpha { get => _color.A; set => _color = _color.WithAlpha(value); }

    /// <summary>Whether pointer hit tests see this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Material override; null draws with the default UI material (texture × vertex colour).</summary>
    public Material? Material { get; set; }

    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas at or above this graphic.</summary>
    public Canvas? Canvas => Canvas.FindCanvas(Transform);

    /// <summary>The texture drawn; null for a plain colour.</summary>
    public virtual Texture? MainTexture => Material?.MainTexture;

    /// <summary>Position in its canvas's draw order, set when a render list is built; -1 before.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Colour with the canvas groups' alpha applied.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = _color;
            return c.WithAlpha(c.A * CanvasGroup.GetEffectiveAlpha(Transform));
        }
    }

    /// <summary>True when hit tests should consider this graphic (active, raycast target, not blocked by a group).</summary>
    public bool IsRaycastable => RaycastTarget && IsActiveAndEnabled && CanvasGroup.IsBlockingRaycasts(Transform);

    protected override void Awake() => _ = RectTransform;

    /// <summary>Fills <paramref name="builder"/> with this graphic's geometry in local rect space.</summary>
    public virtual void PopulateMesh(UIMeshBuilder builder, Color color)
    {
        builder.AddQuad(RectTransform.Rect, new Vector4(0f, 0f, 1f, 1f), color);
    }

    /// <summary>World-space geometry with the effective colour.</summary>
    public UIMesh BuildMesh(UIMeshBuilder? builder = null)
    {
        builder ??= new UIMeshBuilder();
        builder.Clear();
        PopulateMesh(builder, EffectiveColor);
        return builder.ToMesh(Transform.LocalToWorldMatrix);
    }

    /// <summary>Resizes the rect to the content's natural size (sprites, textures).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>True when <paramref name="screenPoint"/> falls inside the rect as seen by <paramref name="camera"/> (null = overlay).</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, camera);
}
