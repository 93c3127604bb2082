using Platform.Raylib;

namespace Platform.Tests.Raylib;

public class StreamBatchTests
{
    private const int Cap = 3 * StreamBatch.SubmitTriangles;

    // (batch vertices, batch indices, vertices added, indices added, drawn first)
    public static TheoryData<string, int, int, int, int, bool> Cases() => new()
    {
        { "empty batch, small mesh", 0, 0, 100, 300, false },
        { "room left under the triangle cap", 1000, Cap - 300, 100, 300, false },
        { "one triangle past the triangle cap", 1000, Cap - 300, 100, 303, true },
        { "empty batch takes a mesh over the triangle cap whole", 0, 0, 30000, Cap + 900, false },
        { "vertex buffer full", StreamBatch.VertexCapacity - 10, 30, 11, 3, true },
        { "vertex buffer filled exactly", StreamBatch.VertexCapacity - 10, 30, 10, 3, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_batch_is_drawn_before_it_would_overflow_or_pass_the_triangle_cap(string name, int vertices, int indices, int addVertices, int addIndices, bool flush) =>
        Assert.True(StreamBatch.MustFlush(vertices, indices, addVertices, addIndices) == flush, name);
}
