using System.Diagnostics;
using System.IO.Pipelines;

namespace Platform;

/// <summary>A connection's input as the server reads it, telling the <see cref="HeadWatch"/> whenever bytes are waiting.</summary>
internal sealed class WatchedReader(PipeReader inner, HeadWatch.Entry entry) : PipeReader
{
    public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        var result = await inner.ReadAsync(cancellationToken).ConfigureAwait(false);
        Seen(result);
        return result;
    }

    public override bool TryRead(out ReadResult result)
    {
        if (!inner.TryRead(out result)) return false;
        Seen(result);
        return true;
    }

    private void Seen(in ReadResult result)
    {
        if (!result.Buffer.IsEmpty) entry.BytesArrived(Stopwatch.GetTimestamp());
    }

    public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);
    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);
    public override void CancelPendingRead() => inner.CancelPendingRead();
    public override void Complete(Exception? exception = null) => inner.Complete(exception);
    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
}
