using System.Collections;
using System.Numerics;
using Platform;

namespace Game.Utils;

/// <summary>Per-grid-size tables, the asset loading routines every screen uses, and small geometry helpers.</summary>
public static class ScriptUtils
{
    private const string ModeNone = "Mode is None!";
    private const string ModeDefault = "Mode is Dafault!";

    /// <summary>The number of pieces of the grid size.</summary>
    public static int ConvertPuzzleModeToInt(PuzzleMode mode)
    {
        switch (mode)
        {
            case PuzzleMode.Five_On_Five: return 25;
            case PuzzleMode.Six_On_Six: return 36;
            case PuzzleMode.Eight_On_Eight: return 64;
            case PuzzleMode.Ten_On_Ten: return 100;
            case PuzzleMode.Twelve_On_Twelve: return 144;
            case PuzzleMode.Fifteen_On_Fifteen: return 225;
            case PuzzleMode.Twenty_On_Twenty: return 400;
            case PuzzleMode.TwentyFive_On_TwentyFive: return 625;
            case PuzzleMode.None: Debug.LogError(ModeNone); return 0;
            default: Debug.LogError(ModeDefault); return 25;
        }
    }

    /// <summary>The side length n of the grid.</summary>
    public static int GetSizeOneSideGrid(PuzzleMode mode)
    {
        switch (mode)
        {
            case PuzzleMode.Five_On_Five:
            case PuzzleMode.Six_On_Six:
            case PuzzleMode.Eight_On_Eight:
            case PuzzleMode.Ten_On_Ten:
            case PuzzleMode.Twelve_On_Twelve:
            case PuzzleMode.Fifteen_On_Fifteen:
            case PuzzleMode.Twenty_On_Twenty:
            case PuzzleMode.TwentyFive_On_TwentyFive:
                return (int)mode;
            case PuzzleMode.None: Debug.LogError(ModeNone); return 5;
            default: Debug.LogError(ModeDefault); return 5;
        }
    }

    /// <summary>The asset name part of the grid size: "5x5" … "25x25".</summary>
    public static string ConvertPuzzleModeToString(PuzzleMode mode)
    {
        switch (mode)
        {
            case PuzzleMode.Five_On_Five: return "5x5";
            case PuzzleMode.Six_On_Six: return "6x6";
            case PuzzleMode.Eight_On_Eight: return "8x8";
            case PuzzleMode.Ten_On_Ten: return "10x10";
            case PuzzleMode.Twelve_On_Twelve: return "12x12";
            case PuzzleMode.Fifteen_On_Fifteen: return "15x15";
            case PuzzleMode.Twenty_On_Twenty: return "20x20";
            case PuzzleMode.TwentyFive_On_TwentyFive: return "25x25";
            case PuzzleMode.None: Debug.LogError(ModeNone); return "5x5";
            default: Debug.LogError(ModeDefault); return "5x5";
        }
    }

    /// <summary>Local offset of a piece's shadow: down and to the right, slightly behind.</summary>
    public static Vector3 GetTileShadowPositionByMode(PuzzleMode mode)
    {
        float v = mode switch
        {
            PuzzleMode.Five_On_Five => 0.024f,
            PuzzleMode.Six_On_Six => 0.022f,
            PuzzleMode.Eight_On_Eight => 0.02f,
            PuzzleMode.Ten_On_Ten => 0.018f,
            PuzzleMode.Twelve_On_Twelve => 0.016f,
            PuzzleMode.Fifteen_On_Fifteen => 0.014f,
            PuzzleMode.Twenty_On_Twenty => 0.012f,
            PuzzleMode.TwentyFive_On_TwentyFive => 0.01f,
            _ => 0f,
        };
        return v == 0f ? Vector3.Zero : new Vector3(v, -v, 0.0001f);
    }

    /// <summary>The camera's minimum size coefficient; 1.1 times larger on a wide tablet.</summary>
    public static float GetMinOrthoSizeCoefficientByMode(PuzzleMode mode, bool isWideTabled)
    {
        float k = mode switch
        {
            PuzzleMode.Eight_On_Eight => 0.55f,
            PuzzleMode.Ten_On_Ten => 0.545f,
            PuzzleMode.Twelve_On_Twelve => 0.54f,
            PuzzleMode.Fifteen_On_Fifteen => 0.53f,
            PuzzleMode.Twenty_On_Twenty => 0.53f,
            PuzzleMode.TwentyFive_On_TwentyFive => 0.525f,
            _ => 0f,
        };
        return isWideTabled ? k * 1.1f : k;
    }

    /// <summary>The snapping distance: tolerance for installing a piece and for joining neighbours.</summary>
    public static float GetTileMagnetDistanceByMode(PuzzleMode mode) => mode switch
    {
        PuzzleMode.Five_On_Five => 0.25f,
        PuzzleMode.Six_On_Six => 0.21f,
        PuzzleMode.Eight_On_Eight => 0.17f,
        PuzzleMode.Ten_On_Ten => 0.14f,
        PuzzleMode.Twelve_On_Twelve => 0.11f,
        PuzzleMode.Fifteen_On_Fifteen => 0.09f,
        PuzzleMode.Twenty_On_Twenty => 0.07f,
        PuzzleMode.TwentyFive_On_TwentyFive => 0.06f,
        _ => 0f,
    };

