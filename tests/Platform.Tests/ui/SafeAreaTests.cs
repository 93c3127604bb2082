using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

public class SafeAreaTests
{
    [Theory]
    [InlineData(true, true, 60f, 1840f)]
    [InlineData(false, true, 0f, 1840f)]
    [InlineData(true, false, 60f, 1920f)]
    public void Safe_area_rect_matches_the_screen_safe_area_on_the_chosen_edges(bool bottom, bool top, float y0, float y1)
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        var go = new GameObject("safe");
        go.AddComponent<RectTransform>().SetParent(canvas.RectTransform, false);
        var safe = go.AddComponent<SafeArea>();
        safe.Bottom = bottom;
        safe.Top = top;
        // 30 pixels cut at the bottom, 40 at the top of a 540 x 960 screen.
        host.Engine.App.SafeArea = new Rect(0, 30, 540, 890);
        host.Step();

        var c = ((RectTransform)go.Transform).GetWorldCorners();
        // Overlay world space is screen pixels; the canvas is twice the screen in canvas units.
        Assert.Equal(y0 / 2f, c[0].Y, 3);
        Assert.Equal(y1 / 2f, c[1].Y, 3);
        Assert.Equal(540f, c[2].X, 3);
        Assert.Equal(new Vector2(1080, (y1 - y0)), ((RectTransform)go.Transform).Rect.Size);

        // Without an override the safe area is the whole screen.
        host.Engine.App.SafeArea = null;
        host.Step();
        Assert.Equal(new Vector2(1080, 1920), ((RectTransform)go.Transform).Rect.Size);
    }
}
