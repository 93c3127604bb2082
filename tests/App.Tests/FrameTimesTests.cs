namespace App.Tests;

public class FrameTimesTests
{
    public static TheoryData<double[], double, double> Samples => new()
    {
        // One slow frame in a hundred is the p99; the median of an even count is the mean of the middle two.
        { Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToArray(), 50.5, 99 },
        { new double[] { 3, 1, 2 }, 2, 3 },
        { new double[] { 7 }, 7, 7 },
        // Below a hundred frames the p99 is the slowest frame, never an index past the end.
        { Enumerable.Repeat(1.0, 49).Append(40.0).ToArray(), 1, 40 },
    };

    [Theory, MemberData(nameof(Samples))]
    public void Median_and_p99_come_from_the_sorted_samples(double[] samples, double median, double p99)
    {
        var times = FrameTimes.FromSamples(samples);
        Assert.Equal(median, times.Median, 9);
        Assert.Equal(p99, times.P99, 9);
    }

    [Fact]
    public void No_samples_is_an_error_not_a_zero_time() =>
        Assert.Throws<ArgumentException>(() => FrameTimes.FromSamples([]));

    [Fact]
    public void Ratios_divide_by_the_limit_and_a_zero_limit_is_infinite()
    {
        var (median, p99) = new FrameTimes(6, 20).RatioTo(new FrameTimes(4, 10));
        Assert.Equal((1.5, 2.0), (median, p99));
        Assert.True(double.IsPositiveInfinity(new FrameTimes(1, 1).RatioTo(new FrameTimes(0, 0)).Median));
    }
}
