namespace Game.Puzzle;

/// <summary>A swipe direction between focus areas; rows grow downward (Up means a smaller row).</summary>
public enum DirectionMoveType
{
    None = 0,
    Up,
    Down,
    Left,
    Right,
    UpLeft,
    UpRight,
    DownLeft,
    DownRight,
}
