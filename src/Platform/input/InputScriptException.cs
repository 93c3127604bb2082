namespace Platform;

/// <summary>A line of an input script that cannot be understood; the message names the line (and the file).</summary>
public sealed class InputScriptException : FormatException
{
    public int Line { get; }
    public string Reason { get; }
    public string? FileName { get; }

    public InputScriptException(int line, string reason, string? source = null)
        : base(source == null ? $"line {line}: {reason}" : $"{source}, line {line}: {reason}")
    {
        Line = line;
        Reason = reason;
        FileName = source;
    }
}
