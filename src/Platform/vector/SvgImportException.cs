namespace Platform;

/// <summary>A document the SVG importer cannot read; the message names the element and what is wrong with it.</summary>
public sealed class SvgImportException : Exception
{
    public SvgImportException(string message) : base(message) { }
    public SvgImportException(string message, Exception inner) : base(message, inner) { }
}
