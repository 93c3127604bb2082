namespace Platform;

/// <summary>The fonts of one key: the file it names and the fallback for missing characters.</summary>
public sealed class TrueTypeFaces
{
    private readonly byte[] _useFallback = new byte[TrueTypeFont.TableEnd];

    public TrueTypeFont Primary { get; }
    public TrueTypeFont? Fallback { get; }

    internal TrueTypeFaces(TrueTypeFont primary, TrueTypeFont? fallback)
    {
        Primary = primary;
        Fallback = fallback == primary ? null : fallback;
        if (Fallback != null)
            for (int c = 0; c < _useFallback.Length; c++)
                _useFallback[c] = (byte)(UsesFallback(c) ? 1 : 0);
    }

    private bool UsesFallback(int c) => Fallback != null && !Primary.HasChar(c) && Fallback.HasChar(c);

    /// <summary>The font that draws a character: the primary one, or the fallback when only it has the character.</summary>
    public TrueTypeFont For(int c)
    {
        if (Fallback is null) return Primary;
        if ((uint)c < (uint)_useFallback.Length) return _useFallback[c] != 0 ? Fallback : Primary;
        return UsesFallback(c) ? Fallback : Primary;
    }
}
