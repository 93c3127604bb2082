/// <summary>A grid size; the value is the side length of the square grid.</summary>
public enum PuzzleMode
{
    None = 0,
    Five_On_Five = 5,
    Six_On_Six = 6,
    Eight_On_Eight = 8,
    Ten_On_Ten = 10,
    Twelve_On_Twelve = 12,
    Fifteen_On_Fifteen = 15,
    Twenty_On_Twenty = 20,
    TwentyFive_On_TwentyFive = 25,
}
