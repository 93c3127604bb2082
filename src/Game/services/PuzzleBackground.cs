using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>Stretches its sprite over the whole view of the main camera, centred on it.</summary>
public sealed class PuzzleBackground : Component
{
    /// <summary>The camera to fill; the main camera when unset.</summary>
    public Camera? view;
    /// <summary>Fit again whenever the camera's size or position or the screen changes (the board camera zooms and pans).</summary>
    public bool follow;

    private (float size, Vector3 at, int w, int h) _fitted;

    protected override void LateUpdate()
    {
        if (!follow || (view ?? Camera.Main) is not { } camera) return;
        var now = (camera.OrthographicSize, camera.Transform.Position, Screen.Width, Screen.Height);
        if (now != _fitted) ResizeToFullScreen();
    }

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
        _fitted = (half, at, (int)w, (int)h);
    }
}
