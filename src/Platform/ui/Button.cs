using System.Numerics;

namespace Platform;

/// <summary>
/// A tappable control: <see cref="OnClick"/> runs when a finger goes down and up on it without dragging away,
/// while it is interactable (its own flag, its component enabled, and every canvas group above it
/// interactable). Pressed, highlighted and disabled states are shown by tinting <see cref="TargetGraphic"/> (the
/// graphic on the same object by default) or by scaling the button, blended over <see cref="FadeDuration"/> of
/// unscaled time. The tint multiplies the graphic's own colour: a colour the game sets on the graphic becomes the
/// new base. Highlighted is the hovering pointer (a desktop mouse with no button pressed) over the button: the
/// shown colour is lifted <see cref="HighlightedBrighten"/> of the way to white, or a near-white one shaded by half
/// as much towards black (under the colour tint also tinted
/// by <see cref="HighlightedColor"/>). Pressed and disabled win over highlighted.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _target;
    private bool _pressed;
    private bool _hovered;
    private float _glow;
    private Color _baseColor;
    private Color? _lastWritten;
    private Vector3 _baseScale = Vector3.One;
    private Vector3? _lastScale;
    private Color _tint = Color.White;
    private float _scale = 1f;

    public UIEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    /// <summary>The colour tint's tint while highlighted; white (no tint) by default, the lift alone shows the highlight.</summary>
    public Color HighlightedColor { get; set; } = Color.White;
    /// <summary>Share of the way to white the shown colour goes while highlighted (0 for no lift).</summary>
    public float HighlightedBrighten { get; set; } = 0.12f;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float PressedScale { get; set; } = 0.95f;
    public float DisabledScale { get; set; } = 1f;
    public float FadeDuration { get; set; } = 0.1f;
    /// <summary>Whether keyboard focus can land on the button (<see cref="FocusNavigator"/>); off for backdrops and the like.</summary>
    public bool Navigable { get; set; } = true;

    public Graphic? TargetGraphic
    {
        get => _target ??= GameObject.GetComponent<Graphic>();
        set { RestoreVisuals(); _target = value; }
    }

    /// <summary>True while a finger that went down on the button is held and has not dragged away.</summary>
    public bool IsPressed => _pressed;

    /// <summary>True while the hovering pointer is over the button (whether or not it is interactable).</summary>
    public bool IsHovered => _hovered;

    /// <summary>True while the button shows its highlighted state: hovered, interactable and not pressed.</summary>
    public bool IsHighlighted => _hovered && !_pressed && IsInteractable();

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(Transform);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData) => _pressed = false;

    // Only the hovering pointer highlights: a finger's enter and exit while it is down show nothing of their own.
    public void OnPointerEnter(PointerEventData eventData)
    {
        if (eventData.IsHover) _hovered = true;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (eventData.IsHover) _hovered = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    protected override void OnEnable() => FocusNavigator.Register(this);

    protected override void OnDisable()
    {
        FocusNavigator.Unregister(this);
        _pressed = false;
        _hovered = false;
        RestoreVisuals();
    }

    protected override void Update()
    {
        if (Transition == ButtonTransition.None) return;
        bool interactable = IsInteractable();
        if (!interactable) _pressed = false;
        bool highlighted = _hovered && !_pressed && interactable;
        // Linear blend: a full change (0 to 1 in a channel, or normal to pressed scale) takes FadeDuration.
        float k = FadeDuration <= 0f ? 1f : Time.UnscaledDeltaTime / FadeDuration;
        _glow = Mathf.MoveTowards(_glow, highlighted ? 1f : 0f, k);
        if (Transition == ButtonTransition.ColorTint && TargetGraphic is { } g)
        {
            var goal = !interactable ? DisabledColor : _pressed ? PressedColor : highlighted ? HighlightedColor : NormalColor;
            _tint = new Color(Mathf.MoveTowards(_tint.R, goal.R, k), Mathf.MoveTowards(_tint.G, goal.G, k),
                Mathf.MoveTowards(_tint.B, goal.B, k), Mathf.MoveTowards(_tint.A, goal.A, k));
            WriteColor(g, Lift(BaseColorOf(g) * _tint));
        }
        else if (Transition == ButtonTransition.Scale)
        {
            float goal = !interactable ? DisabledScale : _pressed ? PressedScale : 1f;
            float span = MathF.Max(MathF.Max(MathF.Abs(PressedScale - 1f), MathF.Abs(DisabledScale - 1f)), 1e-3f);
            _scale = Mathf.MoveTowards(_scale, goal, span * k);
            var t = Transform;
            if (_lastScale is null || t.LocalScale != _lastScale.Value) _baseScale = t.LocalScale;
            var s = _baseScale * _scale;
            t.LocalScale = s;
            _lastScale = s;
            // The colour is only touched while a highlight shows or fades, so a button never hovered leaves its
            // graphic's colour to the game.
            if (TargetGraphic is { } sg && (_glow > 0f || _lastWritten is not null))
            {
                WriteColor(sg, Lift(BaseColorOf(sg)));
                if (_glow <= 0f) _lastWritten = null; // back at the base colour: hands the colour back to the game
            }
        }
    }

    /// <summary>
    /// A colour lifted towards white by as much of <see cref="HighlightedBrighten"/> as the highlight has faded in. A
    /// colour already close to white (a white icon or a white card) cannot show a lift, so it is shaded towards black
    /// by half as much instead.
    /// </summary>
    private Color Lift(Color c)
    {
        float lift = _glow * HighlightedBrighten;
        if (lift <= 0f) return c;
        if (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B > LightColour)
        {
            float keep = 1f - lift * 0.5f;
            return new Color(c.R * keep, c.G * keep, c.B * keep, c.A);
        }
        return new Color(c.R + (1f - c.R) * lift, c.G + (1f - c.G) * lift, c.B + (1f - c.B) * lift, c.A);
    }

    /// <summary>Luminance above which a highlighted colour is shaded instead of lifted.</summary>
    private const float LightColour = 0.9f;

    /// <summary>The colour the state is shown over: a colour the game set since the button's last write becomes it.</summary>
    private Color BaseColorOf(Graphic g)
    {
        if (_lastWritten is null || g.Color != _lastWritten.Value) _baseColor = g.Color;
        return _baseColor;
    }

    private void WriteColor(Graphic g, Color shown)
    {
        g.Color = shown;
        _lastWritten = shown;
    }

    private void RestoreVisuals()
    {
        if (_lastWritten is { } w && _target is { } g && !g.IsDestroyed && g.Color == w) g.Color = _baseColor;
        if (_lastScale is { } s && !IsDestroyed && Transform.LocalScale == s) Transform.LocalScale = _baseScale;
        _lastWritten = null;
        _lastScale = null;
        _tint = Color.White;
        _scale = 1f;
        _glow = 0f;
    }
}
