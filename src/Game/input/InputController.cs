using System.Numerics;
using Game.Struct.Grid;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// Touch input and the board camera of the puzzle scene. <see cref="isLock"/> stops all touch handling while the
/// board is built, a dialog is open, a tool animates pieces or the camera moves between areas. The board hands
/// it the camera limits; the session hands it the vertical offset and the screen bounds of the bars.
/// One finger drags the piece under it across the board and drops it where it is let go.
/// </summary>
public sealed class InputController : Component
{
    /// <summary>Touch handling is stopped. One flag per game loop thread (each test engine has its own).</summary>
    [ThreadStatic] public static bool isLock;

    /// <summary>Raised with the id of the focus area a camera move starts toward (0 for the zoomed-out view).</summary>
    public static event Action<int>? onFocusTileChangeStart;
    /// <summary>Raised with the id of the focus area a camera move has reached (0 for the zoomed-out view).</summary>
    public static event Action<int>? onFocusTileChangeEnd;

    /// <summary>Distance of the board camera in front of the board plane; the stacking depths stay well inside its range.</summary>
    public const float CameraDistance = 100f;
    /// <summary>Free space kept around the board in the zoomed-out view, as a share of its side.</summary>
    public const float BoardMargin = 0.04f;

    [ThreadStatic] private static InputController? _instance;

    public static InputController? Instance { get => _instance; private set => _instance = value; }

    public Camera? boardCamera;
    /// <summary>The front canvas and its two bars; the zoomed-out view fits the board between them.</summary>
    public Canvas? frontCanvas;
    public RectTransform? topPanel;
    public RectTransform? bottomPanel;

    private float _coefficientOffsetY;
    private Vector2 _boardSize;
    private float _maxOrthoSize;
    private FocusTileData? _minFocus, _maxFocus;
    private Vector3 _bottomPanelPos, _bottomPanelTopLeft, _topPanelBottomLeft;
    private Tile? _dragged;
    private int _dragFinger = -1;

