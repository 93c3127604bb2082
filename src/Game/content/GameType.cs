namespace Game.Struct;

/// <summary>Edition of the build; changes the suggestion rule and a few layouts.</summary>
public enum GameType
{
    None = 0,
    BloomEdition = 1,
    StarEdition = 2,
}
