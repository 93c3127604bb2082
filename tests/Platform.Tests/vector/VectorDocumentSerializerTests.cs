/*
 * Checks that a vector document survives serialization unchanged and that damaged bytes are
 * refused with InvalidDataException. Several tests serialize the document from Sample(), then
 * reread it either as it is or after altering the bytes. Corpus files instead take their expected
 * outcome from a table and are read under a time and allocation bound.
 */
using System.Numerics;
using TestSupport;

namespace Platform.Tests.Vector;

public class VectorDocumentSerializerTests
{
    /// <summary>
    /// The ü takes two bytes in UTF-8 but one char, so mixing up the two lengths would show in the
    /// names; the last group has no shapes.
    /// </summary>
    private static VectorDocument Sample() => SvgImporter.Parse(
        "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 300 100'>" +
        "<g id='base'><rect width='300' height='100'/></g>" +
        "<g id='piece ü'><circle cx='50' cy='50' r='40'/><rect x='200' width='50' height='50'/></g><g id='empty'/></svg>");

    [Fact]
    public void Round_trip_keeps_names_bounds_vertices_and_triangles()
    {
        var doc = Sample();
        var back = VectorDocumentSerializer.Deserialize(VectorDocumentSerializer.Serialize(doc));
        Assert.Equal(doc.ViewBox, back.ViewBox);
        // Equal name sequences also mean equal layer counts, so indexing back.Layers below stays
        // in range.
        Assert.Equal(doc.Layers.Select(l => l.Name), back.Layers.Select(l => l.Name));
        for (int i = 0; i < doc.Layers.Count; i++)
        {
            Assert.Equal(doc.Layers[i].Shapes.Count, back.Layers[i].Shapes.Count);
            for (int k = 0; k < doc.Layers[i].Shapes.Count; k++)
            {
                var a = doc.Layers[i].Shapes[k]; var b = back.Layers[i].Shapes[k];
                Assert.Equal(a.Bounds, b.Bounds);
                Assert.Equal(a.Vertices, b.Vertices);
                Assert.Equal(a.Triangles, b.Triangles);
            }
        }
    }

    [Fact]
    public void Damaged_data_raises_invalid_data_instead_of_a_wrong_document()
    {
        var bytes = VectorDocumentSerializer.Serialize(Sample());
        Assert.Throws<InvalidDataException>(() => VectorDocumentSerializer.Deserialize(bytes.AsSpan(0, bytes.Length - 5)));
        Assert.Throws<InvalidDataException>(() => VectorDocumentSerializer.Deserialize("<svg/>"u8));
        var huge = (byte[])bytes.Clone();
        // Assert.Throws wants the exact type, so running out of memory while reserving room for
        // int.MaxValue layers would fail the test.
        BitConverter.TryWriteBytes(huge.AsSpan(24), int.MaxValue); // layer count
        Assert.Throws<InvalidDataException>(() => VectorDocumentSerializer.Deserialize(huge));
        // Three vertices allow indices 0 to 2, so 3 is one past the end. Serialize does not throw
        // on it; Deserialize must, and the message shows that the index was the cause.
        var badIndex = VectorDocumentSerializer.Serialize(new VectorDocument
        {
            Layers = { new VectorLayer("x") { Shapes = { new VectorShape(new[] { Vector2.Zero, Vector2.One, Vector2.UnitX }, new[] { 0, 1, 3 }) } } },
        });
        Assert.Contains("out of range", Assert.Throws<InvalidDataException>(() => VectorDocumentSerializer.Deserialize(badIndex)).Message);
    }

    public static TheoryData<string, bool, string> Files => Corpus.Rows("grid");

    [Theory]
    [MemberData(nameof(Files))]
    public void Corpus_documents_load_or_are_refused_within_their_bounds(string file, bool loads, string fragment)
    {
        var bytes = Corpus.Bytes(file);
        // Run returns what the work threw in Error, but fails the test itself beyond 1 MiB
        // allocated or the default 60 seconds.
        var outcome = Bounded.Run(() => VectorDocumentSerializer.Deserialize(bytes), 1 << 20);

        if (loads) Assert.Null(outcome.Error);
        else Assert.Contains(fragment, Assert.IsType<InvalidDataException>(outcome.Error).Message);
    }

    [Theory]
    [InlineData(0x7FC00000u)] // NaN
    [InlineData(0x7F800000u)] // +infinity
    [InlineData(0xFF800000u)] // -infinity
    [InlineData(0x7F7FFFFFu)] // float.MaxValue
    public void A_document_with_any_word_set_to_an_extreme_float_is_refused_or_stays_finite(uint bits)
    {
        var bytes = VectorDocumentSerializer.Serialize(Sample());
        // Words are overwritten whatever they hold, the layer count at byte 24 included, so a
        // refusal is as acceptable as a document that passes the check below.
        for (int at = 8; at + 4 <= bytes.Length; at += 4)
        {
            var damaged = (byte[])bytes.Clone();
            BitConverter.TryWriteBytes(damaged.AsSpan(at), bits);
            VectorDocument doc;
            try { doc = VectorDocumentSerializer.Deserialize(damaged); }
            catch (InvalidDataException) { continue; }
            var floats = new[] { doc.ViewBox }.Concat(doc.Layers.SelectMany(l => l.Shapes.Select(sh => sh.Bounds)))
                .SelectMany(r => new[] { r.X, r.Y, r.Width, r.Height })
                .Concat(doc.Layers.SelectMany(l => l.Shapes.SelectMany(sh => sh.Vertices.SelectMany(v => new[] { v.X, v.Y }))));
            // float.MaxValue is finite, so the MaxCoordinate limit is what catches it.
            Assert.All(floats, f => Assert.True(float.IsFinite(f) && Math.Abs(f) <= VectorDocumentSerializer.MaxCoordinate, $"word at byte {at} loaded as {f}"));
        }
    }
}
