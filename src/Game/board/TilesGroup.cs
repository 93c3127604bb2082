using System.Numerics;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The unit that moves on the board: one or more joined pieces. Pieces rest at the group's origin and their meshes
/// are in board coordinates, so the group's world position is its pieces' offset from their true places.
/// </summary>
public sealed class TilesGroup : Component
{
    /// <summary>How far a dragged group is lifted toward the viewer.</summary>
    public const float DragLift = 5f;
    /// <summary>Seconds a quarter turn in hand takes.</summary>
    public const float TurnTime = 0.15f;

    private bool _isInstalled;
    private bool _isDragging;
    private readonly List<Tile> _tiles = new();
    private Vector3 _clickOffset;
    private Vector3 _center;
    public Vector3 stopWorldPos;
    public readonly TileEvent onBeginDrag = new();
    public readonly TileEvent onEndDrag = new();
    public Vector3 localScaleInCell;
    public Vector3 localCenterInCell;
    private int _turn;
    private float _angle;
    // The turn's tween is filed under its own key, so the click-offset and transform tweens never stop it.
    private readonly object _turnTween = new();

    /// <summary>The board this group belongs to; set by board building.</summary>
    public TilesManager? Board { get; internal set; }

    public bool IsInstalled => _isInstalled;
    public bool IsDragging => _isDragging;
    public List<Tile> Tiles => _tiles;
    public Vector3 Center => _center;
    public Vector3 ClickOffset => _clickOffset;
    /// <summary>The reference centre's offset from the group's origin in world units, turned with the group.</summary>
    public Vector3 scaledCenter => QuarterTurn.Rotate(_center * Transform.LossyScale.X, _angle);

    /// <summary>The group's quarter turn (0 … 3 clockwise); every piece of a group carries it. Only turn 0 joins or installs.</summary>
    public int Turn => _turn;

    /// <summary>The turn is running or settled on a turn other than 0 (what the player sees).</summary>
    public bool IsTurned => _turn != 0 || Tween.IsTweening(_turnTween);

    /// <summary>A group template at the origin with unit scale, inactive.</summary>
    public static TilesGroup CreateTemplate(Transform? parent)
    {
        var go = new GameObject("TilesGroupTemplate");
        go.Transform.SetParent(parent, false);
        var g = go.AddComponent<TilesGroup>();
        go.SetActive(false);
        return g;
    }

