using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Game.Dialogs;
using Game.Menu;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Tests.Menu;

[Collection("Menu")]
public class MenuTextFitTests
{
    public static TheoryData<string, int, int, bool> Shapes()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var lang in new[] { "en", "ru", "es", "pt" })
            foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (1536, 2048) })
                foreach (var larger in new[] { false, true })
                    data.Add(lang, w, h, larger);
        return data;
    }

    /// <summary>
    /// Every label of the menu and of each dialog, in every language and at the three reference shapes: all its
    /// text is shown (no line cut, no word broken), and it stays inside the panel or button it sits on; with the
    /// larger-text switch on as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_text_of_the_menu_and_its_dialogs_fits_its_box(string language, int width, int height, bool larger)
    {
        using var w = new MenuWorld(language: language, width: width, height: height);
        Game.Common.LargerText.Set(larger);
        // the longest shipped category name in this language names the tab
        var category = w.AddCategory(Longest(language), 4, starting: true);
        w.AddCategory(Category.MyTitle, 0);
        w.Saved.SetItemProgress(category.xmlItems[0], PuzzleMode.Ten_On_Ten, 37, false);
        w.Saved.SetItemProgress(category.xmlItems[1], PuzzleMode.Eight_On_Eight, 100, false);
        category.xmlItems[2].isNew = true;
        w.Open();
        var problems = new List<string>();
        Check(w, w.Categories!.Transform, problems);

        GameSessionData.Item = category.xmlItems[0];
        var mine = MyPicturesManager.Instance!;
        mine.deleteDialog!.messageText!.Value = Localization.Current.Get("Popups/DeletePicture/Text");
        var dialogs = new Dialog[] { w.Difficulty, w.Dialogs.gameMenuDialog!, w.Dialogs.settings!, w.Dialogs.pictureLoadingDialog!,
            mine.cropDialog!, mine.browserDialog!, mine.deleteDialog,
            w.Dialogs.dailyBonusDialog!, w.Dialogs.finishYourRewardDialog!, w.Dialogs.bankDialog! };
        GameSessionData.Mode = PuzzleMode.Five_On_Five;
        foreach (var dialog in dialogs)
        {
            w.Config.currentSceneId = 1;
            if (dialog is DifficultyDialog d) d.ShowDifficultyDialog(null, 0f);
            else dialog.ShowDialog(0f);
            w.Host.RunSeconds(0.4f);
            Check(w, dialog.Transform, problems);
            if (dialog is PictureLoadingDialog loading)
            {
                loading.notLoadedState!.SetActive(true);
                loading.loadingState!.SetActive(false);
                w.Host.Step();
                Check(w, dialog.Transform, problems);
            }
            dialog.CloseDialog();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // and no term was missing
        Assert.DoesNotContain(w.Log.Entries, e => e.Message.StartsWith("[Localization]", StringComparison.Ordinal));
    }

    /// <summary>The start screen, the privacy notice and the loading overlay's panels, under the same check.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_text_of_the_start_screens_fits_its_box(string language, int width, int height, bool larger)
    {
        using var w = new MenuWorld(language: language, width: width, height: height);
        Game.Common.LargerText.Set(larger);
        var root = new GameObject("Root");
        var art = new Game.Common.StartScene.Art();
        var screens = new Component[]
        {
            Game.Common.StartScreenLayout.Build(root.Transform, art, new Game.Configs.AppDataConfig(), null),
            Game.Common.PrivacyNoticeLayout.Build(root.Transform, art),
            Game.Common.LoadingScreenLayout.Build(root.Transform, art),
        };
        var problems = new List<string>();
        foreach (var screen in screens)
        {
            screen.GameObject.SetActive(true);
            foreach (var t in screen.GameObject.GetComponentsInChildren<Transform>(true)) t.GameObject.SetActive(true);
        }
        w.Host.Step();
        foreach (var screen in screens) Check(w, screen.Transform, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The privacy notice's paragraphs take their own height, so the gap from one section to the next is the same
    /// however many lines a paragraph wraps to in each language and text size, and the last one ends above the button.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_privacy_notice_spaces_its_sections_evenly_and_ends_them_above_its_button(string language, int width, int height, bool larger)
    {
        using var w = new MenuWorld(language: language, width: width, height: height);
        Game.Common.LargerText.Set(larger);
        var root = new GameObject("Root");
        var notice = Game.Common.PrivacyNoticeLayout.Build(root.Transform, new Game.Common.StartScene.Art());
        notice.GameObject.SetActive(true);
        w.Host.Step();
        Canvas.ForceUpdateCanvases();

        w.Host.Step();      // the card takes the stack's height on the frame after the layout
        Canvas.ForceUpdateCanvases();
        var card = notice.card!;
        var stack = (RectTransform)card.Find("Sections")!;
        var corners = card.GetWorldCorners();
        float unit = (corners[1].Y - corners[0].Y) / card.Rect.Height;
        // the card grows for long text rather than squeezing it, and still fits the screen
        var screen = ((RectTransform)notice.Transform).GetWorldCorners();
        Assert.True(corners[0].Y >= screen[0].Y && corners[1].Y <= screen[1].Y, "the notice's card runs off the screen");
        var texts = stack.GameObject.GetComponentsInChildren<Text>().ToList();
        Assert.Equal(new[] { "Section Title", "Section Body", "Section Title", "Section Body" }, texts.Select(t => t.GameObject.Name));
        float Top(Text t) => t.RectTransform.GetWorldCorners()[1].Y;
        float Bottom(Text t) => t.RectTransform.GetWorldCorners()[0].Y;
        foreach (var t in texts)
            Assert.True(Math.Abs(t.RectTransform.Rect.Height - t.PreferredHeight) < 1f,
                $"{t.GameObject.Name} is {t.RectTransform.Rect.Height:0} high for {t.PreferredHeight:0} of text");
        Assert.Equal(Game.Common.PrivacyNoticeLayout.SectionGap * unit, Bottom(texts[1]) - Top(texts[2]), 0.01f * unit);
        Assert.Equal(Game.Common.PrivacyNoticeLayout.TitleGap * unit, Bottom(texts[0]) - Top(texts[1]), 0.01f * unit);
        Assert.Equal(Game.Common.PrivacyNoticeLayout.TitleGap * unit, Bottom(texts[2]) - Top(texts[3]), 0.01f * unit);
        float buttonTop = ((RectTransform)notice.acceptButton!.Transform).GetWorldCorners()[1].Y;
        Assert.True(Bottom(texts[3]) > buttonTop + 20f * unit, "the last paragraph runs into the button");
    }

    private static string Longest(string language)
    {
        var names = new ItemsData();
        CatalogFiles.LoadCategories(names, false);
        return names.categories.Select(c => c.NameFor(language)).OrderByDescending(n => n.Length).First();
    }

    private static void Check(MenuWorld w, Transform root, List<string> problems) => Check(root, problems);

    /// <summary>Adds a line to <paramref name="problems"/> for every label under <paramref name="root"/> that is cut or out of its box.</summary>
    internal static void Check(Transform root, List<string> problems)
    {
        Canvas.ForceUpdateCanvases();
        foreach (var text in root.GameObject.GetComponentsInChildren<Text>())
        {
            if (string.IsNullOrEmpty(text.Value)) continue;
            var layout = text.Layout;
            var rect = text.RectTransform.Rect;
            string where = $"{Path(text.Transform)} \"{text.Value}\"";
            if (layout.Truncated) problems.Add(where + ": lines cut");
            if (layout.BrokeWord) problems.Add(where + ": word broken");
            if (layout.Width > rect.Width + 1f) problems.Add($"{where}: {layout.Width:0} wide in {rect.Width:0}");
            var box = Container(text.Transform);
            if (box != null && !Inside(text.RectTransform, box, layout))
                problems.Add($"{where}: outside {Path(box.Transform)}");
        }
    }

    /// <summary>The nearest panel or button above a label.</summary>
    private static RectTransform? Container(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Image>() is { Sprite: not null } || p.GameObject.GetComponent<Button>() != null)
                return (RectTransform)p;
        return null;
    }

    /// <summary>Whether the drawn lines of the label lie within the box (in world space, a pixel of slack).</summary>
    private static bool Inside(RectTransform label, RectTransform box, TextLayout layout)
    {
        var l = new Vector3[4];
        var b = new Vector3[4];
        label.GetWorldCorners(l);
        box.GetWorldCorners(b);
        float scale = (l[2].X - l[0].X) / MathF.Max(1e-3f, label.Rect.Width);
        float centreX = (l[0].X + l[2].X) / 2f;
        float left = layout.Lines.Count == 0 ? centreX : centreX - layout.Width * scale / 2f;
        float right = layout.Lines.Count == 0 ? centreX : centreX + layout.Width * scale / 2f;
        // alignment decides where the lines sit; the widest line is within the label's rect when it fits
        if (layout.Width <= label.Rect.Width + 1f) { left = l[0].X; right = l[2].X; }
        float slack = scale * 2f;
        return left >= b[0].X - slack && right <= b[2].X + slack;
    }

    private static string Path(Transform t) => t.Parent is null ? t.GameObject.Name : Path(t.Parent) + "/" + t.GameObject.Name;

    [Fact]
    public void Every_language_has_every_term_with_the_same_placeholders()
    {
        var folder = System.IO.Path.Combine(ApplicationState.FindContentFolder(), "localization");
        var tables = Localization.SupportedLanguages.ToDictionary(l => l,
            l => JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(System.IO.Path.Combine(folder, l + ".json")))!);
        var placeholders = new Regex(@"\{\d+\}");
        foreach (var (term, english) in tables["en"])
            foreach (var lang in Localization.SupportedLanguages)
            {
                Assert.True(tables[lang].TryGetValue(term, out var text), $"'{term}' missing in {lang}");
                Assert.False(string.IsNullOrWhiteSpace(text), $"'{term}' empty in {lang}");
                Assert.Equal(placeholders.Matches(english).Select(m => m.Value).Order(), placeholders.Matches(text!).Select(m => m.Value).Order());
            }
        Assert.All(Localization.SupportedLanguages, l => Assert.Equal(tables["en"].Count, tables[l].Count));
    }
}
