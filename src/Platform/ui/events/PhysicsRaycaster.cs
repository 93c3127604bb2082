namespace Platform;

/// <summary>
/// Put on a camera's object so that the event system's hit test also returns the box colliders that camera
/// sees, on the layers of <see cref="EventMask"/> that it draws. Without any physics raycaster in the engine,
/// the main camera is used.
/// </summary>
public sealed class PhysicsRaycaster : Component
{
    public int EventMask { get; set; } = LayerMask.Everything;

    public Camera? EventCamera => GameObject.GetComponent<Camera>();

    protected override void OnEnable() => EventSystem.Register(this);
    protected override void OnDisable() => EventSystem.Unregister(this);
}