    public bool WasZoomed { get; private set; }
    public float MaxOrthoSize => _maxOrthoSize;
    public float CoefficientOffsetPositionY => _coefficientOffsetY;
    public Tile? DraggedTile => _dragged;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this && Instance.GameObject.Engine == GameObject.Engine)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- set-up from the session and the board ----

    public static void SetCoefficientOffsetPositionY(float coefficient)
    {
        if (Instance == null) return;
        Instance._coefficientOffsetY = coefficient;
        Instance.FitCamera();
    }

    public static void SetBounds(Vector3 bottomPanelPosition, Vector3 bottomPanelTopLeft, Vector3 topPanelBottomLeft)
    {
        if (Instance == null) return;
        Instance._bottomPanelPos = bottomPanelPosition;
        Instance._bottomPanelTopLeft = bottomPanelTopLeft;
        Instance._topPanelBottomLeft = topPanelBottomLeft;
    }

    /// <summary>The board's size: the zoomed-out camera shows all of it between the bars.</summary>
    public static void SetMaxAndMinCamOrthoSize(Vector2 boardSize)
    {
        if (Instance == null) return;
        Instance._boardSize = boardSize;
        Instance.FitCamera();
    }

    public static void SetMaxAndMinCamPosition(FocusTileData first, FocusTileData last)
    {
        if (Instance == null) return;
        Instance._minFocus = first;
        Instance._maxFocus = last;
    }

    public (FocusTileData? first, FocusTileData? last) CameraLimits => (_minFocus, _maxFocus);
    public (Vector3 bottomPanel, Vector3 bottomTopLeft, Vector3 topBottomLeft) Bounds => (_bottomPanelPos, _bottomPanelTopLeft, _topPanelBottomLeft);

    /// <summary>Top of the bottom panel in screen pixels: a drop below it is a drop over the trays.</summary>
    public float TraysTopScreenY
    {
        get
        {
            var cam = boardCamera ?? Camera.Main;
            return cam == null ? 0f : cam.WorldToScreenPoint(_bottomPanelTopLeft).Y;
        }
    }

    /// <summary>
    /// Zoomed-out view: the orthographic size that fits the board (with a margin) into the screen width and into
    /// the height left between the bars, and the camera moved down by the offset coefficient so the board sits in
    /// the middle of that space.
    /// </summary>
    public void FitCamera()
    {
        var cam = boardCamera;
        if (cam == null) return;
        float side = Math.Max(_boardSize.X, _boardSize.Y) * (1f + 2f * BoardMargin);
        if (side <= 0f) return;
        float scale = frontCanvas != null && frontCanvas.ScaleFactor > 0f ? frontCanvas.ScaleFactor : 1f;
        float h = Screen.Height / scale, w = Screen.Width / scale;
        if (h <= 0f || w <= 0f) return;
        float bars = (topPanel?.Rect.Height ?? 0f) + (bottomPanel?.Rect.Height ?? 0f);
        float free = Math.Max(h - bars, h * 0.25f);
        // world units per canvas unit = 2 * size / h; the board side must fit both the width and the free height
        _maxOrthoSize = side * h / (2f * Math.Min(w, free));
        cam.OrthographicSize = _maxOrthoSize;
        cam.Transform.Position = new Vector3(0f, -_coefficientOffsetY * 2f * _maxOrthoSize, -CameraDistance);
        WasZoomed = false;
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>Moves the camera onto a focus area (the camera's full zoom and pan come with the touch handling).</summary>
    public static void MoveCameraToFocusTile(FocusTileData? area)
    {
        if (Instance?.boardCamera is not { } cam || area == null) return;
        onFocusTileChangeStart?.Invoke(area.id);
        var z = cam.Transform.Position.Z;
        isLock = true;
        cam.Transform.TweenPosition(new Vector3(area.position.X, area.position.Y, z), 0.5f).OnComplete(() =>
        {
            isLock = false;
            onFocusTileChangeEnd?.Invoke(area.id);
        });
    }

    /// <summary>Zooms the camera out to the whole board and calls back when it is there.</summary>
    public static void ZoomOutCameraToFinish(Action? onComplete)
    {
        var self = Instance;
        if (self?.boardCamera is not { } cam)
        {
            onComplete?.Invoke();
            return;
        }
        self.CancelDrag();
        onFocusTileChangeStart?.Invoke(0);
        var target = new Vector3(0f, -self._coefficientOffsetY * 2f * self._maxOrthoSize, cam.Transform.Position.Z);
        Tween.Kill(cam.Transform);
        Tween.Kill(cam);
        cam.Transform.TweenPosition(target, 0.6f).SetEase(Ease.InOutSine);
        cam.TweenOrthoSize(self._maxOrthoSize, 0.6f).SetEase(Ease.InOutSine).OnComplete(() =>
        {
            self.WasZoomed = false;
            onFocusTileChangeEnd?.Invoke(0);
            onComplete?.Invoke();
        });
    }

    // ---- one-finger piece drags ----

    protected override void Update()
    {
        if (isLock)
        {
            CancelDrag();
            return;
        }
        var cam = boardCamera;
        if (cam == null) return;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (_dragged == null)
            {
                if (touch.Phase == TouchPhase.Began) TryGrab(cam, touch);
                continue;
            }
            if (touch.FingerId != _dragFinger) continue;
            switch (touch.Phase)
            {
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    _dragged.OnMoveTileInBoard(touch);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    var tile = _dragged;
                    _dragged = null;
                    _dragFinger = -1;
                    tile.StopMoveInBoard();
                    break;
            }
        }
    }

    private void TryGrab(Camera cam, Touch touch)
    {
        var hits = Physics.RaycastFromScreen(cam, touch.Position, LayerMask.GetMask("Tile"));
        foreach (var hit in hits)
        {
            var tile = hit.GameObject.GetComponent<Tile>();
            if (tile == null || tile.isInstalled) continue;
            _dragged = tile;
            _dragFinger = touch.FingerId;
            tile.OnMoveTileInBoard(touch);
            return;
        }
    }

    /// <summary>Ends a running drag as a drop where the piece is (a lock or a dialog took over the input).</summary>
    public void CancelDrag()
    {
        if (_dragged == null) return;
        var tile = _dragged;
        _dragged = null;
        _dragFinger = -1;
        tile.StopMoveInBoard();
    }
}
