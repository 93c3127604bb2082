/*
 * Builds the loading overlay as one object tree and hands its parts to a LoadingScreen component.
 * Build makes the canvas, a blocker and the backdrop, then has Panel make a panel for the menu,
 * the puzzle and the ads, and stores the panels and their progress fills on the component. The
 * result is transparent, lets raycasts through and has its three panels inactive, so showing it
 * takes both the group's settings and one active panel.
 */
using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>Lays out the loading overlay: the backdrop and one panel per kind of change, two of them with a progress bar.</summary>
public static class LoadingScreenLayout
{
    internal static LoadingScreen Build(Transform parent, StartScene.Art art)
    {
        var canvas = UiKit.NewCanvas("Loading Screen", RenderMode.ScreenSpaceOverlay, null, 200, match: 1f, parent: parent);
        var go = canvas.GameObject;
        var overlay = go.AddComponent<LoadingScreen>();
        // while it covers the screen, nothing behind it takes keyboard focus
        go.AddComponent<FocusScope>();
        overlay.canvasGroup = UiKit.Group(go);
        overlay.canvasGroup.Alpha = 0f;
        // The Blocker below is a raycast target, so the group must not block while the overlay is
        // transparent, or the screen underneath would get no input.
        overlay.canvasGroup.BlocksRaycasts = false;
        var back = UiKit.Image("Blocker", go.Transform, null, Theme.Background);
        back.RaycastTarget = true;
        UiKit.Stretch(back.RectTransform);
        StartScene.Backdrop(go.Transform, art);

        overlay.menuPanel = Panel(go.Transform, art, "Menu Panel", UiKit.Term("Loading/Menu", "Back to the pictures…"), out _);
        overlay.puzzlePanel = Panel(go.Transform, art, "Puzzle Panel", UiKit.Term("Loading/Puzzle", "Laying out the pieces…"), out var puzzleFill);
        // Panel leaves the fill null only for the name "Menu Panel", so it is set here and for the
        // ads panel.
        overlay.puzzleFill = puzzleFill!;
        overlay.adsPanel = Panel(go.Transform, art, "Ads Panel", UiKit.Term("Loading/Reward", "Preparing your reward…"), out var adsFill);
        overlay.adsFill = adsFill!;
        overlay.menuPanel.SetActive(false);
        overlay.puzzlePanel.SetActive(false);
        overlay.adsPanel.SetActive(false);
        return overlay;
    }

    private static GameObject Panel(Transform parent, StartScene.Art art, string name, string caption, out Image? fill)
    {
        var panel = UiKit.Rect(name, parent);
        UiKit.Stretch(panel);
        var logo = StartScene.Logo(panel, art, 300f);
        UiKit.Place(logo, new Vector2(0.5f, 0.5f), new Vector2(0f, 170f), new Vector2(300f, 300f));
        var text = UiKit.Label("Caption", panel, caption, Theme.HeadingSize, Theme.Ink, bold: true, font: Theme.TitleFont);
        UiKit.Place(text.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(960f, 90f));
        fill = null;
        // The name decides whether there is a bar, so renaming the menu panel in Build without
        // changing this test would give it one.
        if (name != "Menu Panel")
        {
            var track = UiKit.ProgressBar("Progress", panel, 18f, Theme.PanelShade, Theme.Primary, 0f, out var bar);
            UiKit.Place(track.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -210f), new Vector2(640f, 18f));
            fill = bar;
        }
        return panel.GameObject;
    }
}