    /// <summary>How many pieces one use of the magnet places.</summary>
    public static int GetMagneticTilesCountByMode(PuzzleMode mode) => mode switch
    {
        PuzzleMode.Five_On_Five => 2,
        PuzzleMode.Six_On_Six => 3,
        PuzzleMode.Eight_On_Eight => 4,
        PuzzleMode.Ten_On_Ten => 5,
        PuzzleMode.Twelve_On_Twelve => 6,
        PuzzleMode.Fifteen_On_Fifteen => 7,
        PuzzleMode.Twenty_On_Twenty => 8,
        PuzzleMode.TwentyFive_On_TwentyFive => 9,
        _ => 1,
    };

    /// <summary>The current engine's asset store, with the game's loaders registered.</summary>
    public static AssetStore Store
    {
        get
        {
            var store = AssetStore.Current;
            GameAssetLoaders.Register(store);
            store.MapToDataFolder(MyPictures.FolderName);
            return store;
        }
    }

    /// <summary>
    /// Loads the asset of type T under the key. In the frame it starts and once per frame after that: when the
    /// load succeeded, <paramref name="onSuccess"/> receives the handle (its owner must release it); when it
    /// failed, <paramref name="onFailed"/> runs; while it runs, <paramref name="onUpdate"/> gets the progress.
    /// An asset that is already loaded reaches onSuccess in the same frame, without any onUpdate.
    /// </summary>
    public static IEnumerator LoadAsset_Co<T>(string key, Action<AssetHandle<T>>? onSuccess = null, Action? onFailed = null, Action<float>? onUpdate = null)
        => LoadAsset_Co(key, null, onSuccess, onFailed, onUpdate);

    /// <summary>As <see cref="LoadAsset_Co{T}(string, Action{AssetHandle{T}}?, Action?, Action{float}?)"/>, loading <paramref name="fallbackKey"/> when <paramref name="key"/> is missing or refused.</summary>
    public static IEnumerator LoadAsset_Co<T>(string key, string? fallbackKey, Action<AssetHandle<T>>? onSuccess = null, Action? onFailed = null, Action<float>? onUpdate = null)
    {
        var handle = Store.LoadAssetAsync<T>(key, fallbackKey);
        while (true)
        {
            if (handle.IsDone)
            {
                if (handle.Status == AsyncOperationStatus.Succeeded)
                {
                    onSuccess?.Invoke(handle);
                }
                else
                {
                    // nobody receives a failed handle, so it is given back here
                    if (handle.IsValid) handle.Release();
                    onFailed?.Invoke();
                }
                yield break;
            }
            onUpdate?.Invoke(handle.PercentComplete);
            yield return null;
        }
    }

    /// <summary>Calls back with true when the key still needs a download; a failed query never calls back.</summary>
    public static IEnumerator CheckAssetDownloaded_Co(string assetKey, Action<bool>? onComplete)
    {
        var op = Store.GetDownloadSizeAsync(assetKey);
        yield return op;
        if (op.Status == AsyncOperationStatus.Succeeded) onComplete?.Invoke(op.Result > 0);
        if (op.IsValid) op.Release();
    }

    public static void ReleaseAsset(AssetOperation? handle)
    {
        if (handle is { IsValid: true }) handle.Release();
    }

    public static void ReleaseAssets(IEnumerable<AssetOperation?>? handles)
    {
        if (handles is null) return;
        foreach (var h in handles) ReleaseAsset(h);
    }

    /// <summary>The world position of a UI rectangle's centre (midpoint of its bottom-left and top-right corners).</summary>
    public static Vector2 GetRectWorldPos(RectTransform rect)
    {
        var c = rect.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
    }

    /// <summary>The rectangle's world centre; worldSize is the world length of its bottom edge (x) and left edge (y).</summary>
    public static Vector2 GetRectWorldPosAndSize(RectTransform rect, out Vector2 worldSize)
    {
        var c = rect.GetWorldCorners();
        worldSize = new Vector2(Vector3.Distance(c[0], c[3]), Vector3.Distance(c[0], c[1]));
        return new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
    }

    /// <summary>Where the infinite lines A1A2 and B1B2 cross; (0, 0) with found = false when they are parallel.</summary>
    public static Vector2 FindIntersectionPointCoordinates(Vector2 A1, Vector2 A2, Vector2 B1, Vector2 B2, out bool found)
    {
        float d = (B2.X - B1.X) * (A2.Y - A1.Y) - (B2.Y - B1.Y) * (A2.X - A1.X);
        if (d == 0f)
        {
            found = false;
            return Vector2.Zero;
        }
        float mu = ((A1.X - B1.X) * (A2.Y - A1.Y) - (A1.Y - B1.Y) * (A2.X - A1.X)) / d;
        found = true;
        return new Vector2(B1.X + mu * (B2.X - B1.X), B1.Y + mu * (B2.Y - B1.Y));
    }
}
