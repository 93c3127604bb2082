using System.Diagnostics;
using System.Text;

namespace Platform.Tests.IO;

public class HeadWatchTests
{
    /// <summary>
    /// Scripts of what happens on one connection, with a 1 s head limit (so 4 s with the margin): "bytes@t" bytes are
    /// waiting, "start"/"end" the request handler begins/returns, "forget" the connection closes, "check@t" the watch looks.
    /// </summary>
    public static TheoryData<string, int> Scripts => new()
    {
        { "bytes@0 check@4.1", 1 },
        { "bytes@0 check@3.9", 0 },
        { "bytes@0 bytes@3 check@4.1", 1 },           // more bytes of the same head do not restart its clock
        { "check@100", 0 },                           // an idle connection is the keep-alive limit's business
        { "bytes@0 start check@60", 0 },              // a long answer
        { "start bytes@1 check@60", 0 },              // bytes read inside a request are its body
        { "bytes@0 start end check@60", 0 },          // idle after the answer
        { "bytes@0 start end bytes@10 check@13.9", 0 },
        { "bytes@0 start end bytes@10 check@14.1", 1 }, // the next head on the same connection
        { "bytes@0 check@5 check@6", 1 },             // aborted once
        { "bytes@0 forget check@10", 0 },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_head_pending_past_the_limit_and_margin_aborts_its_connection_once(string script, int aborts)
    {
        using var watch = new HeadWatch(TimeSpan.FromSeconds(1), run: false);
        var aborted = 0;
        var entry = watch.Watch("c1", () => aborted++);
        var other = 0;
        watch.Watch("c2", () => other++).BytesArrived(At(0)); // a neighbour that stays within its head time
        watch.RequestStarted("c2");

        foreach (var step in script.Split(' '))
        {
            var (what, t) = step.Split('@') is [var w, var s] ? (w, double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)) : (step, 0);
            switch (what)
            {
                case "bytes": entry.BytesArrived(At(t)); break;
                case "start": watch.RequestStarted("c1"); break;
                case "end": watch.RequestEnded("c1"); break;
                case "forget": watch.Forget("c1"); break;
                case "check": watch.Check(At(t)); break;
            }
        }

        Assert.Equal(aborts, aborted);
        Assert.Equal(0, other);
    }

    private static readonly long Origin = Stopwatch.GetTimestamp();

    private static long At(double seconds) => Origin + (long)(seconds * Stopwatch.Frequency);

    /// <summary>
    /// The watch knows a connection's requests by the id the handler sees; were the two apart, the first head would
    /// never count as answered and the idle connection would be cut before its second request.
    /// </summary>
    [Fact]
    public void A_kept_alive_connection_idle_past_the_head_limit_serves_its_next_request()
    {
        using var f = new ServedFolder(l => { l.HeadersTimeout = TimeSpan.FromSeconds(1); l.KeepAliveTimeout = TimeSpan.FromSeconds(30); });
        f.Put("a.txt", "alive"u8.ToArray());
        using var tcp = f.Connect();
        var stream = tcp.GetStream();
        var request = Encoding.ASCII.GetBytes("GET /a.txt HTTP/1.1\r\nHost: x\r\n\r\n");

        stream.Write(request);
        Assert.EndsWith("alive", ReadAnswer(stream));
        Assert.False(ServedFolder.ClosedByServer(tcp, 1 + HeadWatch.Margin.TotalSeconds + 1), "the idle connection was cut");
        stream.Write(request);
        Assert.EndsWith("alive", ReadAnswer(stream));
    }

    private static string ReadAnswer(Stream stream)
    {
        var text = new StringBuilder();
        var buffer = new byte[1024];
        while (!text.ToString().EndsWith("alive", StringComparison.Ordinal))
        {
            var n = stream.Read(buffer);
            if (n == 0) break;
            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return text.ToString();
    }
}
