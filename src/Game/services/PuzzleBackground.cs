using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>Stretches its sprite over the whole view of the main camera, centred on it.</summary>
public sealed class PuzzleBackground : Component
{
    /// <summary>The camera to fill; the main camera when unset.</summary>
    public Camera? view;

    public void ResizeToFullScreen()
    {
        var renderer = GameObject.GetComponent<SpriteRenderer>();
        var camera = view ?? Camera.Main;
        if (renderer?.Sprite is not { } sprite || camera == null) return;
        Transform.LocalScale = Vector3.One;
        var size = sprite.WorldSize;
        float half = camera.OrthographicSize;
        float w = Screen.Width, h = Screen.Height;
        if (size.X <= 0f || size.Y <= 0f || h <= 0f) return;
        Transform.LocalScale = new Vector3(2f * half / h * w / size.X, 2f * half / size.Y, 1f);
        var at = camera.Transform.Position;
        Transform.Position = new Vector3(at.X, at.Y, Transform.Position.Z);
    }
}
