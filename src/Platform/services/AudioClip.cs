namespace Platform;

/// <summary>A loaded sound: its name, length in seconds and the host's native data.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? path = null)
    {
        Name = name;
        Length = length;
        Path = path;
    }

    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>File it was loaded from, when there is one.</summary>
    public string? Path { get; }
    /// <summary>Host-side data (a decoded sound or stream) attached by the audio service.</summary>
    public object? NativeHandle { get; set; }
}
