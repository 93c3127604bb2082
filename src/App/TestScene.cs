using System.Numerics;
using Platform;

namespace App;

/// <summary>
/// A scene that shows what the desktop host draws: textured pieces with the piece shader and their shadows (as
/// outline meshes, and again as quads cut out by a distance mask),
/// a sprite, a render texture read back, and UI (an overlay panel with a button and labels in Latin and
/// Cyrillic, a camera canvas between world objects, a scroll list, fills).
/// </summary>
public static class TestScene
{
    public const string Name = "TestScene";

    public static void Register(Engine engine, bool worldOnly = false, bool blur = false) =>
        engine.Scenes.Register(Name, _ => Build(engine, worldOnly, blur));

    /// <summary>
    /// Builds the scene; <paramref name="worldOnly"/> leaves out the UI and the read-back sprite (renderer comparisons);
    /// <paramref name="blur"/> puts a full blur on the main camera (the world and its camera canvas behind the overlay UI).
    /// </summary>
    public static void Build(Engine engine, bool worldOnly = false, bool blur = false)
    {
        var camGo = new GameObject("Main Camera", engine) { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.16f, 0.2f, 0.27f);
        if (blur)
        {
            var effect = camGo.AddComponent<BlurEffect>();
            effect.Radius = 12f;
            effect.Amount = 1f;
        }

        var picture = TestArt.Picture(512, 512);
        var (shadowTex, glareTex) = TestArt.Bevel(512, 2);
        var pieceMaterial = new Material(Shader.Piece) { Name = "piece" };
        pieceMaterial.SetTexture("_MainTex", picture);
        pieceMaterial.SetTexture("ShadowTex", shadowTex);
        pieceMaterial.SetTexture("GlareTex", glareTex);
        pieceMaterial.SetFloat("Alpha", 1f);
        pieceMaterial.SetFloat("FullVolume", 1f);
        pieceMaterial.SetFloat("ShadowVolume", 1f);
        pieceMaterial.SetFloat("GlareVolume", 1f);
        var shadowMaterial = new Material(Shader.Shadow) { Name = "shadow" };
        shadowMaterial.SetColor("_BaseColor", new Color(0f, 0f, 0f, 0.45f));

        // A 2 × 2 picture: three pieces in place (behind the camera canvas), one lifted in front of it.
        var board = new GameObject("Board", engine);
        board.Transform.Position = new Vector3(-1.9f, 0.9f, 0f);
        board.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1f);
        var knobs = new[] { new Vector4(1, -1, 0, 0), new Vector4(-1, 0, 0, 1), new Vector4(0, 1, 1, 0), new Vector4(0, 0, -1, -1) };
        for (int i = 0; i < 4; i++)
        {
            int col = i % 2, row = i / 2;
            bool lifted = i == 1;
            var offset = lifted ? new Vector3(0.35f, -0.45f, -4f) : new Vector3(0, 0, 4f);
            var piece = MakePiece(engine, $"Piece {i}", TestArt.Piece(col, row, 2, knobs[i]), pieceMaterial, shadowMaterial, board.Transform);
            piece.Transform.LocalPosition = new Vector3(col, row, 0) + offset;
        }

