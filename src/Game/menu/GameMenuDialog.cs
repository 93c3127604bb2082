/*
 * Adapts the menu to the current scene each time it is about to show, then routes its buttons to
 * the application root or to another dialog. The root is looked up afresh on every call, and
 * without one the buttons that need it do nothing beyond closing the dialog.
 */
using System.Numerics;
using Game.Common;
using Game.Struct;
using Platform;

namespace Game.Dialogs;

/// <summary>The game menu: home (in the puzzle only), settings, rate, terms of use, privacy policy, share.</summary>
public class GameMenuDialog : Dialog
{
    public const float StarEditionHeightWithHome = 1540f;
    public const float StarEditionHeight = 1300f;

    public GameObject? home;
    /// <summary>Body heights with and without the home button in editions that size the body to its buttons; 0 leaves it.</summary>
    public float heightWithHome;
    public float heightWithoutHome;

    public override void PreparingToShow()
    {
        // With no root this counts as being outside the puzzle, so home is hidden and
        // heightWithoutHome applies.
        var root = MenuRoot.Current;
        bool inPuzzle = root?.Config.currentSceneId == 1;
        home?.SetActive(inPuzzle);
        if (body != null)
        {
            var rect = (RectTransform)body.Transform;
            // In StarEdition the body is 1540 high in the puzzle and 1300 elsewhere; other
            // editions use the two fields.
            float height = root?.Config.gameType == GameType.StarEdition
                ? inPuzzle ? StarEditionHeightWithHome : StarEditionHeight
                : inPuzzle ? heightWithHome : heightWithoutHome;
            if (height > 0f) rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        }
        base.PreparingToShow();
    }

    public void OnHomeClick()
    {
        MenuRoot.PlayClick();
        CloseDialog();
        var root = MenuRoot.Current;
        // Leaves with saving only while the puzzle is unfinished; after completion the button just
        // closes this dialog.
        if (root != null && !MenuRoot.IsPuzzleFinished) root.GoToMenu(true);
    }

    public void OnSettingsClick()
    {
        MenuRoot.PlayClick();
        CloseDialogBeforeAnotherDialog();
        MenuRoot.Current?.Dialogs?.settings?.ShowDialog(0f);
    }

    public void OnRateClick()
    {
        MenuRoot.PlayClick();
        var root = MenuRoot.Current;
        root?.OpenUrl(root.Config.appData.GetAppMarketUrl());
    }

    public void OnTermsOfServicesClick()
    {
        var root = MenuRoot.Current;
        root?.OpenUrl(root.Config.appData.UrlTermsOfUse);
    }

    public void OnPrivacyPolicyClick()
    {
        var root = MenuRoot.Current;
        root?.OpenUrl(root.Config.appData.UrlPrivacyPolicy);
    }

    public void OnShareClick()
    {
        MenuRoot.PlayClick();
        MenuRoot.Current?.ShareApp("");
    }
}
