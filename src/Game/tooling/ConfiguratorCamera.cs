using Platform;

/// <summary>Marks the camera of the configurator scene that renders one piece into its square render texture.</summary>
public sealed class ConfiguratorCamera : Component
{
}
