/*
 * Builds a fixed UI tree under two canvases, using small factory methods that each create an
 * object, parent it and return its component for further setup. Build is the entry point and needs
 * a camera that already exists, because one canvas hangs in front of it. The factories set content
 * and colour only, so each caller then calls Place for a fixed size at one anchor point, or
 * Stretch to follow the parent. Later siblings are meant to cover earlier ones, so creation order
 * matters. Clicks and scrolling come back through listeners, and the last scroll position is kept
 * in a static field.
 */
using System.Numerics;
using Platform;

namespace App;

/// <summary>The UI half of the test scene: an overlay panel, a camera canvas between world objects, a scroll list and fills.</summary>
public static class TestSceneUI
{
    public static readonly Color Ink = new(0.13f, 0.15f, 0.2f);

    public static void Build(Engine engine, Camera camera)
    {
        // One sprite serves nearly every box, from the 1000 × 940 panel to the 280 × 80 rows.
        // Setting Sliced on each image keeps the rounded corners from stretching with the box.
        var panelSprite = TestArt.RoundedPanel();
        var events = new GameObject("EventSystem", engine);
        // Pointer input is dispatched through this component, so the button and the scroll list
        // depend on it. Create one per scene, not one per canvas.
        events.AddComponent<EventSystem>();

        // A camera canvas 10 units in front of the camera (z = 0): between the pieces at rest (z = 4) and the lifted one (z = −4).
        var camCanvas = NewCanvas(engine, "Camera Canvas", RenderMode.ScreenSpaceCamera, camera);
        camCanvas.PlaneDistance = 10f;
        var band = AddImage(engine, camCanvas.Transform, "Band", panelSprite, new Color(0.95f, 0.85f, 0.35f, 0.85f));
        Place(band.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-60f, 330f), new Vector2(900f, 150f));
        band.Type = ImageType.Sliced;
        var bandText = AddText(engine, band.Transform, "Band Label", "Camera canvas between pieces", 52, TextAnchor.MiddleCenter, Ink);
        Stretch(bandText.RectTransform, 20f);

        // An overlay canvas is drawn straight to the screen and needs no camera, hence the null.
        // That also keeps it out of any effect on the main camera.
        var overlay = NewCanvas(engine, "Overlay", RenderMode.ScreenSpaceOverlay, null);
        overlay.SortingOrder = 10;

        AddIconRow(engine, overlay.Transform, panelSprite);

        var panel = AddImage(engine, overlay.Transform, "Panel", panelSprite, new Color(1f, 1f, 1f, 0.94f));
        panel.Type = ImageType.Sliced;
        // Anchored to the bottom centre, the 940-unit panel spans 50 to 990 above the screen's
        // lower edge. The icon strip, centred at 1050 and 76 high, starts at 1012, so moving or
        // growing the panel means moving the strip too.
        Place(panel.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(1000f, 940f));

