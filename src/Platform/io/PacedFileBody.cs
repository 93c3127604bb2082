using System.Buffers;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace Platform;

/// <summary>
/// The response body of a file answer, sent in 64 KB pieces that must each be taken by the client within
/// grace + 64 KB / minimum rate; a client that stops reading gets its connection aborted instead of holding it
/// (and a connection slot) for as long as it likes. Everything but sending a file goes to the server's own body.
/// </summary>
internal sealed class PacedFileBody(IHttpResponseBodyFeature inner, ServerLimits limits) : IHttpResponseBodyFeature
{
    private const int Piece = 64 * 1024;

    public Stream Stream => inner.Stream;
    public PipeWriter Writer => inner.Writer;
    public void DisableBuffering() => inner.DisableBuffering();
    public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);
    public Task CompleteAsync() => inner.CompleteAsync();

    /// <summary>True once a file answer stopped before its end (the caller must abort the connection).</summary>
    public bool Cut { get; private set; }

    /// <summary>Time allowed for one piece to leave.</summary>
    private TimeSpan PieceTime => limits.ResponseGracePeriod + TimeSpan.FromSeconds(Piece / Math.Max(1, limits.MinResponseBytesPerSecond));

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        file.Seek(offset, SeekOrigin.Begin);
        long remaining = count ?? file.Length - offset;
        var buffer = ArrayPool<byte>.Shared.Rent(Piece);
        Cut = true;
        try
        {
            while (remaining > 0)
            {
                int n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(Piece, remaining)), cancellationToken).ConfigureAwait(false);
                if (n == 0) throw new IOException("the file shrank while it was sent");
                using var piece = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                piece.CancelAfter(PieceTime);
                var result = await inner.Writer.WriteAsync(buffer.AsMemory(0, n), piece.Token).ConfigureAwait(false);
                if (result.IsCanceled || result.IsCompleted) throw new OperationCanceledException("the client stopped reading");
                remaining -= n;
            }
            Cut = false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
