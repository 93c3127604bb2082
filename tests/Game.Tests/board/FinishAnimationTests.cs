/*
 * Checks the board's two finishing animations by stepping the host one frame at a time and noting
 * the first frame in which a piece reaches a visible state. The wave test reads piece scale
 * through PulseStarts, while the replay test reads the material's Alpha in its own loop. Equal
 * frame numbers then mean pieces moved together, and rising numbers give the order. Both loops
 * stop at the completion callback or after 600 frames, so the tests assert the flag before they
 * use the records.
 */
using Platform;

namespace Game.Tests.Board;

[Collection("Board")]
public class FinishAnimationTests
{
    /// <summary>Runs frames until done, returning for every piece the frame its pulse began (scale above 1).</summary>
    private static Dictionary<int, int> PulseStarts(BareBoard b, Func<bool> done, int maxFrames = 600)
    {
        // TryAdd keeps the first frame only, so the later frames of the same pulse do not move a
        // piece's start.
        var start = new Dictionary<int, int>();
        for (int f = 0; f < maxFrames && !done(); f++)
        {
            b.Host.Step();
            foreach (var t in b.Board.Tiles)
                if (t.Transform.LocalScale.X > 1.0001f) start.TryAdd(t.id, f);
        }
        return start;
    }

    [Theory]
    [InlineData(PuzzleMode.Five_On_Five, new[] { 1, 2, 3, 4, 5, 4, 3, 2, 1 })]
    [InlineData(PuzzleMode.Eight_On_Eight, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 7, 6, 5, 4, 3, 2, 1 })]
    public void The_diagonal_wave_sweeps_anti_diagonals_then_completes_after_the_last_pulse(PuzzleMode mode, int[] waveSizes)
    {
        using var b = new BareBoard(mode);
        int n = (int)mode;
        bool done = false;
        float t0 = Time.TimeSinceStart;
        float doneAt = 0f;
        b.Board.PlayDiagonalFinishAnimation(() => { done = true; doneAt = Time.TimeSinceStart - t0; });
        var starts = PulseStarts(b, () => done);
        Assert.True(done);
        Assert.Equal(n * n, starts.Count);
        // Pieces of one anti-diagonal start together; waves come in order of row + column.
        var waves = starts.GroupBy(kv => kv.Value).OrderBy(g => g.Key).Select(g => g.Select(kv => kv.Key).OrderBy(i => i).ToArray()).ToArray();
        Assert.Equal(waveSizes, waves.Select(w => w.Length));
        for (int c = 0; c < waves.Length; c++) Assert.All(waves[c], id => Assert.Equal(c, id / n + id % n));
        int cycles = 2 * n - 1;
        // The last wave starts at (cycles - 1) / cycles seconds and its pulse adds 0.3 s. For n =
        // 5 there are 9 waves, so completion is due near 8/9 + 0.3 = 1.19 s.
        Assert.InRange(doneAt, (cycles - 1f) / cycles + 0.3f - 0.02f, (cycles - 1f) / cycles + 0.3f + 0.05f);
        Assert.All(b.Board.Tiles, t => Assert.Equal(1f, t.Transform.LocalScale.X, 4));
    }

    [Fact]
    public void The_replay_dims_the_picture_and_brings_placements_back_in_install_order_skipping_unused_numbers()
    {
        using var b = new BareBoard(PuzzleMode.Five_On_Five);
        // Install order: numbers 0..24 given in a scrambled order, with one unused number (25 numbers, 26 used).
        var rnd = new System.Random(7);
        var ids = Enumerable.Range(0, 25).OrderBy(_ => rnd.Next()).ToArray();
        for (int k = 0; k < ids.Length; k++)
        {
            var t = b.Tile(ids[k]);
            t.isInstalled = true;
            t.installOrderNum = k < 10 ? k : k + 1;      // 10 is never used
        }
        // The last piece gets number 24 + 1 = 25, so the next free number is 26.
        b.Board.freeInstallOrderNum = 26;
        bool done = false;
        b.Board.ShowReplay(() => done = true);
        // Checked before the first placement returns, while the whole board is still dimmed.
        b.Seconds(0.5f);
        Assert.All(b.Board.Tiles, t => Assert.Equal(0.2f, t.Material!.GetFloat("Alpha"), 3));
        var back = new Dictionary<int, int>();
        for (int f = 0; f < 600 && !done; f++)
        {
            b.Host.Step();
            foreach (var t in b.Board.Tiles)
                if (t.Material!.GetFloat("Alpha") > 0.99f) back.TryAdd(t.id, f);
        }
        Assert.True(done);
        var order = back.OrderBy(kv => kv.Value).Select(kv => kv.Key).ToArray();
        Assert.Equal(ids, order);
        // One placement every 2.5 / 25 = 0.1 s (6 frames); the unused number costs no time.
        var frames = ids.Select(id => back[id]).ToArray();
        // Numbers 9 and 11 are neighbours here: a pause for the unused 10 would make that gap
        // about 12 frames and fail the range.
        for (int k = 1; k < frames.Length; k++) Assert.InRange(frames[k] - frames[k - 1], 5, 7);
    }
}
