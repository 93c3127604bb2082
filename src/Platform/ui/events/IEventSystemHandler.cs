namespace Platform;

/// <summary>
/// Marker of the pointer handler interfaces. The event system calls a handler on the nearest object at or
/// above the hit object that has an active, enabled component implementing it.
/// </summary>
public interface IEventSystemHandler { }