        // The same picture below, its pieces drawn as quads cut out by a distance mask (as the puzzle draws them).
        var outlines = new Mesh[4];
        for (int i = 0; i < 4; i++)
        {
            var m = TestArt.Piece(i % 2, i / 2, 2, knobs[i]);
            m.Vertices = m.Vertices.Select(v => v + new Vector3(i % 2, i / 2, 0f)).ToArray();
            m.RecalculateBounds();
            outlines[i] = m;
        }
        var picRect = new Rect(0f, 0f, 2f, 2f);
        var mask = Game.Puzzle.PieceMask.Build(outlines, picRect, 2)!;
        var masked = new GameObject("Masked Board", engine);
        masked.Transform.Position = new Vector3(-1.9f, -4.3f, 0f);
        masked.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1f);
        // The pieces above already hold their own copies of these materials.
        foreach (var m in new[] { pieceMaterial, shadowMaterial })
        {
            m.SetTexture("MaskTex", mask.Texture);
            m.SetFloat("MaskScale", mask.Scale);
            m.SetFloat("MaskOffset", mask.Offset);
        }
        for (int i = 0; i < 4; i++)
        {
            var c = outlines[i].Bounds.Center;
            var quad = mask.Quad(outlines[i], Game.Puzzle.PieceMask.ChannelOf(new Vector2(c.X, c.Y), picRect, 2));
            var piece = MakePiece(engine, $"Masked Piece {i}", quad, pieceMaterial, shadowMaterial, masked.Transform);
            piece.Transform.LocalPosition = i == 1 ? new Vector3(0.35f, -0.45f, -4f) : new Vector3(0, 0, 4f);
        }

        var spriteGo = new GameObject("Sprite", engine);
        spriteGo.Transform.Position = new Vector3(2.1f, 2.2f, 1f);
        var sprite = spriteGo.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(TestArt.Disc(128), 100f);
        sprite.Color = new Color(1f, 0.75f, 0.2f);

        if (worldOnly) return;

        // A second camera renders the pieces into a texture; its pixels are read back once and shown as a sprite.
        var rtCamGo = new GameObject("Capture Camera", engine);
        rtCamGo.Transform.Position = new Vector3(-1.0f, 1.8f, -10f);
        var rtCam = rtCamGo.AddComponent<Camera>();
        rtCam.OrthographicSize = 2f;
        rtCam.Depth = -1;
        rtCam.BackgroundColor = new Color(0.9f, 0.9f, 0.92f);
        rtCam.TargetTexture = new RenderTexture(128, 128);
        var readBack = new GameObject("Read Back", engine);
        readBack.Transform.Position = new Vector3(1.9f, 3.9f, 1f);
        var readBackSprite = readBack.AddComponent<SpriteRenderer>();
        readBack.AddComponent<ReadBackOnce>().Init(rtCam, readBackSprite);

        TestSceneUI.Build(engine, cam);
        camGo.AddComponent<AppEvents>();
    }

    /// <summary>Logs application pause, resume and the back key, so automated runs can check they arrive.</summary>
    private sealed class AppEvents : Component
    {
        protected override void OnApplicationPause(bool paused) => Debug.Log(paused ? "[TestScene] Application paused" : "[TestScene] Application resumed");

        protected override void Update()
        {
            if (Input.BackPressed) Debug.Log("[TestScene] Back key");
        }
    }

    private static GameObject MakePiece(Engine engine, string name, Mesh mesh, Material pieceMaterial, Material shadowMaterial, Transform parent)
    {
        var go = new GameObject(name, engine);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = new Material(pieceMaterial);
        var shadow = new GameObject(name + " Shadow", engine);
        shadow.Transform.SetParent(go.Transform, false);
        shadow.Transform.LocalPosition = new Vector3(0.05f, -0.05f, 0.5f);
        shadow.AddComponent<MeshFilter>().Mesh = mesh;
        shadow.AddComponent<MeshRenderer>().Material = new Material(shadowMaterial);
        return go;
    }

    /// <summary>Reads the capture camera's texture back on the second frame and shows it as a sprite.</summary>
    private sealed class ReadBackOnce : Component
    {
        private Camera? _camera;
        private SpriteRenderer? _target;
        private int _frames;

        public void Init(Camera camera, SpriteRenderer target) { _camera = camera; _target = target; }

        protected override void Update()
        {
            if (_camera?.TargetTexture is null || _target is null || ++_frames != 2) return;
            var pixels = _camera.TargetTexture.ReadPixels();
            _target.Sprite = Sprite.Create(pixels, 100f);
        }
    }
}