    /// <summary>A new group with the template's local placement, as a child of the parent.</summary>
    public static TilesGroup Instantiate(TilesGroup template, Transform? parent)
    {
        var go = new GameObject(template.GameObject.Name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = template.Transform.LocalPosition;
        go.Transform.LocalRotation = template.Transform.LocalRotation;
        go.Transform.LocalScale = template.Transform.LocalScale;
        return go.AddComponent<TilesGroup>();
    }

    internal void SetCenter(Vector3 center) => _center = center;

    /// <summary>Sets the reference centre (grid tooling).</summary>
    public void SetOriginCenter(Vector3 center) => _center = new Vector3(center.X, center.Y, 0f);

    internal void SetClickOffset(Vector3 offset) => _clickOffset = offset;

    internal void MarkInstalled() => _isInstalled = true;

    // ---- quarter turns ----

    /// <summary>Sets the turn at once, about the group's origin (board building, restore, tests).</summary>
    public void SetTurn(int turn)
    {
        Tween.Kill(_turnTween);
        _turn = QuarterTurn.Normalize(turn);
        ApplyAngle(QuarterTurn.Degrees(_turn));
    }

    /// <summary>
    /// The player turns the group in hand a quarter clockwise (+1) or counter-clockwise (−1) about the grab point
    /// (position + centre + click offset), which stays where it is on screen while the group turns over
    /// <see cref="TurnTime"/>. A turn asked for while one runs finishes the running one first.
    /// </summary>
    public void TurnInHand(int direction)
    {
        if (_isInstalled || direction == 0) return;
        Tween.Kill(_turnTween, complete: true);
        // A click offset still easing toward the finger stops where it is: it turns with the group from there.
        Tween.Kill(this);
        _turn = QuarterTurn.Normalize(_turn + Math.Sign(direction));
        float from = _angle, to = _angle - 90f * Math.Sign(direction);
        var offset = _clickOffset;
        Tween.To(() => 0f, t => TurnAboutGrab(from + (to - from) * t, from, offset), 1f, TurnTime)
            .SetTarget(_turnTween)
            .OnComplete(() => _angle = QuarterTurn.Degrees(_turn));
    }

    private void TurnAboutGrab(float angle, float from, Vector3 offsetAtStart)
    {
        var p = Transform.Position;
        var grab = p + scaledCenter + _clickOffset;
        ApplyAngle(angle);
        _clickOffset = QuarterTurn.Rotate(offsetAtStart, angle - from);
        var c = scaledCenter;
        Transform.Position = new Vector3(grab.X - c.X - _clickOffset.X, grab.Y - c.Y - _clickOffset.Y, p.Z);
    }

    private void ApplyAngle(float degrees)
    {
        _angle = degrees;
        var world = QuarterTurn.Rotation(degrees);
        var parent = Transform.Parent;
        Transform.LocalRotation = parent == null ? world : Quaternion.Inverse(parent.Rotation) * world;
        foreach (var t in _tiles) t.KeepShadowOffset();
    }

    /// <summary>
    /// Flies the group to its true place and turn 0 over <paramref name="duration"/>: its centre moves straight to
    /// its place while the group turns about it, so a turned piece never swings about the board's centre.
    /// </summary>
    internal Tweener FlyHome(float z, float duration, Ease ease)
    {
        Tween.Kill(_turnTween);
        var startCentre = Transform.Position + scaledCenter;
        // At home the group is back at full scale (a piece from the tray grows on the way).
        var endCentre = _center;
        // The shortest way back: at most half a turn.
        float from = _angle - 360f * MathF.Round(_angle / 360f);
        _turn = 0;
        return Tween.To(() => 0f, t =>
        {
            ApplyAngle(from * (1f - t));
            var centre = Vector3.Lerp(startCentre, endCentre, t);
            var c = scaledCenter;
            Transform.Position = new Vector3(centre.X - c.X, centre.Y - c.Y, z);
        }, 1f, duration).SetEase(ease).SetTarget(_turnTween);
    }

    // ---- drag on the board ----

    private static Vector3 World(Vector2 screen)
    {
        var cam = Camera.Main;
        return cam == null ? new Vector3(screen, 0f) : cam.ScreenToWorldPoint(new Vector3(screen, 0f));
    }

    private static Vector2 CurrentTouchPosition() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Vector2.Zero;

    public void OnBeginDragInBoard(Touch touch)
    {
        if (_isInstalled || _isDragging) return;
        onBeginDrag.Invoke(this);
        _isDragging = true;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, p.Z - DragLift);
        _clickOffset = GetClickOffset(touch);
    }

    /// <summary>Finger position minus the group's position and scaled centre, in world units (z 0).</summary>
    public Vector3 GetClickOffset(Touch touch)
    {
        var screen = touch.Position;
        if (screen.LengthSquared() < 1e-10f) screen = CurrentTouchPosition();
        var w = World(screen);
        var pos = Transform.Position;
        var c = scaledCenter;
        return new Vector3(w.X - pos.X - c.X, w.Y - pos.Y - c.Y, 0f);
    }

    public void TranslateInBoard(Touch touch)
    {
        var w = World(touch.Position);
        var c = scaledCenter;
        Transform.Position = new Vector3(w.X - c.X - _clickOffset.X, w.Y - c.Y - _clickOffset.Y, Transform.Position.Z);
    }

