using System.Text;

namespace Platform;

/// <summary>
/// The one way text files and downloads become strings: UTF-8, with a leading byte-order mark dropped (editors on
/// some systems write one) and invalid sequences read as U+FFFD, never an exception.
/// </summary>
public static class Utf8Text
{
    private const char ByteOrderMark = '\uFEFF';

    /// <summary>The text of UTF-8 bytes, without a leading byte-order mark.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(WithoutBom(bytes));

    /// <summary>The bytes after a leading UTF-8 byte-order mark (EF BB BF), for readers that take UTF-8 directly.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(Encoding.UTF8.Preamble) ? bytes[Encoding.UTF8.Preamble.Length..] : bytes;

    /// <summary>Text without a leading byte-order mark, for text that was decoded elsewhere (a caller's string).</summary>
    public static string WithoutBom(string text) =>
        text.Length > 0 && text[0] == ByteOrderMark ? text[1..] : text;
}
