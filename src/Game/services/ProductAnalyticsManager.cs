using Platform;

namespace Game.Analytics;

/// <summary>Wrapper of a product-analytics service; no service is connected, so it holds nothing.</summary>
public sealed class ProductAnalyticsManager : Component { }
