namespace Game.Puzzle;

/// <summary>
/// A fixed seed for the random parts of dealing a puzzle (the pieces' turns, the trays' order), for runs that must
/// repeat: an input script then finds its pieces whichever way the puzzle was opened. Each part reseeds right
/// before it draws, so whatever drew from the random source earlier (menu, particles) does not matter.
/// </summary>
public static class PuzzleSeed
{
    /// <summary>The seed; null deals from the random source as it stands.</summary>
    [ThreadStatic] public static int? Value;

    /// <summary>Reseeds the random source with <see cref="Value"/> when one is set.</summary>
    public static void Reseed()
    {
        if (Value is { } seed) Platform.Random.InitState(seed);
    }
}
