namespace Game.Utils;

/// <summary>Navigation state and boot readiness flags, shared across scenes for the whole run.</summary>
public static class GameSessionData
{
    /// <summary>The remote asset catalogue check has finished (whatever its outcome).</summary>
    public static bool wasContentCatalogUpdated;
}
