/*
 * Checks how BlurEffect turns amount and radius into a strength, and when BlurEffect.Of reports a
 * blur for a camera. Of returns the component only while it is switched on, enabled, on an active
 * object and strong enough to show; otherwise it returns null.
 */
namespace Platform.Tests.Services;

public class BlurEffectTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1f, 12f, 12f)]
    [InlineData(0.5f, 12f, 6f)]
    [InlineData(2f, 12f, 12f)]          // amount clamped to 1
    [InlineData(-1f, 12f, 0f)]
    [InlineData(float.NaN, 12f, 0f)]
    [InlineData(1f, -4f, 0f)]           // negative radius is none
    [InlineData(1f, float.NaN, 0f)]
    public void Strength_is_radius_times_a_clamped_amount(float amount, float radius, float strength)
    {
        var blur = new GameObject("cam").AddComponent<BlurEffect>();
        blur.Radius = radius;
        blur.Amount = amount;
        // Amount 0.5 with radius 12 gives strength 6 and sigma 2; NaN in either input gives 0.
        Assert.Equal(strength, blur.Strength, 4);
        Assert.Equal(strength / 3f, blur.Sigma, 4);
    }

    [Fact]
    public void A_camera_has_an_active_blur_only_while_it_is_on_and_enabled()
    {
        var go = new GameObject("Main Camera");
        var camera = go.AddComponent<Camera>();
        Assert.Null(BlurEffect.Of(camera));
        var blur = go.AddComponent<BlurEffect>();
        Assert.Null(BlurEffect.Of(camera)); // added switched off

        blur.SetState(true);
        Assert.Same(blur, BlurEffect.Of(camera));
        blur.Enabled = false;
        Assert.Null(BlurEffect.Of(camera));
        Assert.Equal(0f, blur.Strength);
        // Enabled again first, so the inactive object alone accounts for the next null.
        blur.Enabled = true;
        go.SetActive(false);
        Assert.Null(BlurEffect.Of(camera));
        go.SetActive(true);
        blur.Amount = 0.01f; // less than half a pixel: nothing to draw
        Assert.Null(BlurEffect.Of(camera));
        // Switching off also sets the amount back to 0, from 0.01 here.
        blur.SetState(false);
        Assert.Equal(0f, blur.Amount);
    }
}
