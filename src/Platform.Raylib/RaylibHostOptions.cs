namespace Platform.Raylib;

/// <summary>How the desktop window starts.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Jigsaw Atelier";
    /// <summary>A fixed frame time in seconds (scripted runs); 0 uses the real clock.</summary>
    public float FixedDelta { get; set; }
    /// <summary>Frames per second to aim for when the game asks for none; 0 runs unthrottled.</summary>
    public int DefaultTargetFps { get; set; } = 60;
    /// <summary>Ignore Application.TargetFrameRate and run unthrottled (benchmarks).</summary>
    public bool Unthrottled { get; set; }
    /// <summary>Open the audio device (off for benchmarks).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>Colour of the margins beside the game screen.</summary>
    public Color MarginColor { get; set; } = new(0.11f, 0.12f, 0.14f, 1f);
}
