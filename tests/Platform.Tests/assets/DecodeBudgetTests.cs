/*
 * Exercises a gate that limits how many bytes are being decoded at once, here with a limit of 40.
 * Each test fills the budget with Enter, asks for more, and reads InFlight to see what was
 * counted. Enter blocks its caller until the request fits, so the tests either give it a token
 * that runs out or call it on another task.
 */
namespace Platform.Tests.Assets;

public class DecodeBudgetTests
{
    public static TheoryData<string, long[], long, bool> Admissions => new()
    {
        // what is in flight, what asks, admitted at once?
        { "within the limit", new long[] { 30 }, 10, true },
        { "exactly the limit", new long[] { 30, 6 }, 4, true },
        { "over the limit", new long[] { 30, 6 }, 5, false },
        { "larger than the limit, alone", new long[0], 500, true },
        { "larger than the limit, beside another", new long[] { 1 }, 500, false },
    };

    [Theory, MemberData(nameof(Admissions))]
    public void A_decode_is_admitted_while_it_fits_or_when_alone(string name, long[] inFlight, long bytes, bool admitted)
    {
        var budget = new DecodeBudget(40);
        foreach (var b in inFlight) budget.Enter(b, CancellationToken.None);
        // Turns an endless wait into an OperationCanceledException after 200 ms, which the test
        // reads as "not admitted".
        using var quick = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        bool entered;
        try { budget.Enter(bytes, quick.Token); entered = true; }
        catch (OperationCanceledException) { entered = false; }
        Assert.True(admitted == entered, name);
        // A cancelled Enter must leave nothing counted: with 30 and 6 in flight, an admitted 4
        // gives 40, a refused 5 leaves 36.
        Assert.Equal(inFlight.Sum() + (entered ? bytes : 0), budget.InFlight);
    }

    [Fact]
    public async Task A_waiting_decode_enters_once_enough_has_left()
    {
        var budget = new DecodeBudget(40);
        budget.Enter(30, CancellationToken.None);
        budget.Enter(10, CancellationToken.None);
        var waiting = Task.Run(() => budget.Enter(25, CancellationToken.None));
        await Task.Delay(100);
        Assert.False(waiting.IsCompleted);
        budget.Leave(10); // 30 + 25 still does not fit
        await Task.Delay(100);
        Assert.False(waiting.IsCompleted);
        budget.Leave(30);
        await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(25, budget.InFlight);
    }
}
