namespace App.Tests;

public class PatchMatchTests
{
    private const int Pixels = 36;

    /// <summary>A 6 × 6 patch of 4-byte pixels (B, G, R, pad) from a function of the pixel's index.</summary>
    private static byte[] Patch(Func<int, (int B, int G, int R)> colour, byte pad = 0)
    {
        var p = new byte[Pixels * 4];
        for (int i = 0; i < Pixels; i++)
        {
            var (b, g, r) = colour(i);
            p[i * 4] = (byte)b;
            p[i * 4 + 1] = (byte)g;
            p[i * 4 + 2] = (byte)r;
            p[i * 4 + 3] = pad;
        }
        return p;
    }

    // A pale piece with a little texture, and the green board under it.
    private static readonly byte[] Piece = Patch(i => (230 - i % 5, 235 - i % 3, 240));
    private static readonly byte[] Board = Patch(i => (60 + i % 7, 140, 90));

    public static TheoryData<string, byte[], byte[], bool> Cases => new()
    {
        { "the piece arrived", Piece, Board, true },
        { "the piece arrived, drawn a few levels off", Patch(i => (Piece[i * 4] - 3, Piece[i * 4 + 1] + 2, Piece[i * 4 + 2] - 3)), Board, true },
        { "the piece arrived, X pads the pixels with other bytes", Patch(i => (Piece[i * 4], Piece[i * 4 + 1], Piece[i * 4 + 2]), pad: 255), Board, true },
        { "nothing changed yet", Board, Board, false },
        // A frame that changes the pixels without showing the move: a merely changed patch must not count.
        { "an overlay fading over the board", Patch(i => (Board[i * 4] + 60, Board[i * 4 + 1] + 60, Board[i * 4 + 2] + 60)), Board, false },
        { "the piece's edge half way over the patch", Patch(i => i < Pixels / 2 ? (Piece[i * 4], Piece[i * 4 + 1], Piece[i * 4 + 2]) : (Board[i * 4], Board[i * 4 + 1], Board[i * 4 + 2])), Board, false },
        // Where the place looked like the piece before the move, its arrival cannot be told.
        { "the place already looked like the piece", Piece, Piece, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_move_counts_as_shown_only_when_the_patch_looks_like_the_piece(string what, byte[] now, byte[] before, bool shown) =>
        Assert.True(PatchMatch.ShowsPiece(now, Piece, before) == shown, what);

    [Fact]
    public void Patches_of_other_sizes_are_an_error()
    {
        Assert.Throws<ArgumentException>(() => PatchMatch.MeanDifference(Piece, Piece.AsSpan(0, 8)));
        Assert.Throws<ArgumentException>(() => PatchMatch.MeanDifference([], []));
    }
}
