namespace Platform.Tests.IO;

public class Utf8TextTests
{
    public static TheoryData<byte[], string> Files => new()
    {
        { [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}'], "{}" },                 // an editor's byte-order mark is dropped
        { [(byte)'{', (byte)'}'], "{}" },                                    // plain UTF-8
        { [0xEF, 0xBB, 0xBF], "" },                                          // nothing but the mark
        { [], "" },
        { [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, (byte)'a'], "\uFEFFa" },      // only the leading mark is one
        { [(byte)'a', 0xEF, 0xBB, 0xBF], "a\uFEFF" },                        // a mark inside the text is text
        { [0xD0, 0x9F, 0xD1, 0x80, (byte)'!'], "Пр!" },                      // Cyrillic
        { [(byte)'a', 0xFF, (byte)'b', 0xEF, 0xBB], "a\uFFFDb\uFFFD" },      // invalid and cut sequences never throw
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Bytes_decode_as_utf8_without_a_leading_byte_order_mark(byte[] bytes, string text)
    {
        Assert.Equal(text, Utf8Text.Decode(bytes));
        Assert.Equal(text, Utf8Text.WithoutBom("\uFEFF" + text)); // decoded elsewhere: exactly one mark goes
    }
}
