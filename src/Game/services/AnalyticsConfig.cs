namespace Game.Analytics;

/// <summary>Deployment keys of the analytics services; the facade does not use them.</summary>
public sealed class AnalyticsConfig
{
    public string productAnalyticsKey = "";
    public string attributionKey = "";
}
