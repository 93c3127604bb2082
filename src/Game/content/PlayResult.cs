namespace Game.Struct;

/// <summary>One finished game's time and drops beside the best ones at that picture and size (including this game).</summary>
/// <param name="IsNewBestTime">A previous best time was beaten.</param>
/// <param name="IsNewBestDrops">A previous fewest drops was beaten.</param>
public readonly record struct PlayResult(double Seconds, int Drops, double BestSeconds, int BestDrops, bool IsNewBestTime, bool IsNewBestDrops);
