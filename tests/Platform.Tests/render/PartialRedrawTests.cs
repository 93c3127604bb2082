using System.Numerics;
using static Platform.Tests.UI.SoftwareCanvasScene;

namespace Platform.Tests.Render;

/// <summary>
/// A screen redrawn only where <see cref="FrameDamage"/> says it changed must equal the screen drawn whole, pixel for
/// pixel, over a sequence of frames of a small board: a textured backdrop, a grid of half-transparent pieces, a
/// moving piece with a drop shadow, a camera canvas with a label, and an overlay dialog.
/// </summary>
public class PartialRedrawTests
{
    private sealed class Board : IDisposable
    {
        public readonly Platform.Tests.UI.SoftwareCanvasScene Scene = new(160, 120);
        public readonly MeshRenderer Piece, Shadow;
        public readonly List<MeshRenderer> Pieces = new();
        public readonly Text Label, DialogTitle;
        public readonly Canvas Dialog;
        /// <summary>The screen as a window would hold it: each frame only the damaged box is copied from the full drawing.</summary>
        private Color32[]? _window;

        public Board()
        {
            var pixels = new Color32[8 * 8];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 4), (byte)(255 - i * 3), 90, 255);
            var picture = new Texture2D(8, 8, pixels) { FilterMode = FilterMode.Bilinear };
            var backdrop = new GameObject("backdrop").AddComponent<SpriteRenderer>();
            backdrop.Sprite = Sprite.Create(picture, 8f / 160f);
            backdrop.Transform.Position = new Vector3(80f, 60f, 40f);
            backdrop.Transform.LocalScale = new Vector3(1f, 0.75f, 1f);
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 5; x++)
                    Pieces.Add(RenderFixture.AddMesh($"piece {x},{y}", RenderFixture.QuadMesh(10 + 22 * x, 10 + 18 * y, 31.5f + 22 * x, 27.3f + 18 * y),
                        RenderFixture.Flat(new Color(0.2f + 0.15f * x, 0.8f - 0.15f * y, 0.5f, 0.8f)), z: 20f - x - 5 * y));
            Shadow = RenderFixture.AddMesh("shadow", RenderFixture.QuadMesh(0, 0, 20, 16), RenderFixture.Flat(new Color(0, 0, 0, 0.35f)), z: -1f);
            Piece = RenderFixture.AddMesh("held", RenderFixture.QuadMesh(0, 0, 20, 16), RenderFixture.Flat(new Color(1f, 0.6f, 0.1f, 0.9f)), z: -1.5f);
            MoveHeld(new Vector2(30f, 30f));

            var front = Scene.CameraCanvas("front", planeDistance: 5f);
            var bar = Panel("bar", front.Transform, new Rect(0, 96, 160, 24), new Color(0.2f, 0.2f, 0.25f, 0.9f));
            Label = Label("label", bar.Transform, new Rect(4, 2, 100, 20), "3 / 20", 14, new Color(1, 1, 1, 1));
            Dialog = Scene.Overlay("dialog", 10);
            var body = Panel("body", Dialog.Transform, new Rect(30, 30, 90, 50), new Color(0.95f, 0.95f, 0.9f, 0.85f));
            DialogTitle = Label("title", body.Transform, new Rect(4, 20, 80, 24), "Pause", 14, new Color(0.1f, 0.1f, 0.1f, 1f));
            Dialog.GameObject.SetActive(false);
        }

        public FrameDamage Damage => Scene.Host.Renderer.Damage;

        public void MoveHeld(Vector2 at)
        {
            Piece.Transform.Position = new Vector3(at.X, at.Y, -1.5f);
            Shadow.Transform.Position = new Vector3(at.X + 3f, at.Y - 4f, -1f);
        }

        /// <summary>One frame drawn whole, then the window updated only where it was damaged; the two must be equal.</summary>
        public FrameDamage Frame(string when)
        {
            Scene.Host.Step();
            var full = Scene.Host.CaptureScreen();
            var d = Damage;
            if (_window is null || _window.Length != full.Pixels.Length)
            {
                Assert.True(d.IsFull, $"{when}: the first frame of a size is damaged whole");
                _window = (Color32[])full.Pixels.Clone();
            }
            var (x0, y0, x1, y1) = d.Rect;
            for (int y = y0; y < y1; y++)
                Array.Copy(full.Pixels, y * full.Width + x0, _window, y * full.Width + x0, x1 - x0);
            for (int i = 0; i < _window.Length; i++)
                Assert.True(_window[i] == full.Pixels[i],
                    $"{when}: pixel ({i % full.Width}, {i / full.Width}) is {_window[i]} on screen, {full.Pixels[i]} drawn whole (damage {d.Rect}, full {d.IsFull})");
            return d;
        }

        public void Dispose() => Scene.Dispose();
    }

    private static long Area(FrameDamage d) => (long)(d.Rect.X1 - d.Rect.X0) * (d.Rect.Y1 - d.Rect.Y0);

    [Fact]
    public void A_drag_redraws_the_moving_piece_only_and_equals_the_whole_drawing()
    {
        using var b = new Board();
        for (int i = 0; i < 4; i++) b.Frame($"settling frame {i}");
        Assert.True(b.Frame("at rest").IsEmpty, "a frame where nothing changed damages nothing");

        // Dragging: from the third frame on, every frame moves the piece a few pixels; the damage is the old and new box of piece and shadow.
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector2(35.3f + 5.3f * i, 32.1f + 2.1f * i);
            b.MoveHeld(at);
            var d = b.Frame($"drag frame {i}");
            Assert.False(d.IsFull, $"drag frame {i} is not redrawn whole");
            // The first two frames also redraw the bar in front, which leaves the board's layer for one of its own.
            if (i >= 2) Assert.True(Area(d) < 160 * 120 / 4, $"drag frame {i} damages {d.Rect}");
            Assert.True(d.Rect.X0 <= (int)at.X - 5.3f && d.Rect.X1 >= (int)at.X + 23, $"drag frame {i}: {d.Rect} holds the piece and its shadow at {at}");
        }
        // Held still under the pointer (the piece comes to rest in a layer of its own), then moved on.
        for (int i = 0; i < 3; i++) b.Frame($"held still {i}");
        b.MoveHeld(new Vector2(100f, 70f));
        b.Frame("moved after the pause");
        b.MoveHeld(new Vector2(104f, 72f));
        Assert.False(b.Frame("next move").IsFull);
    }

    // A sequence per case: what changes, then frames that must each equal the whole drawing on screen.
    public static TheoryData<string> Sequences => new()
    {
        "drop onto the board", "pick up from the board", "camera zoom", "camera pan", "dialog open and close",
        "label text", "piece recoloured", "sorting swap", "piece hidden", "screen resized",
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_frame_of_a_sequence_equals_the_whole_drawing(string sequence)
    {
        using var b = new Board();
        for (int i = 0; i < 4; i++) b.Frame($"settling frame {i}");
        var cam = b.Scene.Camera;
        var target = b.Pieces[7];
        void Run(int frames, Action<int> step)
        {
            for (int i = 0; i < frames; i++)
            {
                step(i);
                b.Frame($"{sequence}, frame {i}");
            }
        }
        switch (sequence)
        {
            case "drop onto the board":
                Run(3, i => b.MoveHeld(new Vector2(40f + 3 * i, 40f)));
                // Let go: it lies still on the board from now on and is drawn into a layer.
                Run(5, _ => { });
                Assert.True(b.Damage.IsEmpty, "a dropped piece at rest damages nothing");
                break;
            case "pick up from the board":
                Run(3, _ => { });
                Run(6, i => target.Transform.Position = new Vector3(5f * (i + 1), 3f * i, -2f));
                Run(4, _ => { });
                break;
            case "camera zoom":
                Run(5, i => cam.OrthographicSize = 60f - 4f * (i + 1));
                Assert.True(b.Damage.IsFull, "a zoom damages the whole screen");
                Run(4, _ => { });
                break;
            case "camera pan":
                Run(4, i => cam.Transform.Position += new Vector3(3f, 1f, 0f));
                Run(4, _ => { });
                break;
            case "dialog open and close":
                Run(3, i => b.Dialog.GameObject.SetActive(i == 0 || b.Dialog.GameObject.ActiveSelf));
                b.DialogTitle.Value = "Paused";
                Run(2, _ => { });
                Run(3, i => b.Dialog.GameObject.SetActive(false));
                break;
            case "label text":
                // A label that changes every frame (a clock): once the board under it has a layer of its own again,
                // only the label's box is redrawn.
                Run(4, i => b.Label.Value = $"{4 + i} / 20");
                Assert.False(b.Damage.IsFull);
                Assert.True(b.Damage.Rect.Y0 >= 60, $"the label's change stays in the top half: {b.Damage.Rect}");
                Run(3, _ => { });
                break;
            case "piece recoloured":
                Run(3, i => target.SharedMaterial!.SetColor("_Color", new Color(0.1f * i, 0.2f, 0.9f, 0.5f + 0.1f * i)));
                Run(3, _ => { });
                break;
            case "sorting swap":
                // Two overlapping pieces change places in the drawing order without moving.
                var other = b.Pieces[8];
                Run(1, _ => (target.SortingOrder, other.SortingOrder) = (0, 0));
                var overlap = RenderFixture.AddMesh("overlapping", RenderFixture.QuadMesh(70, 40, 90, 60),
                    RenderFixture.Flat(new Color(0.9f, 0.1f, 0.9f, 0.6f)), z: 13f);
                Run(3, _ => { });
                Run(3, i => overlap.SortingOrder = i % 2 == 0 ? 5 : -5);
                Run(3, _ => { });
                break;
            case "piece hidden":
                Run(2, i => target.GameObject.SetActive(i != 0));
                Run(3, _ => { });
                break;
            case "screen resized":
                b.Scene.Host.ScreenSize = new Vector2Int(140, 120);
                Assert.True(b.Frame("resized").IsFull, "a resize damages the whole screen");
                Run(3, _ => { });
                break;
        }
    }
}
