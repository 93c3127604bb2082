/*
 * Fills the two count labels from the saved data. The coroutine waits for IsDataReady before
 * touching that data, and ends without changing the labels if no root exists at start. Later
 * progress is not followed while the component lives.
 */
using System.Collections;
using System.Globalization;
using Game.Common;
using Platform;

namespace Game.Menu;

/// <summary>The numbers of finished and of started pictures, set once per menu load.</summary>
public class MenuProgressBar : Component
{
    public Text? doneText;
    public Text? startedText;

    protected override void Start() => StartCoroutine(Start_Co());

    private IEnumerator Start_Co()
    {
        var root = MenuRoot.Current;
        if (root is null) yield break;
        yield return new WaitUntil(() => root.IsDataReady);
        var saved = root.ItemsData.SavedData;
        doneText?.SetText(saved.GetFinishedItemsCount().ToString(CultureInfo.InvariantCulture));
        startedText?.SetText(saved.GetStartedItemsCount().ToString(CultureInfo.InvariantCulture));
    }
}
