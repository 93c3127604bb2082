using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Platform;

/// <summary>
/// The box average behind <see cref="Texture2D.MakePreview"/>: each output pixel is the rounded mean of the stored
/// values in an f × f box of the source (boxes at the right and top edges cut short). Integer sums, so the result
/// does not depend on the order of the additions: a band of output rows sums its source rows column by column in
/// 16-bit vector lanes (each source row is read once, as bytes), then adds the columns of each box, and bands run
/// in parallel. The loops are compiled fully optimised at once: a picture's preview is made once per load, mostly
/// before tiered compilation would have reached its vector code.
/// </summary>
internal static class BoxPreview
{
    // 257 rows of 255 is the most a 16-bit lane holds; taller boxes are summed in chunks of this many rows.
    private const int RowsPerChunk = 257;

    // Output rows per parallel work item: enough source rows that scheduling costs little beside the sums.
    private const int BandRows = 16;

    /// <summary>Box means of <paramref name="src"/> (<paramref name="width"/> × <paramref name="height"/>) with box side <paramref name="f"/>.</summary>
    public static Color32[] Make(Color32[] src, int width, int height, int f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(f, 1);
        if (src.Length != width * height) throw new ArgumentException("Pixel count does not match the size");
        int w = (width + f - 1) / f, h = (height + f - 1) / f;
        var dst = new Color32[w * h];
        int bands = (h + BandRows - 1) / BandRows;
        // A small image is done before a parallel loop would have started.
        if (bands == 1 || (long)width * height < 1 << 18)
        {
            var scratch = new Scratch(width);
            for (int band = 0; band < bands; band++) Band(src, width, height, f, w, h, dst, band, scratch);
        }
        else
            Parallel.For(0, bands, () => new Scratch(width), (band, _, scratch) =>
            {
                Band(src, width, height, f, w, h, dst, band, scratch);
                return scratch;
            }, _ => { });
        return dst;
    }

    /// <summary>Per-worker sums: the 16-bit column sums of a chunk of rows and the 32-bit sums of a whole box row.</summary>
    private sealed class Scratch(int width)
    {
        public readonly ushort[] Short = new ushort[width * 4];
        public readonly int[] Wide = new int[width * 4];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Band(Color32[] src, int width, int height, int f, int w, int h, Color32[] dst, int band, Scratch scratch)
    {
        int end = Math.Min(h, (band + 1) * BandRows);
        for (int py = band * BandRows; py < end; py++)
        {
            int y0 = py * f, y1 = Math.Min(height, y0 + f);
            ColumnSums(src, width, y0, y1, scratch);
            BoxRow(scratch.Wide, width, f, w, y1 - y0, dst.AsSpan(py * w, w));
        }
    }

    /// <summary>Each channel of each column summed over rows [y0, y1) into <see cref="Scratch.Wide"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ColumnSums(Color32[] src, int width, int y0, int y1, Scratch scratch)
    {
        var wide = scratch.Wide.AsSpan();
        var acc = scratch.Short.AsSpan();
        wide.Clear();
        for (int c0 = y0; c0 < y1; c0 += RowsPerChunk)
        {
            acc.Clear();
            for (int y = c0, c1 = Math.Min(y1, c0 + RowsPerChunk); y < c1; y++)
                AddWidened(MemoryMarshal.AsBytes(src.AsSpan(y * width, width)), acc);
            AddWidened(acc, wide);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddWidened(ReadOnlySpan<byte> row, Span<ushort> acc)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            ref byte s = ref MemoryMarshal.GetReference(row);
            ref ushort a = ref MemoryMarshal.GetReference(acc);
            int n = Vector<byte>.Count;
            for (; i <= row.Length - n; i += n)
            {
                Vector.Widen(Vector.LoadUnsafe(ref s, (nuint)i), out var lo, out var hi);
                ref ushort at = ref Unsafe.Add(ref a, i);
                Vector.StoreUnsafe(Vector.LoadUnsafe(ref at) + lo, ref at);
                ref ushort at2 = ref Unsafe.Add(ref a, i + Vector<ushort>.Count);
                Vector.StoreUnsafe(Vector.LoadUnsafe(ref at2) + hi, ref at2);
            }
        }
        for (; i < row.Length; i++) acc[i] += row[i];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddWidened(ReadOnlySpan<ushort> sums, Span<int> acc)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            ref ushort s = ref MemoryMarshal.GetReference(sums);
            ref int a = ref MemoryMarshal.GetReference(acc);
            int n = Vector<ushort>.Count;
            for (; i <= sums.Length - n; i += n)
            {
                Vector.Widen(Vector.LoadUnsafe(ref s, (nuint)i), out var lo, out var hi);
                ref int at = ref Unsafe.Add(ref a, i);
                Vector.StoreUnsafe(Vector.LoadUnsafe(ref at) + Vector.AsVectorInt32(lo), ref at);
                ref int at2 = ref Unsafe.Add(ref a, i + Vector<int>.Count);
                Vector.StoreUnsafe(Vector.LoadUnsafe(ref at2) + Vector.AsVectorInt32(hi), ref at2);
            }
        }
        for (; i < sums.Length; i++) acc[i] += sums[i];
    }

    /// <summary>One output row from the column sums: the columns of each box added (four channels at once) and rounded to the mean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxRow(int[] columns, int width, int f, int w, int rows, Span<Color32> dst)
    {
        ref int c = ref MemoryMarshal.GetArrayDataReference(columns);
        for (int px = 0; px < w; px++)
        {
            int x0 = px * f, x1 = Math.Min(width, x0 + f);
            var sum = Vector128<int>.Zero;
            for (int x = x0; x < x1; x++) sum += Vector128.LoadUnsafe(ref c, (nuint)(x * 4));
            int count = (x1 - x0) * rows, half = count / 2;
            dst[px] = new Color32((byte)((sum[0] + half) / count), (byte)((sum[1] + half) / count),
                (byte)((sum[2] + half) / count), (byte)((sum[3] + half) / count));
        }
    }
}
