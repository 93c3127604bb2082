using Platform;

namespace Game.Analytics;

/// <summary>Wrapper of an install-attribution service; no service is connected, so it holds nothing.</summary>
public sealed class AttributionManager : Component { }
