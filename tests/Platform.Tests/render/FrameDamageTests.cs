using System.Numerics;

namespace Platform.Tests.Render;

public class FrameDamageTests
{
    private const int W = 100, H = 80, M = FrameDamage.Margin;

    private static readonly object Cam = new(), Overlay = new(), A = new(), B = new(), C = new(), Bar = new();
    private static readonly StillLayer Blended = new() { Width = W, Height = H }, Replacing = new() { Width = W, Height = H, Replaces = true };

    /// <summary>One pass as a renderer hands it over; world units are screen pixels unless the view says otherwise.</summary>
    public sealed record Pass(object Owner, StillItem[] Items, StillRun[] Runs, Matrix4x4 View, int Width = W, int Height = H, ulong State = 0);

    private static StillItem Item(object? key, ulong sig, float x0, float y0, float x1, float y1) =>
        new(key, sig, new Vector3(x0, y0, 0f), new Vector3(x1, y1, 0f));

    private static Pass Board(params StillItem[] items) => new(Cam, items, Array.Empty<StillRun>(), Matrix4x4.Identity);

    private static readonly StillItem[] Resting =
    {
        Item(A, 1, 10, 10, 30, 30),
        Item(B, 2, 20, 20, 40, 40),
        Item(C, 3, 60, 50, 70, 60),
    };

    private static (int, int, int, int) Grown(int x0, int y0, int x1, int y1) => (x0 - M, y0 - M, x1 + M, y1 + M);

    private static readonly (int, int, int, int) Nothing = (0, 0, 0, 0), Whole = (0, 0, W, H);