        var title = AddText(engine, panel.Transform, "Title", "Jigsaw Atelier — Пазл-ателье", 60, TextAnchor.UpperCenter, Ink);
        title.FontStyle = FontStyle.Bold;
        Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(940f, 90f));

        var body = AddText(engine, panel.Transform, "Body",
            "Latin: Ça déjà vu, Zürich, Łódź, Kraków, Ærøskøbing. Кириллица: Съешь же ещё этих мягких французских булок, да выпей чаю.",
            40, TextAnchor.UpperLeft, Ink);
        // The left column is centred 170 units left of the panel's middle. At 580 wide it covers
        // 40 to 620 of the panel's 1000 units, which leaves 30 units before the list begins at
        // 650.
        Place(body.RectTransform, new Vector2(0.5f, 1f), new Vector2(-170f, -260f), new Vector2(580f, 280f));

        var fit = AddText(engine, panel.Transform, "Best Fit", "Best fit shrinks long text to its box", 80, TextAnchor.MiddleCenter, new Color(0.5f, 0.2f, 0.6f));
        // Best fit picks a size between the two limits below instead of using the fixed 80. The 37
        // characters would have to average under 16 units each to fit on one 580-unit line, so the
        // text has to shrink.
        fit.ResizeTextForBestFit = true;
        fit.ResizeTextMinSize = 10;
        fit.ResizeTextMaxSize = 80;
        Place(fit.RectTransform, new Vector2(0.5f, 1f), new Vector2(-170f, -450f), new Vector2(580f, 80f));

        var button = AddImage(engine, panel.Transform, "Button", panelSprite, new Color(0.2f, 0.55f, 0.95f));
        button.Type = ImageType.Sliced;
        Place(button.RectTransform, new Vector2(0.5f, 0f), new Vector2(-170f, 120f), new Vector2(520f, 130f));
        var label = AddText(engine, button.Transform, "Label", "Play · Играть", 54, TextAnchor.MiddleCenter, Color.White);
        label.FontStyle = FontStyle.Bold;
        Stretch(label.RectTransform, 10f);
        // Captured by the click listener, so the count lives as long as the button and starts at
        // zero with each Build.
        var clicks = 0;
        // The shipped click; without an audio device the service is the silent one and nothing is heard.
        var audio = engine.Services.Get<IAudioService>();
        // A missing service gives a null clip, so a non-null clip also proves that audio is
        // non-null. The listener relies on this when it uses audio without a check of its own.
        var clickClip = audio?.LoadClip(Path.Combine(ApplicationState.FindContentFolder(), "audio", "sfx", "click.wav"));
        button.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            // Only the sound depends on the clip; the counter, label and log line below run on
            // every click, so scripted runs can check them without audio.
            if (clickClip is not null) audio!.PlayOneShot(clickClip);
            clicks++;
            label.Value = $"Clicked {clicks} · Нажато {clicks}";
            Debug.Log($"[TestScene] Button clicked {clicks}");
        });

        // Fills: horizontal bar and radial dial.
        var barBack = AddImage(engine, panel.Transform, "Bar Back", null, new Color(0.85f, 0.87f, 0.9f));
        Place(barBack.RectTransform, new Vector2(0.5f, 0f), new Vector2(-170f, 270f), new Vector2(520f, 36f));
        // The bar repeats the back's rectangle and is created after it, so the back shows as the
        // empty track. At 0.65 the fill stands for 338 of the 520 units; change both Place calls
        // together.
        var bar = AddImage(engine, panel.Transform, "Bar", null, new Color(0.3f, 0.75f, 0.4f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.65f;
        Place(bar.RectTransform, new Vector2(0.5f, 0f), new Vector2(-170f, 270f), new Vector2(520f, 36f));
        var dial = AddImage(engine, panel.Transform, "Dial", Sprite.Create(TestArt.Disc(128), 100f), new Color(0.95f, 0.45f, 0.3f));
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        // A share of the full turn: 0.7 × 360 = 252 degrees.
        dial.FillAmount = 0.7f;
        Place(dial.RectTransform, new Vector2(0.5f, 0f), new Vector2(-170f, 370f), new Vector2(120f, 120f));

        // Scroll list: many rows in a column on the right.
        var list = AddImage(engine, panel.Transform, "List", panelSprite, new Color(0.9f, 0.92f, 0.96f));
        list.Type = ImageType.Sliced;
        // Anchored to the panel's right edge: a centre at −190 and a width of 320 leave a 30-unit
        // margin on the right.
        Place(list.RectTransform, new Vector2(1f, 0.5f), new Vector2(-190f, -30f), new Vector2(320f, 760f));
        var viewportGo = new GameObject("Viewport", engine);
        // Adding the RectTransform makes it the object's Transform, which the cast below depends
        // on. It is added before parenting so that the object joins the UI tree with its rectangle
        // in place.
        viewportGo.AddComponent<RectTransform>();
        viewportGo.Transform.SetParent(list.Transform, false);
        // Clips the rows to the viewport; without it the 3600-unit column would draw far outside
        // the list.
        viewportGo.AddComponent<RectMask2D>();
        var viewport = (RectTransform)viewportGo.Transform;
        Stretch(viewport, 10f);
        var content = new GameObject("Content", engine);
        content.AddComponent<RectTransform>();
        content.Transform.SetParent(viewport, false);
        var crt = (RectTransform)content.Transform;
        // The height is the row count times the row pitch, 40 × 90 = 3600. The loop below uses the
        // same two numbers, so change them together or the last rows fall outside the scroll
        // range.
        Place(crt, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300f, 40 * 90f));
        // With the pivot on the top edge, position zero puts the content's top at the viewport's
        // top, so the list opens at its first row.
        crt.Pivot = new Vector2(0.5f, 1f);
        for (int i = 0; i < 40; i++)
        {
            // Dividing by the row count spreads the hues from 0 to 0.975, stopping short of 1,
            // which would repeat the first row's hue.
            var row = AddImage(engine, content.Transform, $"Row {i}", panelSprite, TestArt.Hsv(i / 40f, 0.35f, 0.98f));
            row.Type = ImageType.Sliced;
            // Rows are 80 high at a pitch of 90, so 10 units separate them. Row 0 spans −10 to −90
            // and row 39 spans −3520 to −3600, ending exactly at the content's lower edge.
            Place(row.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -50f - i * 90f), new Vector2(280f, 80f));
            var rowText = AddText(engine, row.Transform, "Text", $"Item {i + 1} · Пункт", 30, TextAnchor.MiddleCenter, Ink);
            Stretch(rowText.RectTransform, 6f);
        }
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        // The scroll range is the content height minus the viewport height. The viewport is 760
        // less two insets of 10, so 3600 − 740 = 2860 units can scroll.
        scroll.Content = crt;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.OnValueChanged.AddListener(v => _lastScroll = v.Y);

        // A faded group.
        var groupGo = new GameObject("Faded", engine);
        groupGo.AddComponent<RectTransform>();
        groupGo.Transform.SetParent(panel.Transform, false);
        // The group's alpha multiplies that of its children, so the text fades although its own
        // colour stays opaque.
        groupGo.AddComponent<CanvasGroup>().Alpha = 0.4f;
        Place((RectTransform)groupGo.Transform, new Vector2(0.5f, 0f), new Vector2(100f, 370f), new Vector2(300f, 100f));
        var fadedText = AddText(engine, groupGo.Transform, "Faded Text", "Group alpha 0.4", 36, TextAnchor.MiddleCenter, Ink);
        Stretch(fadedText.RectTransform, 0f);

        // Fireworks: looping bursts of small dots from two points of the panel, seeded so screenshots repeat.
        var dot = Sprite.Create(TestArt.Disc(32), 100f);
        // Fireworks A bursts at 0 s and B at 0.6 s of the same 1.2-second cycle, so the two
        // alternate evenly. The differing seeds keep their patterns from matching.
        AddFireworks(engine, panel.Transform, "Fireworks A", dot, new Vector2(-330f, -190f), 0f, 11,
            new Color(1f, 0.85f, 0.2f), new Color(1f, 0.35f, 0.55f));
        AddFireworks(engine, panel.Transform, "Fireworks B", dot, new Vector2(-20f, -560f), 0.6f, 12,
            new Color(0.3f, 0.9f, 1f), new Color(0.45f, 1f, 0.45f));
    }

    /// <summary>Every icon of the content folder in a row on a light strip just above the panel, tinted dark.</summary>
    public static void AddIconRow(Engine engine, Transform parent, Sprite panelSprite)
    {
        var folder = VectorSprites.Folder;
        // The file system promises no listing order, so the names are sorted ordinally to give the
        // same row on every machine and locale. A missing folder yields an empty array, and then
        // no strip is made.
        var names = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.svg").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string?>();
        if (names.Length == 0) return;
        const float step = 60f, icon = 50f;
        var strip = AddImage(engine, parent, "Icons", panelSprite, new Color(1f, 1f, 1f, 0.9f));
        strip.Type = ImageType.Sliced;
        // Strip and icons ignore the pointer, so they can't take clicks or drags meant for
        // something beneath them.
        strip.RaycastTarget = false;
        Place(strip.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 1050f), new Vector2(names.Length * step + 20f, 76f));
        for (int i = 0; i < names.Length; i++)
        {
            var sprite = VectorSprites.Load(names[i]!, 64);
            // An icon that fails to load is skipped but its slot stays empty, because positions
            // come from the index and not from a count of loaded icons.
            if (sprite is null) continue;
            var image = AddImage(engine, strip.Transform, "Icon " + names[i], sprite, Ink);
            image.RaycastTarget = false;
            // Subtracting (n − 1) / 2 centres the row on the strip: five icons sit at −120, −60,
            // 0, 60 and 120. The division is in floats, so an even count lands on half steps.
            Place(image.RectTransform, new Vector2(0.5f, 0.5f), new Vector2((i - (names.Length - 1) / 2f) * step, 0f), new Vector2(icon, icon));
        }
    }

    /// <summary>A looping burst of coloured dots that fall and fade, placed from the top centre of <paramref name="parent"/>.</summary>
    public static UIParticleSystem AddFireworks(Engine engine, Transform parent, string name, Sprite dot, Vector2 position,
        float burstTime, int seed, Color from, Color to)
    {
        var go = new GameObject(name, engine);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        Place((RectTransform)go.Transform, new Vector2(0.5f, 1f), position, new Vector2(20f, 20f));
        var fx = go.AddComponent<UIParticleSystem>();
        fx.Sprite = dot;
        fx.RandomSeed = seed;
        fx.Duration = 1.2f;
        fx.Loop = true;
        // No steady stream: every dot comes from the burst of 70 added below.
        fx.EmissionRate = 0f;
        fx.Bursts.Add(new ParticleBurst(burstTime, 70));
        // Lifetimes reach 1.4 s while the cycle lasts 1.2 s, so the longest-lived dots overlap the
        // next burst by up to 0.2 s.
        fx.StartLifetime = new FloatRange(0.8f, 1.4f);
        fx.StartSpeed = new FloatRange(120f, 460f);
        fx.StartSize = new FloatRange(9f, 18f);
        fx.StartColor = new ColorRange(from, to);
        fx.Gravity = new Vector2(0f, -420f);
        fx.Damping = 1.4f;
        // White leaves the start colour unchanged. Dots stay opaque for the first 60% of their
        // life, then fade to nothing: a dot at 80% has alpha 0.5.
        fx.ColorOverLifetime = new Gradient(new GradientKey(0f, Color.White), new GradientKey(0.6f, Color.White),
            new GradientKey(1f, Color.White.WithAlpha(0f)));
        fx.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.4f);
        return fx;
    }

    /// <summary>
    /// Starts at 1 to match a list that opens at its top. Being static, it keeps its value until a
    /// list scrolls, and Build does not reset it.
    /// </summary>
    private static float _lastScroll = 1f;

    /// <summary>The list's vertical position the last time it scrolled (1 at the top).</summary>
    public static float LastScroll => _lastScroll;

    public static Canvas NewCanvas(Engine engine, string name, RenderMode mode, Camera? camera)
    {
        var go = new GameObject(name, engine);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.WorldCamera = camera;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        // Matching height alone makes the scale the screen height over 1920, so vertical layout is
        // the same on every screen while the canvas width varies. A 1920 × 1080 window gives
        // 0.5625 and a canvas about 3413 units wide.
        scaler.MatchWidthOrHeight = 1f;
        return canvas;
    }

    public static Image AddImage(Engine engine, Transform parent, string name, Sprite? sprite, Color color)
    {
        var go = new GameObject(name, engine);
        go.AddComponent<RectTransform>();
        // Passing false keeps the local values instead of preserving the world position, so the
        // canvas scale applies to the new child.
        go.Transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    public static Text AddText(Engine engine, Transform parent, string name, string value, int size, TextAnchor align, Color color)
    {
        var go = new GameObject(name, engine);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// With both anchors on one point the size delta is the actual size, and position is the offset
    /// from that point to the pivot. A later change of pivot therefore shifts the rectangle.
    /// </summary>
    public static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }

    /// <summary>
    /// Anchors on opposite corners make the rectangle follow its parent's size. An inset of 10 in
    /// the 520 × 130 button leaves 500 × 110.
    /// </summary>
    public static void Stretch(RectTransform rt, float inset)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
    }
}
