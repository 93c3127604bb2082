using System.Numerics;
using Platform.Raylib;

namespace Platform.Tests.Raylib;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 540, 960)]      // 9:16, narrower than 3:4: the whole window
    [InlineData(750, 1000, 0, 750, 1000)]    // exactly 3:4
    [InlineData(1920, 1080, 555, 810, 1080)] // landscape: centred 3:4 column
    [InlineData(1000, 1000, 125, 750, 1000)]
    [InlineData(1001, 1000, 125, 750, 1000)] // odd margin total: the extra pixel goes right
    [InlineData(0, 0, 0, 1, 1)]              // minimised: still a valid one-pixel screen
    public void Fit_keeps_the_largest_centred_portrait_area(int w, int h, int x, int gw, int gh)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(new Letterbox(x, 0, gw, gh), box);
    }

    [Fact]
    public void Window_points_map_to_game_pixels_with_y_up()
    {
        var box = Letterbox.Fit(1920, 1080); // game area x in [555, 1365)
        Assert.Equal(new Vector2(0, 1080), box.WindowToScreen(new Vector2(555, 0)));     // top-left of the game area
        Assert.Equal(new Vector2(810, 0), box.WindowToScreen(new Vector2(1365, 1080)));  // bottom-right
        Assert.True(box.ContainsWindowPoint(new Vector2(555, 10)));
        Assert.False(box.ContainsWindowPoint(new Vector2(554, 10)));  // left margin
        Assert.False(box.ContainsWindowPoint(new Vector2(1365, 10))); // right margin
    }
}