    /// <summary>The damage of the second frame against the first: the expected rect, and whether it is the whole screen.</summary>
    public static TheoryData<string, Pass[], Pass[], (int, int, int, int), bool> Cases => new()
    {
        { "unchanged frame", new[] { Board(Resting) }, new[] { Board(Resting) }, Nothing, false },
        { "moved entry: old and new box", new[] { Board(Resting) },
            new[] { Board(Resting[0], Resting[1], Item(C, 4, 64, 40, 74, 50)) }, Grown(60, 40, 74, 60), false },
        { "recoloured entry: its box", new[] { Board(Resting) },
            new[] { Board(Resting[0], Resting[1], Item(C, 9, 60, 50, 70, 60)) }, Grown(60, 50, 70, 60), false },
        { "entry added", new[] { Board(Resting[0], Resting[1]) }, new[] { Board(Resting) }, Grown(60, 50, 70, 60), false },
        { "entry removed", new[] { Board(Resting) }, new[] { Board(Resting[1], Resting[2]) }, Grown(10, 10, 30, 30), false },
        { "two overlapping entries swap order: their overlap", new[] { Board(Resting) },
            new[] { Board(Resting[1], Resting[0], Resting[2]) }, Grown(10, 10, 30, 30), false },
        { "entry moved below two others: each flipped pair", new[] { Board(Resting) },
            new[] { Board(Resting[1], Resting[2], Resting[0]) }, Grown(10, 10, 30, 30), false },
        { "moved far off screen: only what was on it", new[] { Board(Resting) },
            new[] { Board(Resting[0], Resting[1], Item(C, 4, 500, 500, 510, 510)) }, Grown(60, 50, 70, 60), false },
        { "entry without a key", new[] { Board(Resting) }, new[] { Board(Resting[0], Resting[1], Item(null, 3, 60, 50, 70, 60)) }, Whole, true },
        { "unbounded entry", new[] { Board(Resting) },
            new[] { Board(Resting[0], Resting[1], Item(C, 4, float.NegativeInfinity, 50, 70, 60)) }, Whole, true },
        { "camera moved", new[] { Board(Resting) }, new[] { Board(Resting) with { View = Matrix4x4.CreateTranslation(1f, 0f, 0f) } }, Whole, true },
        { "target resized", new[] { Board(Resting) }, new[] { Board(Resting) with { Width = W - 1 } }, Whole, true },
        { "clear colour changed", new[] { Board(Resting) }, new[] { Board(Resting) with { State = 7 } }, Whole, true },
        { "layers switched off", new[] { Board(Resting) }, new[] { Board(Resting) with { Items = null! } }, Whole, true },
        { "overlay pass gone", new[] { Board(Resting), new Pass(Overlay, new[] { Item(Bar, 5, 0, 70, 100, 80) }, Array.Empty<StillRun>(), Matrix4x4.Identity) },
            new[] { Board(Resting) }, Whole, true },
        { "passes in another order", new[] { Board(Resting), new Pass(Overlay, Array.Empty<StillItem>(), Array.Empty<StillRun>(), Matrix4x4.Identity) },
            new[] { new Pass(Overlay, Array.Empty<StillItem>(), Array.Empty<StillRun>(), Matrix4x4.Identity), Board(Resting) }, Whole, true },
        { "blended layer shown again: nothing", new[] { Board(Resting) with { Runs = new[] { new StillRun(0, 3, 3, Blended, StillRunAction.Build) } } },
            new[] { Board(Resting) with { Runs = new[] { new StillRun(0, 3, 3, Blended, StillRunAction.Composite) } } }, Nothing, false },
        { "live entries drawn into a blended layer: their boxes", new[] { Board(Resting) },
            new[] { Board(Resting) with { Runs = new[] { new StillRun(1, 3, 1, Blended, StillRunAction.Build) } } }, Grown(20, 20, 70, 60), false },
        { "replacing layer built from live entries: their boxes", new[] { Board(Resting) },
            new[] { Board(Resting) with { Runs = new[] { new StillRun(0, 3, 0, Replacing, StillRunAction.Build) } } }, Grown(10, 10, 70, 60), false },
        { "replacing layer shown again: nothing", new[] { Board(Resting) with { Runs = new[] { new StillRun(0, 3, 0, Replacing, StillRunAction.Build) } } },
            new[] { Board(Resting) with { Runs = new[] { new StillRun(0, 3, 3, Replacing, StillRunAction.Composite) } } }, Nothing, false },
        { "layer mapped into a moved view", new[] { Board(Resting) },
            new[] { Board(Resting) with { Runs = new[] { new StillRun(0, 3, 3, Blended, StillRunAction.Reproject) } } }, Whole, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_second_frame_damages_what_changed(string name, Pass[] first, Pass[] second, (int, int, int, int) expected, bool full)
    {
        var damage = new FrameDamage();
        Frame(damage, first);
        Assert.True(damage.IsFull, "the first frame is damaged whole");
        Frame(damage, second);
        Assert.Equal(full, damage.IsFull);
        Assert.Equal(full, damage.ChangedWhole);
        Assert.Equal(expected, damage.Rect);
        Assert.Equal(expected == Nothing, damage.IsEmpty);
        _ = name;
    }

    [Fact]
    public void A_layer_built_while_shown_damages_its_entries_once()
    {
        var damage = new FrameDamage();
        var composite = Board(Resting) with { Runs = new[] { new StillRun(0, 3, 3, Blended, StillRunAction.Composite) } };
        var rebuilt = Board(Resting) with { Runs = new[] { new StillRun(0, 3, 0, Blended, StillRunAction.Build) } };
        Frame(damage, composite);
        Frame(damage, composite);
        Assert.True(damage.IsEmpty);
        Frame(damage, rebuilt);
        Assert.Equal(Grown(10, 10, 70, 60), damage.Rect);
        Frame(damage, composite);
        Assert.True(damage.IsEmpty, "shown again as built: nothing");
    }

    [Fact]
    public void Frames_after_an_invalidation_or_everything_are_whole_then_partial_again()
    {
        var damage = new FrameDamage();
        Frame(damage, Board(Resting));
        Frame(damage, Board(Resting));
        Assert.True(damage.IsEmpty);
        damage.Invalidate();
        Frame(damage, Board(Resting));
        Assert.True(damage.IsFull, "the frame after an invalidation");
        Assert.False(damage.ChangedWhole, "nothing of its own changed");
        Assert.Equal(Nothing, damage.ChangedRect);
        damage.Begin(W, H);
        damage.AddPass(Cam, Resting, Array.Empty<StillRun>(), Matrix4x4.Identity, W, H, 0);
        damage.Everything();
        damage.End();
        Assert.True(damage.IsFull && damage.ChangedWhole);
        Frame(damage, Board(Resting));
        Assert.True(damage.IsEmpty);
        Frame(damage, Board(Resting[0], Resting[1], Item(C, 4, 64, 40, 74, 50)));
        Assert.False(damage.IsFull);
    }

    [Fact]
    public void Damage_through_a_scaled_view_is_in_target_pixels()
    {
        var damage = new FrameDamage();
        var view = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(5f, 3f, 0f);
        Frame(damage, Board(Resting) with { View = view });
        Frame(damage, Board(Resting[0], Resting[1], Item(C, 4, 10, 5, 12.25f, 7)) with { View = view });
        // old box 60..70 × 50..60 → 125..145 (clipped to 100) × 103.. (off the top); new 10..12.25 × 5..7 → 25..29.5 × 13..17
        Assert.Equal((25 - M, 13 - M, 30 + M, 17 + M), damage.Rect);
    }

    private static void Frame(FrameDamage damage, params Pass[] passes)
    {
        damage.Begin(W, H);
        foreach (var p in passes) damage.AddPass(p.Owner, p.Items, p.Runs, p.View, p.Width, p.Height, p.State);
        damage.End();
    }
}