    public void OnEndDragInBoard()
    {
        if (!_isDragging) return;
        // A drop decides on the turn the player asked for: a running turn lands first.
        Tween.Kill(_turnTween, complete: true);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, p.Z + DragLift);
        stopWorldPos = World(CurrentTouchPosition());
        _isDragging = false;
        onEndDrag.Invoke(this);
    }

    /// <summary>Ends a drag without the end-of-drag handling (a piece dropped back over the trays).</summary>
    internal void StopDragWithoutDrop()
    {
        if (!_isDragging) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, p.Z + DragLift);
        _isDragging = false;
    }

    public void ResetClickOffset(float t)
    {
        Tween.To(() => _clickOffset, v => _clickOffset = v, Vector3.Zero, t).SetTarget(this);
    }

    /// <summary>Back to full scale after leaving a tray; a group let go meanwhile stays under the release point.</summary>
    public void ReturnOriginScaleOnUserDragOutScroll(float t)
    {
        Tween.Kill(Transform);
        Transform.TweenScale(1f, t).OnUpdate(() =>
        {
            if (_isDragging) return;
            var c = scaledCenter;
            Transform.Position = new Vector3(stopWorldPos.X - c.X - _clickOffset.X, stopWorldPos.Y - c.Y - _clickOffset.Y, Transform.Position.Z);
        });
    }

    public void ReturnOriginScaleOnMagnetic(float t)
    {
        Tween.Kill(Transform);
        Transform.TweenScale(1f, t);
    }

    // ---- tray cell rest placement ----

    /// <summary>
    /// World z of a piece the finger pulls along its tray: as near as a dragged group, in front of every loose group
    /// and of the canvases over the board (bars, tools panel), so it never passes under the tools panel on its way
    /// out of the tray. The cell's rest depth comes back when the piece slides home.
    /// </summary>
    public float InHandZ => (Board?.ZPosition ?? TilesManager.ZStart) - DragLift;

    /// <summary>The piece may only rise inside its cell: never below its rest height. It is held at <see cref="InHandZ"/>.</summary>
    public void TranslateInScroll(Touch touch, Transform cell)
    {
        var w = World(touch.Position);
        var c = scaledCenter;
        var target = new Vector3(Transform.Position.X, w.Y - c.Y - _clickOffset.Y, InHandZ);
        var local = cell.InverseTransformPoint(target);
        local.Y = Math.Max(local.Y, localCenterInCell.Y);
        Transform.LocalPosition = local;
    }

    public void SaveScaleAndPositionInCell()
    {
        localScaleInCell = Transform.LocalScale;
        localCenterInCell = Transform.LocalPosition;
    }

    public void MoveToCell(float d)
    {
        Tween.Kill(Transform);
        var l = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(l.X, l.Y, localCenterInCell.Z);
        if (d <= 0f)
        {
            Transform.LocalPosition = localCenterInCell;
            Transform.LocalScale = localScaleInCell;
            return;
        }
        Transform.TweenLocalPosition(localCenterInCell, d);
        Transform.TweenScale(localScaleInCell, d);
    }

    public void ReturnToCentrCell(float d) => Transform.TweenLocalPosition(localCenterInCell, d);

    // ---- stacking, joining and installing ----

    /// <summary>Sets the group's world z, keeping x and y.</summary>
    public void Raise(float z)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, z);
    }

    /// <summary>
    /// The dropped group's pieces join this group: each slides exactly into place relative to it, pulses and
    /// settles. Joining an installed group installs them with the given number. This group does not move.
    /// </summary>
    public void Connect(List<Tile> tiles, Vector3 centerPoint, int installOrderNum)
    {
        Board?.PlayPop();
        foreach (var p in tiles)
        {
            if (_isInstalled) p.MarkInstalled(installOrderNum);
            _tiles.Add(p);
            p.tilesGroup = this;
            var pt = p.Transform;
            pt.SetParent(Transform, true);
            Tween.Kill(pt);
            pt.TweenLocalPosition(new Vector3(0f, 0f, -1f), 0.1f)
                .OnComplete(() => p.Animate(() => pt.LocalPosition = Vector3.Zero));
        }
        _center = (_center + centerPoint) / 2f;
    }

    /// <summary>Installed by a drop: snaps to its true place within 0.1 s, pulses, then drops to z 0.</summary>
    public void Install(int installOrderNum, bool playSound)
    {
        if (playSound) Board?.PlayPop();
        _isInstalled = true;
        Transform.TweenPosition(new Vector3(0f, 0f, -1f), 0.1f);
        foreach (var p in _tiles)
        {
            p.Animate(() => Transform.Position = Vector3.Zero);
            p.MarkInstalled(installOrderNum);
        }
    }

    /// <summary>Installed by the magnet: lifted, flies to its true place (out-sine), pops and settles.</summary>
    public void InstallMagnetic(int installOrderNum, float timeToMove)
    {
        _isInstalled = true;
        Transform.SetParent(Board?.tilesContainer, true);
        foreach (var p in _tiles)
        {
            p.PreparingToMagnetic();
            p.isInstalled = true;
            p.installOrderNum = installOrderNum;
        }
        var pos = Transform.Position;
        float z = pos.Z - DragLift;
        Transform.Position = new Vector3(pos.X, pos.Y, z);
        Tweener flight = _turn == 0 && !Tween.IsTweening(_turnTween)
            ? Transform.TweenPosition(new Vector3(0f, 0f, z), timeToMove).SetEase(Ease.OutSine)
            : FlyHome(z, timeToMove, Ease.OutSine);
        flight.OnComplete(() =>
        {
            Board?.PlayPop();
            foreach (var p in _tiles)
            {
                p.Animate(() => Transform.Position = Vector3.Zero);
                p.SetActiveShadow(false);
            }
        });
    }
}
