using System.Numerics;
using Game.Common;
using Game.Menu;
using Game.Utils;
using Platform;

namespace Game.Dialogs;

/// <summary>
/// Shows a picture the player offered with the square that will be cut from it: one finger (or the mouse) drags
/// the square, two fingers (or the mouse wheel) pinch it smaller or larger; OK stores the square, Cancel drops it.
/// On the keyboard the arrows move the square and + / − zoom it (a step per press, repeating while held), Tab
/// moves between the buttons, Enter presses the focused one (OK at first) and Escape cancels.
/// </summary>
public class CropDialog : Dialog
{
    public RawImage? rawImg;
    /// <summary>The box the picture is fitted into; touches inside it move the square.</summary>
    public RectTransform? area;
    /// <summary>The fitted picture's rect, child of <see cref="area"/>.</summary>
    public RectTransform? picture;
    public RectTransform? frame;
    /// <summary>The dimming outside the square: left, right, below, above.</summary>
    public RectTransform[] dims = Array.Empty<RectTransform>();
    public Button? okButton;
    public Button? cancelButton;

    private PictureSource? _source;
    private Action<PictureSource, CropSquare>? _onOk;
    private Action? _onCancel;
    private bool _dragging;
    private Vector2 _last;
    private float _pinchDistance;
    private KeyCode _heldKey;
    private float _repeatAt;

    /// <summary>One arrow press moves the square by this share of its side.</summary>
    public const float KeyMoveStep = 0.05f;
    /// <summary>One + press shows this much less of the picture (− as much more).</summary>
    public const float KeyZoomStep = 1.1f;
    /// <summary>A held key repeats its step after <see cref="KeyRepeatDelay"/> s, then every <see cref="KeyRepeatInterval"/> s.</summary>
    public const float KeyRepeatDelay = 0.35f, KeyRepeatInterval = 1f / 30f;

    private static readonly KeyCode[] CropKeys = { KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Plus, KeyCode.Minus };

    public CropSquare Square { get; private set; }
    public PictureSource? Source => _source;

    public void Show(PictureSource source, Action<PictureSource, CropSquare> onOk, Action? onCancel = null)
    {
        _source = source;
        _onOk = onOk;
        _onCancel = onCancel;
        Square = CropSquare.Centred(source.Width, source.Height);
        if (rawImg != null) rawImg.Texture = source.Display;
        FitPicture();
        ShowDialog(0f);
    }

    /// <summary>Sets the square (tests, scripted crops); it is clamped into the picture.</summary>
    public void SetSquare(CropSquare square)
    {
        Square = square.Clamped();
        Layout();
    }

    public void OnOkClick()
    {
        if (_source is null) return;
        MenuRoot.PlayClick();
        var source = _source;
        var square = Square;
        _onCancel = null;
        CloseDialog();
        _onOk?.Invoke(source, square);
    }

    /// <summary>Closes without storing: the close button, Cancel and Escape (which closes every dialog) all cancel.</summary>
    public override void CloseDialog()
    {
        var cancel = _onCancel;
        _onCancel = null;
        base.CloseDialog();
        _dragging = false;
        _heldKey = KeyCode.None;
        // the decoded photo can be large: nothing keeps it once the dialog is gone
        _source = null;
        if (rawImg != null) rawImg.Texture = null;
        cancel?.Invoke();
    }

    /// <summary>Image pixels per unit of the area's rect.</summary>
    private float PixelsPerUnit => picture is null || picture.Rect.Width <= 0f || _source is null ? 1f : _source.Width / picture.Rect.Width;

    private void FitPicture()
    {
        if (area is null || picture is null || _source is null) return;
        var box = area.Rect;
        float scale = Math.Min(box.Width / _source.Width, box.Height / _source.Height);
        picture.SizeDelta = new Vector2(_source.Width * scale, _source.Height * scale);
        Layout();
    }

    private void Layout()
    {
        if (picture is null || frame is null || _source is null) return;
        float k = 1f / PixelsPerUnit;
        var size = picture.SizeDelta;
        float side = Square.Side * k;
        // picture-local positions from its bottom-left corner
        float left = (Square.CentreX - Square.Side / 2f) * k, bottom = (Square.CentreY - Square.Side / 2f) * k;
        frame.AnchoredPosition = new Vector2(left, bottom);
        frame.SizeDelta = new Vector2(side, side);
        if (dims.Length < 4) return;
        SetDim(dims[0], 0f, 0f, left, size.Y);
        SetDim(dims[1], left + side, 0f, size.X - left - side, size.Y);
        SetDim(dims[2], left, 0f, side, bottom);
        SetDim(dims[3], left, bottom + side, side, size.Y - bottom - side);
    }

    private static void SetDim(RectTransform dim, float x, float y, float w, float h)
    {
        dim.AnchoredPosition = new Vector2(x, y);
        dim.SizeDelta = new Vector2(Math.Max(0f, w), Math.Max(0f, h));
    }

    protected override void Update()
    {
        if (!IsShown || _source is null || area is null) return;
        UpdateKeys();
        var touches = Input.Touches;
        if (touches.Count >= 2)
        {
            _dragging = false;
            float d = Vector2.Distance(touches[0].Position, touches[1].Position);
            bool begun = touches[0].Phase == TouchPhase.Began || touches[1].Phase == TouchPhase.Began || _pinchDistance <= 0f;
            if (!begun && d > 0f) SetSquare(Square.Zoomed(d / _pinchDistance));
            _pinchDistance = d;
            return;
        }
        _pinchDistance = 0f;
        if (touches.Count == 0) { _dragging = false; return; }
        var t = touches[0];
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, t.Position, null, out var local)) return;
        if (t.Phase == TouchPhase.Began)
        {
            _dragging = area.Rect.Contains(local);
            _last = local;
            return;
        }
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _dragging = false; return; }
        if (!_dragging) return;
        var delta = (local - _last) * PixelsPerUnit;
        _last = local;
        if (delta != Vector2.Zero) SetSquare(Square.Moved(delta.X, delta.Y));
    }

    /// <summary>The crop keys, while this dialog is the keyboard's layer (no dialog over it).</summary>
    private void UpdateKeys()
    {
        var scope = GetComponent<FocusScope>();
        if (FocusNavigator.Current is { } navigator && scope != null && navigator.Scope != scope)
        {
            _heldKey = KeyCode.None;
            return;
        }
        var pressed = Array.Find(CropKeys, Input.GetKeyDown);
        if (pressed != KeyCode.None)
        {
            _heldKey = pressed;
            _repeatAt = Time.UnscaledTime + KeyRepeatDelay;
            ApplyKey(pressed);
            return;
        }
        if (_heldKey == KeyCode.None) return;
        if (!Input.GetKey(_heldKey)) { _heldKey = KeyCode.None; return; }
        for (int i = 0; Time.UnscaledTime >= _repeatAt && i < 4; i++)
        {
            _repeatAt += KeyRepeatInterval;
            ApplyKey(_heldKey);
        }
    }

    private void ApplyKey(KeyCode key)
    {
        float step = Square.Side * KeyMoveStep;
        SetSquare(key switch
        {
            KeyCode.LeftArrow => Square.Moved(-step, 0f),
            KeyCode.RightArrow => Square.Moved(step, 0f),
            KeyCode.UpArrow => Square.Moved(0f, step),
            KeyCode.DownArrow => Square.Moved(0f, -step),
            KeyCode.Plus => Square.Zoomed(KeyZoomStep),
            KeyCode.Minus => Square.Zoomed(1f / KeyZoomStep),
            _ => Square,
        });
    }
}
