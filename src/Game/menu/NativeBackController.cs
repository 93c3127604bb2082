using Platform;

namespace Game.Common;

/// <summary>
/// The back key (Escape on the desktop). In the menu it only closes the open dialogs; in the puzzle it closes
/// them, or with none open leaves for the menu (saving the game, or as the finish screen's home button once
/// the picture is complete).
/// </summary>
public class NativeBackController : Component
{
    protected override void Update()
    {
        if (!Input.BackPressed) return;
        var holder = DialogsHolder.Instance;
        var menu = GameObject.Engine.Scenes.GetSceneByName(GameScenes.Menu);
        if (menu is { IsLoaded: true })
        {
            holder?.CloseAllActiveDialogs();
            return;
        }
        if (holder != null && holder.CloseAllActiveDialogs()) return;
        var root = MenuRoot.Current;
        if (root is null) return;
        if (MenuRoot.IsPuzzleFinished) root.FinishHome();
        else root.GoToMenu(true);
    }
}
