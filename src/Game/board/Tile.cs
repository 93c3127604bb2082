using System.Collections;
using System.Numerics;
using Game.Utils;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// One jigsaw piece: its outline mesh drawn with its own material, a shadow child drawn behind it, a box collider
/// for touch hits, its grid identity and its state. It always belongs to one <see cref="TilesGroup"/> and moves
/// only through it; its mesh is in board coordinates, so it rests at its group's origin.
/// </summary>
public sealed class Tile : Component
{
    /// <summary>Shadow alpha while the shadow shows.</summary>
    public const float ShadowAlpha = 0.22f;
    /// <summary>Shadow alpha a hiding fade ends on, just before the shadow object is switched off.</summary>
    public const float ShadowHiddenAlpha = 0.01f;
    /// <summary>Piece opacity when faded out.</summary>
    public const float FadedAlpha = 0.05f;

    public MeshRenderer? meshRenderer;
    public MeshFilter? mainMesh;
    public MeshFilter? shadowMesh;
    private Material? _material;
    private BoxCollider? _collider;
    public TilesGroup? tilesGroup;
    public int id;
    private Vector3 _center;
    public int installOrderNum = -1;
    private float _defaultFullVolume;
    public List<int> neighboringTileIndices = new();
    /// <summary>The tray cell that lists the piece (its transform); null while no tray holds it.</summary>
    public Transform? myCell;
    public bool isInstalled;
    public bool inScroll;
    private bool isMovedInScroll;
    private bool isMovedInBoard;

    /// <summary>The grid size the shadow offset is taken from; set by the board.</summary>
    public PuzzleMode mode = PuzzleMode.None;

    public Vector3 Center => _center;
    public Material? Material => _material;
    public BoxCollider? Collider => _collider;
    public float DefaultFullVolume => _defaultFullVolume;
    public bool isInstalledOrConnected => isInstalled || (tilesGroup != null && tilesGroup.Tiles.Count > 1);
    public bool IsShadowShown => shadowMesh != null && shadowMesh.GameObject.ActiveSelf;

    /// <summary>
    /// Builds a piece template: piece object with mesh holder, renderer and collider on the "Tile" layer, and a
    /// shadow child with its own shadow material. Templates sit at the origin with unit scale and stay inactive.
    /// </summary>
    public static Tile CreateTemplate(Transform? parent, Material? shadowMaterial = null)
    {
        var go = new GameObject("TileTemplate") { Layer = LayerMask.NameToLayer("Tile") };
        go.Transform.SetParent(parent, false);
        var tile = go.AddComponent<Tile>();
        tile.mainMesh = go.AddComponent<MeshFilter>();
        tile.meshRenderer = go.AddComponent<MeshRenderer>();
        tile._collider = go.AddComponent<BoxCollider>();
        var shadow = new GameObject("Shadow") { Layer = go.Layer };
        shadow.Transform.SetParent(go.Transform, false);
        tile.shadowMesh = shadow.AddComponent<MeshFilter>();
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        var mat = shadowMaterial != null ? new Material(shadowMaterial) : new Material(Shader.Shadow) { Name = "TileShadow" };
        if (!mat.HasColor("_BaseColor")) mat.SetColor("_BaseColor", new Color(0f, 0f, 0f, ShadowAlpha));
        shadowRenderer.Material = mat;
        go.SetActive(false);
        return tile;
    }

