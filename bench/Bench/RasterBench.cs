/*
 * Measures a camera drawing overlapping, partly translucent meshes into a render texture. SetUp
 * builds the scene once, with a mesh and a material for each piece but three noise textures shared
 * by all of them, and the benchmark only renders. No frame is stepped, so nothing in the scene
 * changes between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Platform.Headless;

namespace Bench;

/// <summary>Software rasteriser: a 256 × 256 render texture with 25 textured piece meshes (shadow and glare maps).</summary>
[MemoryDiagnoser]
public class RasterBench
{
    private HeadlessHost _host = null!;
    private Camera _camera = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new HeadlessHost(256, 256);
        _camera = new GameObject("cam").AddComponent<Camera>();
        _camera.TargetTexture = new RenderTexture(256, 256);
        // Half the texture's height, with the camera at (128, 128), so the view spans 0 to 256 and
        // one world unit covers one pixel.
        _camera.OrthographicSize = 128;
        _camera.Transform.Position = new Vector3(128, 128, -10);
        var picture = Noise(256, 1);
        var shadow = Noise(64, 2);
        var glare = Noise(64, 3);
        for (int i = 0; i < 25; i++)
        {
            int cx = i % 5, cy = i / 5;
            // Quads 60 wide stand 51 apart, so neighbours overlap by 9 and the last column, 204 to
            // 264, runs 8 past the edge. Each quad shows its own fifth of the picture in both
            // directions.
            var mesh = new Mesh
            {
                Vertices = new[] { new Vector3(cx * 51, cy * 51, 0), new Vector3(cx * 51 + 60, cy * 51, 0), new Vector3(cx * 51 + 60, cy * 51 + 60, 0), new Vector3(cx * 51, cy * 51 + 60, 0) },
                Uv = new[] { new Vector2(cx / 5f, cy / 5f), new Vector2((cx + 1) / 5f, cy / 5f), new Vector2((cx + 1) / 5f, (cy + 1) / 5f), new Vector2(cx / 5f, (cy + 1) / 5f) },
                Triangles = new[] { 0, 1, 2, 0, 2, 3 },
            };
            mesh.RecalculateBounds();
            var go = new GameObject("piece" + i);
            // Each later piece lies slightly nearer the camera, which gives the overlaps a
            // definite depth order.
            go.Transform.Position = new Vector3(0, 0, -i * 0.01f);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            var m = new Material(Shader.Piece) { MainTexture = picture };
            m.SetTexture("ShadowTex", shadow);
            m.SetTexture("GlareTex", glare);
            // Even pieces are opaque and odd ones translucent, 13 against 12, so both cases are
            // drawn.
            m.SetFloat("Alpha", i % 2 == 0 ? 1f : 0.7f);
            go.AddComponent<MeshRenderer>().SharedMaterial = m;
        }
    }

    /// <summary>
    /// Opaque random pixels; the seed makes them the same on each run, and different seeds keep the
    /// three maps distinct.
    /// </summary>
    private static Texture2D Noise(int size, int seed)
    {
        var rnd = new System.Random(seed);
        var px = new Color32[size * size];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
        return new Texture2D(size, size, px);
    }

    [Benchmark]
    public void Render25Pieces()
    {
        _host.Engine.MakeCurrent();
        _camera.Render();
    }
}
