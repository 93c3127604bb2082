using System.Globalization;
using System.Numerics;
using Game.Struct.Grid;
using Game.Utils;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// Touch input and the board camera of the puzzle scene. Each frame the fingers are read once: a touch that
/// begins on a tray cell may pull its piece up and out onto the board, one that begins on a loose piece drags
/// it, one that begins on a button is ignored until every finger lifts, and one on the empty zoomed-in board
/// pans the camera and, on release, swipes to the neighbouring focus area. Two fingers pinch between the whole
/// board and one focus area. <see cref="isLock"/> stops all of it while the board is built, a dialog is open, a
/// tool animates pieces or the camera moves.
/// </summary>
public sealed class InputController : Component
{
    /// <summary>Touch handling is stopped. One flag per game loop thread (each test engine has its own).</summary>
    [ThreadStatic] public static bool isLock;

    [ThreadStatic] private static Action<int>? _focusChangeStart, _focusChangeEnd;

    /// <summary>Raised with the id of the focus area a camera move starts toward (0 for the zoomed-out view).</summary>
    public static event Action<int>? onFocusTileChangeStart { add => _focusChangeStart += value; remove => _focusChangeStart -= value; }
    /// <summary>Raised with the id of the focus area a camera move has reached (0 for the zoomed-out view).</summary>
    public static event Action<int>? onFocusTileChangeEnd { add => _focusChangeEnd += value; remove => _focusChangeEnd -= value; }

    /// <summary>Distance of the board camera in front of the board plane; the stacking depths stay well inside its range.</summary>
    public const float CameraDistance = 100f;
    /// <summary>Log lines of the camera's arrivals ({0}: the focus tile id).</summary>
    public const string ZoomedInLog = "[Camera] Zoomed in on focus area {0}", MovedLog = "[Camera] Moved to focus area {0}", ZoomedOutLog = "[Camera] Zoomed out";
    /// <summary>Finger distance change (pixels) a pinch needs before it zooms.</summary>
    public const float PinchThreshold = 5f;

    [ThreadStatic] private static InputController? _instance;

    public static InputController? Instance { get => _instance; private set => _instance = value; }

    public Camera? boardCamera;
    public Canvas? frontCanvas;
    public RectTransform? topPanel;
    public RectTransform? bottomPanel;

    // ---- touch state ----
    private readonly List<RaycastResult> raycastResults = new();
    private Tile? touchedTile;
    private TileScrollCell? touchedCell;
    private bool isPullOutTile;
    private Vector3 startTouchPosScreen, startTouchPosWorld, prevTouchPos;
    private bool isMove;
    private bool isTapUI;
    private float boundXmin, boundXmax, boundYmin, boundYmax, boundBottomPanel;
    private Vector3 _bottomPanelPos, _bottomPanelTopLeft, _topPanelBottomLeft;

    // ---- camera state ----
    private float minOrthoSize, maxOrthoSize, coeffOffsetY;
    private Vector2Int minFocusTileCoords, maxFocusTileCoords;
    private FocusTileData? _firstFocus, _lastFocus;
    private Vector3 pinchCenterBeganWorld;
    public float zoomInTime = 1f, zoomOutTime = 1f, moveTime = 0.6f;
    private float distBegan, curDist;
    private bool isZoomEnabled, isZoomIn, isZoomOut, wasZoomed;
    private FocusTileData? curFocusedTile;

    public bool WasZoomed => wasZoomed;
    public bool IsZoomEnabled => isZoomEnabled;
    public float MaxOrthoSize => maxOrthoSize;
    public float MinOrthoSize => minOrthoSize;
    public float CoefficientOffsetPositionY => coeffOffsetY;
    public FocusTileData? CurrentFocusTile => curFocusedTile;
    /// <summary>The piece a finger holds (dragged on the board or pulled up in its cell), if any.</summary>
    public Tile? DraggedTile => touchedTile;
    public (FocusTileData? first, FocusTileData? last) CameraLimits => (_firstFocus, _lastFocus);
    public (Vector3 bottomPanel, Vector3 bottomTopLeft, Vector3 topBottomLeft) Bounds => (_bottomPanelPos, _bottomPanelTopLeft, _topPanelBottomLeft);
    public (float xMin, float xMax, float yMin, float yMax, float bottomPanel) ScreenBounds => (boundXmin, boundXmax, boundYmin, boundYmax, boundBottomPanel);

