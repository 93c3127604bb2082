using System.Text;

namespace Platform;

/// <summary>
/// The one way text files and downloads become strings: UTF-8, with a leading byte-order mark dropped (editors on
/// some systems write one) and invalid sequences read as U+FFFD, never an exception.
/// </summary>
public static class Utf8Text
{
    private const char ByteOrderMark = '\uFEFF';
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of UTF-8 bytes, without a leading byte-order mark.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(WithoutBom(bytes));

    /// <summary>
    /// As <see cref="Decode"/>, for files that must be text: invalid bytes throw
    /// <see cref="DecoderFallbackException"/> (its <c>Index</c> says where) instead of reading as U+FFFD.
    /// </summary>
    public static string DecodeStrict(ReadOnlySpan<byte> bytes) => Strict.GetString(WithoutBom(bytes));

    /// <summary>The length of a leading UTF-8 byte-order mark (EF BB BF): 3, or 0 without one.</summary>
    public static int BomLength(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;

    /// <summary>The bytes after a leading UTF-8 byte-order mark, for readers that take UTF-8 directly.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) => bytes[BomLength(bytes)..];

    /// <summary>Text without a leading byte-order mark, for text that was decoded elsewhere (a caller's string).</summary>
    public static string WithoutBom(string text) =>
        text.Length > 0 && text[0] == ByteOrderMark ? text[1..] : text;
}