    /// <summary>A new piece with the template's structure and local placement, as a child of the parent.</summary>
    public static Tile Instantiate(Tile template, Transform? parent)
    {
        var go = new GameObject(template.GameObject.Name) { Layer = template.GameObject.Layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = template.Transform.LocalPosition;
        go.Transform.LocalRotation = template.Transform.LocalRotation;
        go.Transform.LocalScale = template.Transform.LocalScale;
        var tile = go.AddComponent<Tile>();
        tile.mainMesh = go.AddComponent<MeshFilter>();
        tile.meshRenderer = go.AddComponent<MeshRenderer>();
        tile._collider = go.AddComponent<BoxCollider>();
        var templateShadow = template.shadowMesh;
        var shadow = new GameObject(templateShadow?.GameObject.Name ?? "Shadow") { Layer = go.Layer };
        shadow.Transform.SetParent(go.Transform, false);
        tile.shadowMesh = shadow.AddComponent<MeshFilter>();
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        var shadowMaterial = templateShadow?.GetComponent<MeshRenderer>()?.SharedMaterial;
        shadowRenderer.Material = shadowMaterial != null ? new Material(shadowMaterial) : new Material(Shader.Shadow);
        shadow.SetActive(false);
        return tile;
    }

    // ---- set-up ----

    public void SetMesh(Mesh mesh)
    {
        _outline = null;
        if (mainMesh != null) mainMesh.Mesh = mesh;
    }

    /// <summary>The piece's outline: hit tests, sizes and tools read it, whatever is drawn.</summary>
    public Mesh? Mesh => _outline ?? mainMesh?.Mesh;

    private Mesh? _outline;

    /// <summary>
    /// Draws the piece (and its shadow) as <paramref name="quad"/> cut out by the board's <see cref="PieceMask"/>;
    /// the outline mesh stays <see cref="Mesh"/>. Call after <see cref="SetMaterial"/>.
    /// </summary>
    public void UseMask(PieceMask mask, Mesh quad)
    {
        if (mainMesh == null) return;
        _outline ??= mainMesh.Mesh;
        mainMesh.Mesh = quad;
        if (_material != null) SetMaskValues(_material, mask);
        if (ShadowMaterial is { } shadow) SetMaskValues(shadow, mask);
        if (shadowMesh != null && shadowMesh.Mesh != null) shadowMesh.Mesh = quad;
    }

    private static void SetMaskValues(Material m, PieceMask mask)
    {
        m.SetTexture("MaskTex", mask.Texture);
        m.SetFloat("MaskScale", mask.Scale);
        m.SetFloat("MaskOffset", mask.Offset);
        m.SetFloat("MaskRange", PieceMask.Range);
    }

    public void SetCenter(Vector3 center) => _center = center;

    /// <summary>Size (x, y) of the piece mesh's bounds.</summary>
    public Vector2 GetWorldSize()
    {
        var b = Mesh?.Bounds ?? default;
        return new Vector2(b.Size.X, b.Size.Y);
    }

    public void SetMaterial(Material material, Texture? mainTex, Texture? shadowTex, Texture? glareTex, float alpha,
        float fullVolume, float shadowVolume, float glareVolume)
    {
        _material = material;
        if (meshRenderer != null) meshRenderer.Material = material;
        _defaultFullVolume = fullVolume;
        material.SetTexture("_MainTex", mainTex);
        material.SetTexture("ShadowTex", shadowTex);
        material.SetTexture("GlareTex", glareTex);
        material.SetFloat("Alpha", alpha);
        material.SetFloat("FullVolume", fullVolume);
        material.SetFloat("ShadowVolume", shadowVolume);
        material.SetFloat("GlareVolume", glareVolume);
        if (_collider != null && Mesh is { } mesh)
        {
            var b = mesh.Bounds;
            _collider.Size = new Vector3(b.Size.X, b.Size.Y, Math.Max(b.Size.Z, 0.01f));
            _collider.Center = b.Center;
        }
    }

    /// <summary>Shows the shadow: the piece's mesh, slightly right, down and behind the piece.</summary>
    public void ShowShadow()
    {
        if (shadowMesh == null) return;
        shadowMesh.GameObject.SetActive(true);
        shadowMesh.Mesh = mainMesh?.Mesh;
        KeepShadowOffset();
        SetShadowAlpha(ShadowAlpha);
    }

    /// <summary>Keeps the shadow's offset (right, down, behind) fixed on screen however the piece is turned.</summary>
    public void KeepShadowOffset()
    {
        if (shadowMesh == null) return;
        var offset = ScriptUtils.GetTileShadowPositionByMode(mode);
        shadowMesh.Transform.LocalPosition = Transform.Rotation.IsIdentity ? offset : Vector3.Transform(offset, Quaternion.Inverse(Transform.Rotation));
    }

    /// <summary>The turn the piece shows: its group's.</summary>
    public int Turn => tilesGroup?.Turn ?? 0;

    /// <summary>
    /// The turn the piece had when the board was built (dealt at the start, or restored); the finish replay turns
    /// it from there. Installed pieces keep it, and the save file stores it for them.
    /// </summary>
    public int startTurn;

    // The turn the cell's rest placement was laid out for.
    private int _cellTurn;

    public void SetActiveShadow(bool state) => shadowMesh?.GameObject.SetActive(state);

    public void SetActiveCollider(bool state)
    {
        if (_collider != null) _collider.Enabled = state;
    }

    public bool IsColliderEnabled => _collider is { Enabled: true };

    private Material? ShadowMaterial => shadowMesh?.GetComponent<MeshRenderer>()?.Material;

    public float ShadowAlphaValue => ShadowMaterial?.GetColor("_BaseColor").A ?? 0f;

    private void SetShadowAlpha(float a)
    {
        if (ShadowMaterial is { } m) m.SetColor("_BaseColor", m.GetColor("_BaseColor").WithAlpha(a));
    }

    // ---- tray placement ----

    /// <summary>
    /// Scales and places the piece's group in a tray cell (or any resting spot given by a transform): the piece
    /// body gets the tray height for its knob count, sits centred on the cell and in front of it.
    /// </summary>
    public void FitInCell(Transform cell)
    {
        var group = tilesGroup;
        var p = PuzzleManager.Instance?.gridParameters ?? group?.Board?.gridParameters;
        if (group == null || p == null || id < 0 || id >= p.tiles.Count) return;
        var knobs = QuarterTurn.Knobs(p.GetTileParameters(id), group.Turn);
        float size, yOffset = 0f;
        if (knobs.up != knobs.down)
        {
            size = p.TileSizeOneConnector;
            yOffset = knobs.up ? p.TileOffsetY : -p.TileOffsetY;
        }
        else if (knobs.up) size = p.TileSizeBothConnectors;
        else size = p.TileSizeNoConnector;
        if (DeviceUtils.GetPhoneType() != DeviceUtils.PhoneType.Phone) size *= 0.7f;
        var bounds = GetWorldSize();
        float h = group.Turn % 2 == 1 ? bounds.X : bounds.Y;
        if (h <= 0f) return;
        float s = size / h;
        var gt = group.Transform;
        gt.LocalScale = new Vector3(s * gt.LocalScale.X);
        gt.Position = cell.Position - QuarterTurn.Rotate(s * _center, QuarterTurn.Degrees(group.Turn));
        gt.SetParent(cell, true);
        var local = gt.LocalPosition;
        gt.LocalPosition = new Vector3(local.X, local.Y + yOffset, -10f);
        group.SaveScaleAndPositionInCell();
        _cellTurn = group.Turn;
        myCell = cell;
        inScroll = true;
        SetActiveShadow(false);
        SetActiveCollider(false);
    }

    /// <summary>
    /// The cell's scale and place for the piece's group at its current turn, worked out as <see cref="FitInCell"/>
    /// does, leaving the group where it is (a piece turned on the board returns into a cell laid out for its turn).
    /// </summary>
    private void RefitTarget(Transform cell)
    {
        var group = tilesGroup;
        if (group == null) return;
        var gt = group.Transform;
        var (parent, position, scale) = (gt.Parent, gt.LocalPosition, gt.LocalScale);
        // Laid out from the state a first fit starts from: full size on the board.
        gt.SetParent(group.Board?.tilesContainer ?? parent, false);
        gt.LocalScale = Vector3.One;
        FitInCell(cell);
        gt.SetParent(parent, false);
        gt.LocalPosition = position;
        gt.LocalScale = scale;
    }

    /// <summary>The group slides (over d seconds) back into the cell that lists the piece.</summary>
    public void MoveIntoCell(Transform cell, float d)
    {
        if (tilesGroup == null) return;
        if (tilesGroup.Turn != _cellTurn)
        {
            RefitTarget(cell);
            cell.GetComponent<TileScrollCell>()?.SetWidth(DeviceUtils.GetPhoneType());
        }
        myCell = cell;
        inScroll = true;
        if (cell.GetComponent<TileScrollCell>() is { } slot)
        {
            if (d <= 0f) slot.ShowImmediately();
            else slot.Show(d);
        }
        tilesGroup.Transform.SetParent(cell, true);
        SetActiveCollider(false);
        SetActiveShadow(false);
        tilesGroup.MoveToCell(d);
    }

    /// <summary>The broom's path: fade out, jump into the cell, then opaque again with the shadow showing.</summary>
    public IEnumerator DoFadeAndMoveIntoMyCell_Co(float d)
    {
        DoFadeAlpha(false, d);
        yield return new WaitForSeconds(d);
        if (myCell != null) MoveIntoCell(myCell, 0f);
        yield return new WaitForEndOfFrame();
        DoFadeAlpha(true, 0f);
    }

    // ---- fades and pulse ----

    /// <summary>Opacity to 1 (true) or faded out (false) over d seconds; the shadow follows unless an installed piece is shown.</summary>
    public void DoFadeAlpha(bool state, float d)
    {
        DoFadeAlpha(state ? 1f : FadedAlpha, d);
        if (!(state && isInstalled)) DoFadeShadow(state, d);
    }

    public void DoFadeAlpha(float value, float d)
    {
        if (_material == null) return;
        Tween.Kill(_material);
        if (d <= 0f) { _material.SetFloat("Alpha", value); return; }
        _material.TweenFloat("Alpha", value, d);
    }

    /// <summary>Fades the shadow in (to 0.22) or out (to 0.01, then off); nothing when it is already in that state.</summary>
    public void DoFadeShadow(bool state, float d)
    {
        if (shadowMesh == null || ShadowMaterial is not { } m) return;
        var shadowObject = shadowMesh.GameObject;
        if (shadowObject.ActiveSelf == state) return;
        if (state) shadowObject.SetActive(true);
        Tween.Kill(m);
        void End() { if (!state) shadowObject.SetActive(false); }
        if (d <= 0f)
        {
            SetShadowAlpha(state ? ShadowAlpha : ShadowHiddenAlpha);
            End();
            return;
        }
        m.TweenAlpha("_BaseColor", state ? ShadowAlpha : ShadowHiddenAlpha, d).OnComplete(End).OnKill(End);
    }

    /// <summary>The pulse: opaque at once, scale 1 → 1.025 → 1 over 0.3 s (in-quad), then the callback.</summary>
    public void Animate(Action? onCompleted = null)
    {
        GameObject.SetActive(true);
        if (_material != null)
        {
            Tween.Kill(_material);
            _material.SetFloat("Alpha", 1f);
        }
        Transform.LocalScale = Vector3.One;
        Tween.Kill(Transform);
        Transform.TweenScale(1.025f, 0.15f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => onCompleted?.Invoke());
    }

    // ---- the finish replay's turns ----

    private float _replayAngle;

    /// <summary>Shows the installed piece turned about its own centre (the replay starts it as it was dealt).</summary>
    public void ShowTurnedInPlace(int turn)
    {
        Tween.Kill(this);
        float degrees = QuarterTurn.Degrees(turn);
        // The shortest way back is at most half a turn.
        SetTurnInPlace(degrees - 360f * MathF.Round(degrees / 360f));
    }

    /// <summary>Turns the piece back to its place's orientation about its own centre over d seconds.</summary>
    public void TurnBackInPlace(float d)
    {
        Tween.Kill(this);
        if (_replayAngle == 0f) return;
        float from = _replayAngle;
        Tween.To(() => 0f, t => SetTurnInPlace(from * (1f - t)), 1f, d).SetEase(Ease.OutBack).SetTarget(this);
    }

    private void SetTurnInPlace(float degrees)
    {
        _replayAngle = degrees;
        var c = new Vector3(_center.X, _center.Y, 0f);
        var z = Transform.LocalPosition.Z;
        var p = c - QuarterTurn.Rotate(c, degrees);
        Transform.LocalRotation = QuarterTurn.Rotation(degrees);
        Transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    // ---- drag notifications from touch input ----

    /// <summary>The finger pulled the piece out of its tray: it goes onto the board and slides under the finger.</summary>
    public void OnPullOutFromScroll()
    {
        var board = tilesGroup?.Board;
        if (tilesGroup == null) return;
        if (myCell?.GetComponent<TileScrollCell>() is { } cell)
        {
            cell.Hide(0.15f);
            cell.myScroll?.DisableScrollOneFrame();
        }
        tilesGroup.Transform.SetParent(board?.tilesContainer, true);
        MagnetizeToFinger();
        SetActiveShadow(true);
        ShowShadow();
        SetActiveCollider(true);
        inScroll = false;
        isMovedInScroll = false;
    }

    public void MagnetizeToFinger() => tilesGroup?.ResetClickOffset(0.15f);

    public void OnMoveInScroll(Touch touch)
    {
        if (tilesGroup == null || myCell == null) return;
        if (!isMovedInScroll)
        {
            isMovedInScroll = true;
            tilesGroup.SetClickOffset(tilesGroup.GetClickOffset(touch));
        }
        tilesGroup.TranslateInScroll(touch, myCell);
    }

    public void OnMoveEndInScroll()
    {
        isMovedInScroll = false;
        tilesGroup?.ReturnToCentrCell(0.25f);
    }

    public void OnMoveTileInBoard(Touch touch)
    {
        if (isInstalled || tilesGroup == null) return;
        if (!isMovedInBoard)
        {
            isMovedInBoard = true;
            tilesGroup.OnBeginDragInBoard(touch);
            tilesGroup.ReturnOriginScaleOnUserDragOutScroll(0.15f);
        }
        else if (tilesGroup.IsDragging)
        {
            tilesGroup.TranslateInBoard(touch);
        }
    }

    public void StopMoveInBoard()
    {
        isMovedInBoard = false;
        tilesGroup?.OnEndDragInBoard();
    }

    /// <summary>A loose piece dropped over the trays: the drag stops without snapping and the trays take it back.</summary>
    public void OnDropTileToScroll()
    {
        isMovedInBoard = false;
        tilesGroup?.StopDragWithoutDrop();
        tilesGroup?.Board?.onTileDroppedToTrays?.Invoke(this);
    }

    /// <summary>The magnet takes the piece: out of its cell, shadow on, collider off, back to full scale.</summary>
    public void PreparingToMagnetic()
    {
        if (inScroll && myCell?.GetComponent<TileScrollCell>() is { } cell) cell.Hide(0.15f);
        SetActiveShadow(true);
        ShowShadow();
        SetActiveCollider(false);
        tilesGroup?.ReturnOriginScaleOnMagnetic(0.15f);
        inScroll = false;
        isMovedInScroll = false;
    }

    internal void MarkInstalled(int order)
    {
        isInstalled = true;
        installOrderNum = order;
        SetActiveShadow(false);
        SetActiveCollider(false);
    }
}
