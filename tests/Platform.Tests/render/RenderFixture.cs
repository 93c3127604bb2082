/*
 * Provides the scene, camera and target the render tests share, with helpers that build quads and
 * judge pixels. A test constructs the fixture, adds meshes through Quad or AddMesh, calls Render
 * for a copy of the target and checks it with Px, Covered, Box or Near. Image rows run bottom up,
 * like world y. The static helpers use no fixture state, so they also serve tests that run their
 * own HeadlessHost.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.Render;

/// <summary>
/// A headless engine with one orthographic camera rendering into a small render texture, placed so that world
/// units are pixels: world (x, y) lands on pixel coordinate (x, y), pixel centres at +0.5.
/// </summary>
internal sealed class RenderFixture : IDisposable
{
    /// <summary>Disposes the host, which fails the test on an unexpected error line.</summary>
    public void Dispose() => Host.Dispose();

    public HeadlessHost Host { get; }
    public Camera Camera { get; }
    public RenderTexture Target { get; }

    public RenderFixture(int width = 16, int height = 16)
    {
        // The host's screen size has no part in the pixel mapping, since the camera draws into
        // Target.
        Host = new HeadlessHost(64, 32);
        Target = new RenderTexture(width, height);
        var go = new GameObject("camera");
        Camera = go.AddComponent<Camera>();
        Camera.TargetTexture = Target;
        // Orthographic size is half the visible height, so a 16-pixel target gets 8 and, centred
        // at y = 8, shows world y 0..16: one unit per pixel.
        Camera.OrthographicSize = height / 2f;
        Camera.BackgroundColor = new Color(0, 0, 0, 1);
        go.Transform.Position = new Vector3(width / 2f, height / 2f, -10f);
    }

    /// <summary>The largest difference of any channel between two images of the same size.</summary>
    public static int LargestDifference(Texture2D a, Texture2D b)
    {
        // Bytes widen to int before the subtraction, so 3 - 5 gives -2 and counts as 2 instead of
        // wrapping. Identical images return 0.
        int d = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            Color32 x = a.Pixels[i], y = b.Pixels[i];
            d = Math.Max(d, Math.Max(Math.Max(Math.Abs(x.R - y.R), Math.Abs(x.G - y.G)), Math.Max(Math.Abs(x.B - y.B), Math.Abs(x.A - y.A))));
        }
        return d;
    }

    /// <summary>Fails on the first pixel where the image drawn from cached layers differs by more than 1 from the live one.</summary>
    public static void AssertSameAsLive(Texture2D live, Texture2D cached, string when)
    {
        for (int i = 0; i < live.Pixels.Length; i++)
        {
            Color32 e = live.Pixels[i], a = cached.Pixels[i];
            int d = Math.Max(Math.Max(Math.Abs(e.R - a.R), Math.Abs(e.G - a.G)), Math.Max(Math.Abs(e.B - a.B), Math.Abs(e.A - a.A)));
            // The index runs row by row: in an image 8 wide, index 19 is pixel (3, 2).
            Assert.True(d <= 1, $"{when}: pixel ({i % live.Width}, {i / live.Width}) is {a}, drawn live {e}");
        }
    }

    /// <summary>
    /// Corners go counter-clockwise from the bottom left, and tests that replace Uv or Triangles
    /// rely on that order. The diagonal joins corners 0 and 2, or 1 and 3 with otherDiagonal.
    /// Swapping the last two indices of each triangle turns (0, 1, 2) into (0, 2, 1), which
    /// reverses the winding but covers the same area.
    /// </summary>
    public static Mesh QuadMesh(float x0, float y0, float x1, float y1, bool clockwise = false, bool otherDiagonal = false)
    {
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x1, y1, 0), new Vector3(x0, y1, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        };
        int[] tris = otherDiagonal ? new[] { 0, 1, 3, 1, 2, 3 } : new[] { 0, 1, 2, 0, 2, 3 };
        if (clockwise)
            for (int i = 0; i < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        mesh.Triangles = tris;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// QuadMesh vertices lie at z 0, so depth comes from the object's position, which is relative
    /// to the parent if one is given. The renderer is returned so a test can swap its material or
    /// mesh between renders.
    /// </summary>
    public static MeshRenderer AddMesh(string name, Mesh mesh, Material material, float z = 0f, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name) { Layer = layer };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// No texture is set, so the colour alone decides the result; alpha below 1 blends, and white
    /// at 0.5 over black reads 128.
    /// </summary>
    public static Material Flat(Color c)
    {
        var m = new Material(Shader.UnlitTexture);
        m.SetColor("_Color", c);
        return m;
    }

    public MeshRenderer Quad(float x0, float y0, float x1, float y1, Color color, float z = 0f, int layer = 0) =>
        AddMesh("quad", QuadMesh(x0, y0, x1, y1), Flat(color), z, layer);

    public Texture2D Render()
    {
        Camera.Render();
        return Target.ReadPixels();
    }

    /// <summary>
    /// Needs x below Width: x = Width would read the first pixel of the next row up.
    /// </summary>
    public static Color32 Px(Texture2D t, int x, int y) => t.Pixels[y * t.Width + x];

    /// <summary>The set of pixels that differ from the background.</summary>
    public static HashSet<(int, int)> Covered(Texture2D t, Color32 background)
    {
        var set = new HashSet<(int, int)>();
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (t.Pixels[y * t.Width + x] != background) set.Add((x, y));
        return set;
    }

    /// <summary>
    /// Both ends are inclusive: Box(2, 3, 9, 6) holds 8 × 4 = 32 pixels.
    /// </summary>
    public static HashSet<(int, int)> Box(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<(int, int)>();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) set.Add((x, y));
        return set;
    }

    /// <summary>
    /// The tolerance absorbs rounding to bytes, as 0.5 × 255 = 127.5 may end as 127 or 128. Alpha
    /// is compared too, so callers expecting an opaque pixel pass alpha 1.
    /// </summary>
    public static void Near(Color32 expected, Color32 actual, int tolerance = 1)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
                  && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
