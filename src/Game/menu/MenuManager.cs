using System.Collections;
using Game.Common;
using Game.Utils;
using Platform;

namespace Game.Menu;

/// <summary>Root of the menu scene: builds the pages once all boot data is ready, and opens the game menu.</summary>
public class MenuManager : Component
{
    public CategoriesManager? categoriesManager;

    [ThreadStatic] private static MenuManager? _instance;

    public static MenuManager? Instance =>
        _instance != null && !_instance.GameObject.IsDestroyed && _instance.GameObject.Engine == Engine.Current ? _instance : null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void Start() => StartCoroutine(Start_Co());

    private IEnumerator Start_Co()
    {
        var root = MenuRoot.Current;
        if (root is null) yield break;
        root.Config.currentSceneId = 0;
        GameSessionData.isResume = false;
        yield return new WaitUntil(() => root.IsDataReady);
        if (categoriesManager != null) categoriesManager.Init();
        if (GameSessionData.MenuWasLoaded) root.UncoverScene(1f);
    }

    /// <summary>The menu button: click sound, then the game menu without delay.</summary>
    public void OnMenuButtonClick()
    {
        MenuRoot.PlayClick();
        MenuRoot.Current?.Dialogs?.gameMenuDialog?.ShowDialog(0f);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
