/*
 * Runs as a coroutine that asks the store which catalogues changed, updates just those, then
 * raises a session flag whether or not that worked.
 */
using System.Collections;
using Platform;

namespace Game.Utils;

/// <summary>Refreshes the asset store's remote catalogue at boot; a failed check or update still ends the routine.</summary>
public sealed class ContentCatalogUpdater : Component
{
    public void UpdateCatalogs() => StartCoroutine(UpdateCatalogs_Co());

    public IEnumerator UpdateCatalogs_Co()
    {
        var catalogs = new List<string>();
        var store = ScriptUtils.Store;
        var check = store.CheckForCatalogUpdates();
        yield return check;
        if (check.Status == AsyncOperationStatus.Succeeded)
        {
            // Copied before the check's handle is released below; a null result counts as no
            // changes, so the update is skipped.
            catalogs.AddRange(check.Result ?? []);
            if (catalogs.Count > 0)
            {
                var update = store.UpdateCatalogs(catalogs);
                yield return update;
                if (update.IsValid) update.Release();
            }
        }
        if (check.IsValid) check.Release();
        // GameManager sets this flag itself when no updater is wired in.
        GameSessionData.wasContentCatalogUpdated = true;
        Debug.Log("Content catalog updated");
    }
}
