using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Audio;
using Game.Common;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// One play session: one picture at one grid size in the puzzle scene. Starts the board, fits the zoom view and
/// the board's placement to the screen, keeps the progress bar, saves progress, moves on to the next focus area
/// when a tray is emptied and runs the completion sequence. The scene's one global entry point.
/// </summary>
public sealed class PuzzleManager : Component
{
    public string pictureAssetKey = "";
    public PuzzleMode mode = PuzzleMode.Ten_On_Ten;
    public TilesManager? tilesManager;
    public TilesScrollManager? tilesScrollManager;
    public Canvas? frontCanvas;
    public CanvasGroup? frontCanvasGroup;
    public SpriteRenderer? hintImage;
    public SpriteRenderer? shareImage;
    public Image? progressFill;
    public Text? progressText;
    public RectTransform? topPanel;
    public RectTransform? bottomPanel;
    public Vector2Int zoomViewSize;
    public FinishManager? finishManager;
    public PuzzleToolsPanel? toolsPanel;
    public CanvasGroup? toolsCanvasGroup;
    /// <summary>The game's play time and drops (kept in the records file beside the save).</summary>
    public PlayTimer? playTimer;
    public bool wasFinished;
    public bool isTablet;
    public bool isZoomEnabled;

    /// <summary>Runs when the board's assets could not be loaded (the message is already logged).</summary>
    public Action<string>? onLoadFailed;
    /// <summary>Runs when the finish screen should show (after the zoom-out and a further 0.25 s).</summary>
    public Action? onShowFinishScreen;
    /// <summary>Runs when the final zoom-out ends, 0.25 s before <see cref="onShowFinishScreen"/>.</summary>
    public Action? onPrepareFinishScreen;
    /// <summary>Opens the game menu; the game-menu button calls it.</summary>
    public Action? onGameMenu;

    [ThreadStatic] private static PuzzleManager? _instance;

    /// <summary>The session of the current puzzle scene (one per game loop thread).</summary>
    public static PuzzleManager? Instance { get => _instance; private set => _instance = value; }

    public PuzzleContext Context { get; private set; } = new();

    public GridParameters? gridParameters => tilesManager?.gridParameters;

