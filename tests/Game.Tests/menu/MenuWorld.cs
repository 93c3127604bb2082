using System.Diagnostics;
using System.Numerics;
using Game.Common;
using Game.Configs;
using Game.Dialogs;
using Game.Menu;
using Game.Puzzle;
using Game.Struct;
using Game.Utils;
using Platform;
using Platform.Headless;

namespace Game.Tests.Menu;

/// <summary>The menu tests share the navigation state (<see cref="GameSessionData"/>): they run alone.</summary>
[CollectionDefinition("Menu", DisableParallelization = true)]
public sealed class MenuCollection { }

/// <summary>
/// The "Menu" scene on a headless screen, served by a <see cref="StandaloneMenuRoot"/> over a catalogue fixture
/// built from shipped pictures (so previews really load) and a save file in a private data folder.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public const int Phone = 0, Tablet = 1;

    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; } = new();
    public string Data { get; } = Path.Combine(Path.GetTempPath(), "jigsaw-menu-" + Guid.NewGuid().ToString("N"));
    public ItemsData Items { get; }
    public GameConfig Config { get; } = new();
    public StandaloneMenuRoot Root { get; private set; } = null!;
    public SavedData Saved => Items.SavedData;
    public string SavePath => Path.Combine(Data, SavedData.FileName);

    /// <summary>Every shipped picture, in catalogue order, to build fixtures from.</summary>
    public static readonly List<Item> Shipped;

    // explicit, so the catalogue's own engine is made and gone before any world's engine exists
    static MenuWorld() => Shipped = LoadShipped();

    public MenuWorld(int device = Phone, GameType type = GameType.BloomEdition, string language = "en", int width = 0, int height = 0)
    {
        Host = width > 0 ? new HeadlessHost(width, height) : device == Tablet ? new HeadlessHost(1536, 2048) : new HeadlessHost(540, 960);
        Host.Engine.LogSinks.Add(Log);
        Host.Engine.App.PersistentDataPath = Data;
        Directory.CreateDirectory(Data);
        Localization.Current.SetLanguage(language);
        Config.gameType = type;
        Config.SetIsTablet();
        CatalogFiles.LoadConfigs(Config, false); // a booted game always has the shipped reward tuning
        Items = new ItemsData();
        Items.SetSavedData(new SavedData { FilePath = SavePath });
        InputController.isLock = false;
        GameSessionData.Reset();
        Host.Engine.Scenes.Register(GameScenes.Menu, MenuScene.Build);
        Host.Engine.Scenes.Register(GameScenes.Puzzle, PuzzleScene.Build);
    }

    /// <summary>Adds a category with <paramref name="count"/> distinct shipped pictures (from <paramref name="skip"/> on).</summary>
    public Category AddCategory(string title, int count, bool starting = false, int skip = 0)
    {
        var category = new Category { id = Items.categories.Count + 1, title = title, isStarting = starting, en = title, ru = title, es = title, pt = title };
        Items.categories.Add(category);
        foreach (var source in Shipped.Skip(skip).Take(count))
        {
            var item = new Item(source.itemName) { categoryId = source.categoryId, isNew = source.isNew };
            category.xmlItems.Add(item);
            if (!Items.allItems.Any(i => i.IsSame(item.categoryId, item.itemName))) Items.allItems.Add(item);
        }
        return category;
    }

    /// <summary>Creates the root and loads the menu; waits until its pages are built.</summary>
    public MenuWorld Open()
    {
        Root = StandaloneMenuRoot.Create(Items, Config);
        Host.Engine.Scenes.LoadSceneAsync(GameScenes.Menu);
        Assert.True(RunUntil(() => Categories is { IsBuilt: true }), "menu built");
        Assert.True(RunUntil(() => Cells.All(c => !c.IsLoading)), "preview pictures loaded");
        Host.RunFrames(20);
        return this;
    }

    public CategoriesManager? Categories => Component.FindObjectOfType<CategoriesManager>();
    public IReadOnlyList<CategoryGrid> Pages => Categories!.Pages;
    public IEnumerable<PreviewCell> Cells => Pages.SelectMany(p => p.previews);
    public DialogsHolder Dialogs => Root.Dialogs!;
    public DifficultyDialog Difficulty => Dialogs.difficultyDialog!;
    public bool Blurred => Component.FindObjectOfType<BlurEffect>() is { Amount: > 0f };

    /// <summary>Runs frames, sleeping briefly so asset reads on the thread pool can finish.</summary>
    public bool RunUntil(Func<bool> done, double seconds = Game.Tests.Boot.BootFixture.HangSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The centre of a rect on the screen, in pixels.</summary>
    public Vector2 ScreenCentre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var canvas = Canvas.FindRootCanvas(rect);
        var camera = canvas?.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas?.WorldCamera;
        var centre = (corners[0] + corners[2]) / 2f;
        return RectTransformUtility.WorldToScreenPoint(camera, centre);
    }

    /// <summary>A tap through the event system and the hit test.</summary>
    public void Tap(Vector2 at)
    {
        Host.FingerDown(0, at);
        Host.Step();
        Host.FingerUp(0);
        Host.Step();
    }

    public void Tap(Component target) => Tap(ScreenCentre((RectTransform)target.Transform));

    /// <summary>A finger drag from one point to another over a number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 12)
    {
        Host.FingerDown(0, from);
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            Host.FingerMove(0, Vector2.Lerp(from, to, i / (float)frames));
            Host.Step();
        }
        Host.FingerUp(0);
        Host.Step();
    }

    public void Back()
    {
        Host.PressKey(KeyCode.Escape);
        Host.Step();
    }

    public bool Logged(LogLevel level, string text) => Log.Entries.Any(e => e.Level == level && e.Message == text);

    private static List<Item> LoadShipped()
    {
        var host = new HeadlessHost();
        try
        {
            var data = new ItemsData();
            CatalogFiles.LoadCategories(data, false);
            CatalogFiles.LoadItems(data, false, Path.Combine(Path.GetTempPath(), "jigsaw-none-" + Guid.NewGuid().ToString("N"), "save.sd"));
            return data.allItems.ToList();
        }
        finally
        {
            host.Dispose();
        }
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            try { Directory.Delete(Data, true); } catch (IOException) { }
        }
    }
}
