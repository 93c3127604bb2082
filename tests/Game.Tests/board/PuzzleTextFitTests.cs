/*
 * Checks that the puzzle scene's texts fit their boxes in four languages and two screen shapes
 * with larger text on. Language and text size are set before the scene opens, so its labels are
 * built with them, and each root canvas then goes to MenuTextFitTests.Check, which adds what it
 * finds to one list.
 */
using Game.Common;
using Game.Tests.Menu;
using Platform;

namespace Game.Tests.Board;

/// <summary>The puzzle scene's labels (top bar, tools, trays, the finish screen) fit their boxes, with larger text too.</summary>
[Collection("Board")]
public class PuzzleTextFitTests
{
    public static TheoryData<string, int, int> Shapes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var lang in new[] { "en", "ru", "es", "pt" })
            foreach (var (w, h) in new[] { (540, 960), (1536, 2048) })
                data.Add(lang, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_text_of_the_puzzle_fits_its_box_with_larger_text(string language, int width, int height)
    {
        using var w = new SceneWorld(width: width, height: height);
        Localization.Current.SetLanguage(language);
        LargerText.Set(true);
        Assert.True(w.Open(PuzzleMode.Five_On_Five));
        var finish = w.Session.finishManager!.finishScreen!;
        // Hidden parts of the finish screen are switched on so that they are checked too; the
        // frame after this lets them settle.
        foreach (var t in finish.GameObject.GetComponentsInChildren<Transform>(true)) t.GameObject.SetActive(true);
        w.Host.Step();
        var problems = new List<string>();
        foreach (var canvas in Component.FindObjectsOfType<Canvas>().Where(c => c.IsRootCanvas))
            MenuTextFitTests.Check(canvas.Transform, problems);
        // Asserting once on the whole list makes a failing case name all its problems together.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