    /// <summary>Binds the session to what it plays; called by the scene before the first frame.</summary>
    public void SetContext(PuzzleContext context)
    {
        Context = context;
        if (tilesManager != null) tilesManager.Context = context;
    }

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this && Instance.GameObject.Engine == GameObject.Engine)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        InputController.isLock = true;
    }

    /// <summary>Registers the board callbacks; the scene calls it once the references are set.</summary>
    public void Bind()
    {
        if (Context.mode == PuzzleMode.None)
        {
            Context.mode = mode;
            GameSessionData.Mode = mode;
        }
        if (tilesManager == null) return;
        tilesManager.Session = this;
        tilesManager.Context = Context;
        tilesManager.onAssetsLoaded += OnAssetsLoaded;
        tilesManager.onInitialized += OnInitialized;
        tilesManager.onPuzzleCompleted += OnPuzzleCompleted;
        tilesManager.onTileInstalled += OnTileInstalled;
    }

    protected override void OnDestroy()
    {
        if (tilesManager != null)
        {
            tilesManager.onAssetsLoaded -= OnAssetsLoaded;
            tilesManager.onInitialized -= OnInitialized;
            tilesManager.onPuzzleCompleted -= OnPuzzleCompleted;
            tilesManager.onTileInstalled -= OnTileInstalled;
        }
        if (Instance == this) Instance = null;
        if (GameManager.Instance is { } root)
        {
            root.savePuzzleProgress = null;
            root.isPuzzleFinished = null;
        }
    }

    protected override void Start()
    {
        isTablet = Context.config.IsTablet;
        Context.config.currentSceneId = 1;
        if (!Context.config.WasFirstPuzzleOpened) Context.config.SetFirstPuzzleOpened();
        var contextFailed = Context.onLoadFailed;
        Context.onLoadFailed = message =>
        {
            onLoadFailed?.Invoke(message);
            contextFailed?.Invoke(message);
        };
        if (GameManager.Instance is { } root)
        {
            root.savePuzzleProgress = () => SaveProgress();
            root.isPuzzleFinished = () => wasFinished;
            if (Context.item is { } started)
            {
                root.analyticsManager?.LogPuzzleStart(started, GameSessionData.placeFromStartedItem);
                GameSessionData.placeFromStartedItem = "";
            }
        }
        tilesManager?.Init();
        Debug.Log("[Puzzle] Start " + (Context.item?.ToString() ?? pictureAssetKey) + " " + ScriptUtils.ConvertPuzzleModeToString(Context.mode)
            + (Context.isResume ? " (resumed)" : "") + (Context.isRotation ? " (rotation)" : ""));
        GameSessionData.placeFromStartedItem = "";
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveProgress();
    }

    // ---- assets loaded: zoom, fitting, centring, bounds, hint ----

    private void OnAssetsLoaded()
    {
        var p = gridParameters!;
        isZoomEnabled = isTablet ? p.isEnableZoomTablet : p.isEnableZoom;
        zoomViewSize = isTablet
            ? DeviceUtils.GetPhoneType() == DeviceUtils.PhoneType.TabletWide ? p.OptimalViewSizeWideTablet : p.OptimalViewSizeSlimTablet
            : p.OptimalViewSize;
        FitZoomView();
        CenterBoard();
        SetInputBounds();
        var tex = tilesManager!.GetPictureTexture();
        if (tex != null)
        {
            var sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);
            bool star = Context.config.gameType == GameType.StarEdition;
            SetSprite(hintImage, sprite, star ? 5.67f : 13.44f);
            SetSprite(shareImage, sprite, star ? 5.671f : 13.65f);
        }
    }

    private static void SetSprite(SpriteRenderer? target, Sprite sprite, float worldSize)
    {
        if (target == null) return;
        target.Sprite = sprite;
        var size = sprite.WorldSize;
        target.Transform.LocalScale = new Vector3(worldSize / size.X, worldSize / size.Y, 1f);
    }

    private float ScaleFactor => frontCanvas != null && frontCanvas.ScaleFactor > 0f ? frontCanvas.ScaleFactor : 1f;

    /// <summary>Lowers the zoom view's rows through the odd numbers until a view spanning the screen width fits between the bars.</summary>
    public void FitZoomView()
    {
        if (!isZoomEnabled) return;
        zoomViewSize = FitZoomView(zoomViewSize, Screen.Width / ScaleFactor, Screen.Height / ScaleFactor,
            topPanel?.Rect.Height ?? 0f, bottomPanel?.Rect.Height ?? 0f);
    }

    public static Vector2Int FitZoomView(Vector2Int view, float width, float height, float topHeight, float bottomHeight)
    {
        for (int pass = 0; pass < 10; pass++)
        {
            if (view.X == view.Y || view.X <= 0) break;
            float free = height - bottomHeight - topHeight - width / view.X * view.Y;
            if (free >= 0f) break;
            view = new Vector2Int(view.X, view.Y % 2 == 0 ? view.Y - 1 : view.Y - 2);
        }
        return view;
    }

    private void CenterBoard()
    {
        float h = Screen.Height / ScaleFactor;
        if (h <= 0f) return;
        float bottom = bottomPanel?.Rect.Height ?? 0f, top = topPanel?.Rect.Height ?? 0f;
        InputController.SetCoefficientOffsetPositionY((bottom - top) / 2f / h);
    }

    private void SetInputBounds()
    {
        if (bottomPanel == null || topPanel == null) return;
        var b = bottomPanel.GetWorldCorners();
        var t = topPanel.GetWorldCorners();
        InputController.SetBounds(bottomPanel.Position, b[1], t[0]);
    }

    // ---- built, installed, progress ----

    private void OnInitialized() => UpdateProgress();

    public void UpdateProgress()
    {
        int p = tilesManager?.GetCurrentProgress() ?? 0;
        if (progressFill != null) progressFill.FillAmount = p / 100f;
        if (progressText != null) progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", p);
    }

    private void OnTileInstalled()
    {
        UpdateProgress();
        if (isZoomEnabled && InputController.Instance is { WasZoomed: true } && tilesManager != null && NextAreaProvider != null)
        {
            var next = NextAreaProvider();
            if (next.trayDone) StartCoroutine(MoveToNextArea_Co(next.area));
        }
    }

    /// <summary>
    /// Whether the current tray has been emptied and which focus area still has pieces to place; the trays answer
    /// it. Without trays, no camera move follows a placement.
    /// </summary>
    public Func<(bool trayDone, Game.Struct.Grid.FocusTileData? area)>? NextAreaProvider;

    private IEnumerator MoveToNextArea_Co(Game.Struct.Grid.FocusTileData? next)
    {
        yield return new WaitForSeconds(0.5f);
        if (next == null) yield break;
        SoundsManager.Instance?.PlayZoneComplete();
        InputController.MoveCameraToFocusTile(next);
    }

    // ---- save ----

    /// <summary>
    /// Stores the installed pieces and the progress in one write. Skipped while the board holds no pieces (still
    /// loading, or a failed load), so that a stored game is never replaced by an empty board.
    /// </summary>
    public bool SaveProgress()
    {
        var item = Context.item;
        if (tilesManager == null || item == null || tilesManager.Tiles.Count == 0)
        {
            Debug.Log("[Puzzle] Save skipped: the board is not built");
            return false;
        }
        int p = tilesManager.GetCurrentProgress();
        Context.savedData.SetInstalledTilesId(item, tilesManager.GetInstalledTilesInfo(), false);
        Context.savedData.SetTileTurns(item, Context.isRotation ? tilesManager.GetTileTurns() : null, false);
        Context.savedData.SetItemProgress(item, Context.mode, p, true);
        playTimer?.SaveRunning();
        return true;
    }

    public void ChangeStateHintImage(bool state)
    {
        if (hintImage == null) return;
        Tween.Kill(hintImage);
        hintImage.TweenAlpha(state ? 0.2f : 0f, 0.5f);
    }

    /// <summary>The game-menu button: the click, then the game menu dialog (or <see cref="onGameMenu"/> when set).</summary>
    public void OnGameMenuClick()
    {
        SoundsManager.Instance?.PlayClick(-1f);
        if (onGameMenu != null) onGameMenu();
        else Game.Common.MenuRoot.Current?.Dialogs?.gameMenuDialog?.ShowDialog(0f);
    }

    // ---- tools ----

    /// <summary>Seconds between two magnet pieces, their flight time and the hold after the last one.</summary>
    public const float MagnetInterval = 0.25f, MagnetFlightTime = 0.5f, MagnetHold = 0.5f;
    /// <summary>Flight time of a broom piece back into its cell, and the lock after the broom starts.</summary>
    public const float BroomTime = 0.25f;

    /// <summary>A broom or magnet sequence is moving pieces (touch input and UI touches are blocked).</summary>
    public bool IsToolRunning { get; private set; }

    private void LockForTool(bool locked)
    {
        IsToolRunning = locked;
        InputController.isLock = locked;
        if (frontCanvasGroup != null) frontCanvasGroup.BlocksRaycasts = !locked;
        if (toolsCanvasGroup != null) toolsCanvasGroup.BlocksRaycasts = !locked;
    }

    /// <summary>Sends every loose single piece on the board back to its tray.</summary>
    public void DoBroom() => StartCoroutine(DoBroom_Co());

    private IEnumerator DoBroom_Co()
    {
        var tiles = tilesManager?.GetTilesForBroom();
        if (tiles == null || tiles.Count == 0) yield break;
        LockForTool(true);
        var current = tilesScrollManager?.GetCurrentScroll();
        var viewport = current?.viewport?.GetWorldCorners();
        foreach (var tile in tiles)
        {
            var cell = tile.myCell?.GetComponent<TileScrollCell>();
            if (cell != null && current != null && cell.myScroll == current && viewport != null && cell.IsVisibleInViewport(viewport))
                tile.MoveIntoCell(tile.myCell!, BroomTime);
            else if (tile.myCell != null)
                tile.StartCoroutine(tile.DoFadeAndMoveIntoMyCell_Co(BroomTime));
        }
        yield return new WaitForSeconds(BroomTime);
        LockForTool(false);
    }

    /// <summary>Flies a few pieces of the current tray to their places; nothing once the picture is complete.</summary>
    public void TryMagneticTiles()
    {
        if (wasFinished) return;
        StartCoroutine(Magnet_Co());
    }

    private IEnumerator Magnet_Co()
    {
        int count = ScriptUtils.GetMagneticTilesCountByMode(Context.mode);
        var tiles = tilesScrollManager?.GetTilesToMagnetic(count);
        if (tiles == null || tiles.Count == 0 || tilesManager == null) yield break;
        LockForTool(true);
        foreach (var tile in tiles)
        {
            tilesManager.InstallMagneticTile(tile, MagnetFlightTime);
            yield return new WaitForSeconds(MagnetInterval);
        }
        yield return new WaitForSeconds(MagnetHold);
        LockForTool(false);
    }

    // ---- completion ----

    private void OnPuzzleCompleted()
    {
        wasFinished = true;
        SaveProgress();
        ChangeStateHintImage(false);
        Debug.Log("[Puzzle] Completed " + (Context.item?.ToString() ?? pictureAssetKey));
        var root = GameManager.Instance;
        root?.xmlLoader?.CheckNetwork();
        InputController.ZoomOutCameraToFinish(() =>
        {
            // the player may have left for the menu while the camera zoomed out
            if (IsDestroyed) return;
            var music = MusicManager.Instance;
            music?.FadeMusic(0.1f, 1f);
            SoundsManager.Instance?.PlayFinish(() => music?.ReturnMusic(2f));
            onPrepareFinishScreen?.Invoke();
            StartCoroutine(ShowFinish_Co());
        });
        if (Context.item is { } done) root?.analyticsManager?.LogPuzzleDone(done);
    }

    private IEnumerator ShowFinish_Co()
    {
        yield return new WaitForSeconds(0.25f);
        if (onShowFinishScreen != null)
        {
            onShowFinishScreen();
            yield break;
        }
        // Without a finish screen the finished picture keeps its wave: one sweep now and every 6 s.
        while (tilesManager != null)
        {
            tilesManager.PlayDiagonalFinishAnimation(null);
            yield return new WaitForSeconds(FinishWaveInterval);
        }
    }

    /// <summary>Seconds between two finish waves over the completed picture.</summary>
    public const float FinishWaveInterval = 6f;
}