    /// <summary>The first touch's screen position (depth 0); zero with no touch.</summary>
    public static Vector3 _touchPos => Input.TouchCount > 0 ? new Vector3(Input.GetTouch(0).Position, 0f) : Vector3.Zero;

    private Camera? Cam => boardCamera ?? Camera.Main;

    /// <summary>The finger is over the panel that holds the trays.</summary>
    public static bool fingerOverScrollPanel => RaycastHelper.IsTouchedOverScrollPanel(new Vector2(_touchPos.X, _touchPos.Y));

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this && Instance.GameObject.Engine == GameObject.Engine)
        {
            Destroy(this);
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
        Instance.coeffOffsetY = coefficient;
    }

    public static void SetBounds(Vector3 bottomPanelWorldCenter, Vector3 bottomPanelCorner1, Vector3 topPanelWorldCorner0)
    {
        var self = Instance;
        if (self?.Cam is not { } cam) return;
        self._bottomPanelPos = bottomPanelWorldCenter;
        self._bottomPanelTopLeft = bottomPanelCorner1;
        self._topPanelBottomLeft = topPanelWorldCorner0;
        self.boundXmax = Screen.Width * 0.97f;
        self.boundXmin = Screen.Width * 0.03f;
        self.boundYmin = cam.WorldToScreenPoint(bottomPanelWorldCenter).Y;
        self.boundYmax = cam.WorldToScreenPoint(topPanelWorldCorner0).Y * 0.98f;
        self.boundBottomPanel = cam.WorldToScreenPoint(bottomPanelCorner1).Y * 1.03f;
    }

    /// <summary>Zoom limits from the board's base size; the camera goes to the zoomed-out view.</summary>
    public static void SetMaxAndMinCamOrthoSize(Vector2 gridBaseLayerSize)
    {
        var self = Instance;
        if (self?.Cam is not { } cam) return;
        var session = PuzzleManager.Instance;
        self.isZoomEnabled = session?.isZoomEnabled ?? false;
        var mode = session?.tilesManager?.Mode ?? PuzzleMode.None;
        (self.minOrthoSize, self.maxOrthoSize) = OrthoSizes(gridBaseLayerSize.X, mode, session?.zoomViewSize.X ?? 0,
            cam.Aspect, DeviceUtils.GetPhoneType() == DeviceUtils.PhoneType.TabletWide);
        Tween.Kill(cam);
        Tween.Kill(cam.Transform);
        cam.OrthographicSize = self.maxOrthoSize;
        cam.Transform.Position = self.CamCenterPos();
        self.wasZoomed = false;
        self.curFocusedTile = null;
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>Orthographic sizes zoomed in on one focus area and zoomed out on the whole board.</summary>
    public static (float min, float max) OrthoSizes(float baseWidth, PuzzleMode mode, int viewWidth, float aspect, bool wideTablet)
    {
        int n = Math.Max(1, ScriptUtils.GetSizeOneSideGrid(mode));
        if (aspect <= 0f) aspect = 1f;
        float c = ScriptUtils.GetMinOrthoSizeCoefficientByMode(mode, wideTablet);
        float min = c * (baseWidth / n * viewWidth / aspect);
        float max = (wideTablet ? 0.65f : 0.53f) * baseWidth / aspect;
        return (min, max);
    }

    public static void SetMaxAndMinCamPosition(FocusTileData firstFocusTile, FocusTileData lastFocusTile)
    {
        if (Instance == null) return;
        Instance._firstFocus = firstFocusTile;
        Instance._lastFocus = lastFocusTile;
        Instance.minFocusTileCoords = new Vector2Int(firstFocusTile.coordinates.X, lastFocusTile.coordinates.Y);
        Instance.maxFocusTileCoords = new Vector2Int(lastFocusTile.coordinates.X, firstFocusTile.coordinates.Y);
    }

    private Vector3 CamCenterPos() => new(0f, -maxOrthoSize * 2f * coeffOffsetY, -CameraDistance);

    private Vector3 FocusCamPos(FocusTileData f) => new(f.position.X, f.position.Y - minOrthoSize * 2f * coeffOffsetY, Cam?.Transform.Position.Z ?? -CameraDistance);

    // ---- the per-frame touch routine ----

    protected override void Update()
    {
        if (isLock)
        {
            ReleaseLiftedWhileLocked();
            return;
        }
        if (IsRotation && (Input.GetKeyDown(KeyCode.R) || Input.GetKeyDown(KeyCode.Mouse1))) TurnHeldTile(1);
        switch (Input.TouchCount)
        {
            case 0: OnNonTouched(); break;
            case 1: OneTouch(Input.GetTouch(0)); break;
            case 2: TwoTouches(Input.GetTouch(0), Input.GetTouch(1)); break;
        }
    }

    // ---- turning the piece in hand ----

    /// <summary>Angle (degrees) two fingers must twist past before the piece in hand turns a quarter.</summary>
    public const float TwistAngle = 45f;
    private bool _twisting;
    private float _twistReference;

    /// <summary>The game deals its pieces turned, so the piece in hand can be turned.</summary>
    private static bool IsRotation => PuzzleManager.Instance?.Context.isRotation ?? false;

    /// <summary>
    /// Turns the piece (or group) a finger holds on the board a quarter clockwise (+1) or counter-clockwise (−1);
    /// a piece touched but not yet moved is lifted first. A piece still in its tray cell is not turned.
    /// </summary>
    private void TurnHeldTile(int direction)
    {
        var tile = touchedTile;
        if (tile?.tilesGroup is not { } group || touchedCell != null || tile.isInstalled || Input.TouchCount == 0) return;
        if (!group.IsDragging) tile.OnMoveTileInBoard(new Touch(0, Input.GetTouch(0).Position, Vector2.Zero, TouchPhase.Moved));
        if (group.IsDragging) group.TurnInHand(direction);
    }

    /// <summary>
    /// Two fingers while a piece is held twist it: each time the line between them turns past
    /// <see cref="TwistAngle"/> from where the last quarter turn left it, the piece turns a quarter that way.
    /// </summary>
    private void Twist(Touch a, Touch b)
    {
        var d = b.Position - a.Position;
        if (d.LengthSquared() < 1f) return;
        float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        if (!_twisting || a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            _twisting = true;
            _twistReference = angle;
            return;
        }
        float delta = DeltaAngle(_twistReference, angle);
        if (delta > TwistAngle)
        {
            TurnHeldTile(-1);
            _twistReference += 90f;
        }
        else if (delta < -TwistAngle)
        {
            TurnHeldTile(1);
            _twistReference -= 90f;
        }
    }

    /// <summary>The signed difference b − a of two angles in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private void OneTouch(Touch touch)
    {
        _twisting = false;
        var pos = new Vector3(touch.Position, 0f);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                RaycastHelper.GetRaycastResults(touch.Position, raycastResults);
                if (RaycastHelper.IsTouchedOverScrollCellAndGetIt(raycastResults, out var cell) && cell != null)
                {
                    touchedCell = cell;
                    prevTouchPos = pos;
                }
                else if (RaycastHelper.IsTouchedOverUI(raycastResults)) isTapUI = true;
                else if (RaycastHelper.IsTouchedOverTileAndGetIt(raycastResults, out var tile) && tile != null)
                {
                    touchedTile = tile;
                    prevTouchPos = pos;
                }
                else if (wasZoomed && !isTapUI && !fingerOverScrollPanel && Cam is { } cam)
                {
                    isMove = true;
                    startTouchPosScreen = pos;
                    startTouchPosWorld = cam.ScreenToWorldPoint(pos);
                }
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (isTapUI) break;
                if (isMove)
                {
                    MoveCamera(pos);
                    break;
                }
                if (touchedTile != null && touchedCell == null) OnDragTileInBoard(pos);
                if (touchedCell != null && !isPullOutTile && fingerOverScrollPanel)
                {
                    CheckHasPullOutTile(pos);
                    if (isPullOutTile) touchedTile = touchedCell.myTile;
                }
                else if (isPullOutTile && touchedTile != null) OnDragTileInScroll(pos);
                prevTouchPos = pos;
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                ReleaseHeldTile();
                if (isMove)
                {
                    isMove = false;
                    MoveToFocusTileByDirection(pos);
                }
                break;
        }
    }

    /// <summary>The held piece is let go: dropped on the board or into the tray, or back into its cell if still inside it.</summary>
    private void ReleaseHeldTile()
    {
        var tile = touchedTile;
        if (tile == null) return;
        if (touchedCell == null) OnDragEndTile(tile);
        else if (isPullOutTile) tile.OnMoveEndInScroll();
        touchedTile = null;
        isPullOutTile = false;
    }

    /// <summary>
    /// While locked no gesture advances, but a finger lifted meanwhile still lets its piece go, so no piece stays
    /// lifted and stuck to a finger that is gone.
    /// </summary>
    private void ReleaseLiftedWhileLocked()
    {
        if (touchedTile == null) return;
        if (Input.TouchCount == 0 || Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled) ReleaseHeldTile();
    }

    private void TwoTouches(Touch a, Touch b)
    {
        if (IsRotation && touchedTile != null && touchedCell == null)
        {
            Twist(a, b);
            return;
        }
        if (isMove)
        {
            isMove = false;
            ReturnCameraToCurrentFocusedTile();
        }
        if (!isZoomEnabled) return;
        RaycastHelper.GetRaycastResults(a.Position, raycastResults);
        if (a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            isTapUI = RaycastHelper.IsTouchedOverUI(raycastResults);
            if (isTapUI) return;
            ZoomBegan(a, b);
        }
        if (!isTapUI && (a.Phase == TouchPhase.Moved || b.Phase == TouchPhase.Moved)) DoZoom(a, b);
    }

    private void OnNonTouched()
    {
        // Two fingers lifted in one frame never saw a one-finger end: let a held piece go here.
        ReleaseHeldTile();
        touchedTile = null;
        touchedCell = null;
        _twisting = false;
        raycastResults.Clear();
        isMove = false;
        isTapUI = false;
        isZoomIn = false;
        isZoomOut = false;
        isPullOutTile = false;
        prevTouchPos = Vector3.Zero;
        startTouchPosWorld = Vector3.Zero;
    }

    /// <summary>An upward movement (within 60° of straight up, above 0.1 % of the screen height this frame) pulls the piece out.</summary>
    private void CheckHasPullOutTile(Vector3 pos)
    {
        var d = new Vector2(pos.X - prevTouchPos.X, pos.Y - prevTouchPos.Y);
        float len = d.Length();
        if (len > 0.00001f && d.Y / len > 0.5f && MathF.Abs(d.Y) > 0.001f * Screen.Height) isPullOutTile = true;
    }

    private void OnDragTileInScroll(Vector3 pos)
    {
        var tile = touchedTile!;
        if (!fingerOverScrollPanel)
        {
            tile.OnPullOutFromScroll();
            touchedCell = null;
            isPullOutTile = false;
            return;
        }
        tile.OnMoveInScroll(new Touch(0, new Vector2(pos.X, pos.Y), Vector2.Zero, TouchPhase.Moved));
    }

    private void OnDragTileInBoard(Vector3 touchPos)
    {
        var tile = touchedTile!;
        var p = ClampToBounds(new Vector2(touchPos.X, touchPos.Y), (tile.tilesGroup?.Tiles.Count ?? 1) > 1);
        tile.OnMoveTileInBoard(new Touch(0, p, Vector2.Zero, TouchPhase.Moved));
    }

    /// <summary>Keeps a dragged piece on screen: 3 % from the sides, under the top bar, and a group above the tray panel.</summary>
    public Vector2 ClampToBounds(Vector2 p, bool group)
    {
        if (boundXmax <= boundXmin) return p;
        p.X = Math.Min(p.X, boundXmax);
        p.Y = Math.Min(p.Y, boundYmax);
        p.X = Math.Max(p.X, boundXmin);
        p.Y = Math.Max(p.Y, group ? boundBottomPanel : boundYmin);
        return p;
    }

    private static void OnDragEndTile(Tile tile)
    {
        if (fingerOverScrollPanel && (tile.tilesGroup?.Tiles.Count ?? 1) < 2) tile.OnDropTileToScroll();
        else tile.StopMoveInBoard();
    }

    // ---- camera: pan, swipe, pinch ----

    private void MoveCamera(Vector3 touchPosition)
    {
        if (Cam is not { } cam || curFocusedTile is not { } f) return;
        var pos = cam.Transform.Position;
        var w = cam.ScreenToWorldPoint(touchPosition);
        var target = new Vector3(pos.X + startTouchPosWorld.X - w.X, pos.Y + startTouchPosWorld.Y - w.Y, pos.Z);
        var fc = FocusCamPos(f);
        float x = target.X, y = target.Y;
        if (f.coordinates.X == minFocusTileCoords.X && x < fc.X) x = fc.X;
        else if (f.coordinates.X == maxFocusTileCoords.X && x > fc.X) x = fc.X;
        if (f.coordinates.Y == minFocusTileCoords.Y && y < fc.Y) y = fc.Y;
        else if (f.coordinates.Y == maxFocusTileCoords.Y && y > fc.Y) y = fc.Y;
        cam.Transform.Position = new Vector3(x, y, pos.Z);
    }

    private void MoveToFocusTileByDirection(Vector3 curTouchPos)
    {
        if (curFocusedTile == null || PuzzleManager.Instance?.tilesManager is not { } board) return;
        var s = new Vector2(curTouchPos.X - startTouchPosScreen.X, curTouchPos.Y - startTouchPosScreen.Y);
        var v = s.Length() > 0.1f * Screen.Width ? -s / s.Length() : Vector2.Zero;
        var f = board.GetClosestFocusTileByDirection(curFocusedTile, GetDirectionType(v)) ?? curFocusedTile;
        MoveTo(f, f == curFocusedTile ? 0.2f : moveTime);
    }

    private void MoveTo(FocusTileData f, float duration)
    {
        if (Cam is not { } cam) return;
        isLock = true;
        _focusChangeStart?.Invoke(f.id);
        Tween.Kill(cam);
        Tween.Kill(cam.Transform);
        cam.Transform.TweenPosition(FocusCamPos(f), duration).SetEase(Ease.OutSine).OnComplete(() =>
        {
            isLock = false;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, MovedLog, f.id));
            _focusChangeEnd?.Invoke(f.id);
        });
        curFocusedTile = f;
    }

    /// <summary>The direction a swipe moves the camera; the sectors are not symmetric (Down reaches 30° to the right).</summary>
    public static DirectionMoveType GetDirectionType(Vector2 v)
    {
        if (v.LengthSquared() < 1e-10f) return DirectionMoveType.None;
        if (v.Y > 0 && v.X > -0.25f && v.X < 0.25f) return DirectionMoveType.Up;
        if (v.Y < 0 && v.X > -0.25f && v.X < 0.5f) return DirectionMoveType.Down;
        if (v.Y > -0.25f && v.Y < 0.25f && v.X > 0) return DirectionMoveType.Right;
        if (v.Y > -0.25f && v.Y < 0.25f && v.X < 0) return DirectionMoveType.Left;
        if (v.X > 0 && v.Y > 0) return DirectionMoveType.UpRight;
        if (v.X > 0 && v.Y < 0) return DirectionMoveType.DownRight;
        if (v.X < 0 && v.Y > 0) return DirectionMoveType.UpLeft;
        if (v.X < 0 && v.Y < 0) return DirectionMoveType.DownLeft;
        return DirectionMoveType.None;
    }

    private void ReturnCameraToCurrentFocusedTile()
    {
        if (Cam is not { } cam || curFocusedTile is not { } f) return;
        isLock = true;
        Tween.Kill(cam);
        Tween.Kill(cam.Transform);
        cam.Transform.TweenPosition(FocusCamPos(f), 0.2f).SetEase(Ease.OutSine).OnComplete(() => isLock = false);
    }

    private void ZoomBegan(Touch a, Touch b)
    {
        if (Cam is not { } cam) return;
        var wa = cam.ScreenToWorldPoint(new Vector3(a.Position, cam.NearClipPlane));
        var wb = cam.ScreenToWorldPoint(new Vector3(b.Position, cam.NearClipPlane));
        pinchCenterBeganWorld = (wa + wb) / 2f;
        distBegan = Vector2.Distance(a.Position, b.Position);
    }

    private void DoZoom(Touch a, Touch b)
    {
        if (isZoomIn || isZoomOut || Cam is not { } cam) return;
        curDist = Vector2.Distance(a.Position, b.Position);
        if (distBegan == 0f) distBegan = curDist;
        if (curDist < distBegan - PinchThreshold && wasZoomed)
        {
            isZoomOut = true;
            isLock = true;
        }
        else if (curDist > distBegan + PinchThreshold && !wasZoomed)
        {
            isZoomIn = true;
            isLock = true;
        }
        if (isZoomOut) DoZoomOut(null);
        else if (isZoomIn) DoZoomIn(new Vector3(pinchCenterBeganWorld.X, pinchCenterBeganWorld.Y, cam.Transform.Position.Z));
    }

    private void DoZoomIn(Vector3 pinchCenterWorld)
    {
        var cam = Cam!;
        var f = PuzzleManager.Instance?.tilesManager?.GetClosestFocusTile(new Vector2(pinchCenterWorld.X, pinchCenterWorld.Y));
        if (f == null)
        {
            isZoomIn = false;
            isLock = false;
            return;
        }
        _focusChangeStart?.Invoke(f.id);
        Tween.Kill(cam);
        cam.TweenOrthoSize(minOrthoSize, zoomInTime).SetDelay(0.1f).OnComplete(() =>
        {
            isZoomIn = false;
            isLock = false;
            wasZoomed = true;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, ZoomedInLog, f.id));
            _focusChangeEnd?.Invoke(f.id);
        });
        Tween.Kill(cam.Transform);
        cam.Transform.TweenPosition(FocusCamPos(f), zoomInTime).SetDelay(0.1f).SetEase(Ease.OutSine);
        curFocusedTile = f;
    }

    private void DoZoomOut(Action? onComplete)
    {
        var cam = Cam!;
        _focusChangeStart?.Invoke(0);
        Tween.Kill(cam.Transform);
        cam.Transform.TweenPosition(CamCenterPos(), zoomOutTime);
        Tween.Kill(cam);
        bool ended = false;
        void End()
        {
            if (ended) return;
            ended = true;
            isZoomOut = false;
            wasZoomed = false;
            isLock = false;
            Debug.Log(ZoomedOutLog);
            onComplete?.Invoke();
            _focusChangeEnd?.Invoke(0);
        }
        cam.TweenOrthoSize(maxOrthoSize, zoomOutTime).SetEase(Ease.OutSine).OnComplete(End).OnKill(End);
        curFocusedTile = null;
    }

    /// <summary>Moves the zoomed-in camera to a focus area (none: back onto the current one); the zoom stays.</summary>
    public static void MoveCameraToFocusTile(FocusTileData? focusTile)
    {
        var self = Instance;
        var f = focusTile ?? self?.curFocusedTile;
        if (self == null || f == null) return;
        self.MoveTo(f, f == self.curFocusedTile ? 0.2f : self.moveTime);
    }

    /// <summary>The final zoom-out of a completed puzzle: the whole board, input left locked, no focus event.</summary>
    public static void ZoomOutCameraToFinish(Action? onComplete)
    {
        var self = Instance;
        isLock = true;
        if (self?.Cam is not { } cam)
        {
            onComplete?.Invoke();
            return;
        }
        self.wasZoomed = false;
        Tween.Kill(cam.Transform);
        cam.Transform.TweenPosition(self.CamCenterPos(), self.zoomOutTime);
        Tween.Kill(cam);
        bool ended = false;
        void End()
        {
            if (ended) return;
            ended = true;
            onComplete?.Invoke();
        }
        cam.TweenOrthoSize(self.maxOrthoSize, self.zoomOutTime).SetEase(Ease.OutSine).OnComplete(End).OnKill(End);
        self.curFocusedTile = null;
    }
}
