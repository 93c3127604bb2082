using System.Globalization;
using System.Runtime.CompilerServices;
using Platform;

namespace Game.Utils;

/// <summary>Asset keys of previews, pictures and grid assets, and the game's own files in the data folder.</summary>
public static class Pathes
{
    private static readonly ConditionalWeakTable<Engine, string> SavedDataPaths = new();

    // the player's own pictures live in the data folder under keys of their own
    public static string GetPathToAssetPreview(int categoryId, string itemName) =>
        categoryId == MyPictures.CategoryId ? MyPictures.PreviewKey(itemName)
            : string.Format(CultureInfo.InvariantCulture, "Previews/{0}/{1}.jpg", categoryId, itemName);

    public static string GetPathToAssetContent(int categoryId, string itemName) =>
        categoryId == MyPictures.CategoryId ? MyPictures.PictureKey(itemName)
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1}.jpg", categoryId, itemName);

    public static string GetPathToAssetGridSVG(string modeString) => "Grids/" + modeString + "_grid.asset";
    public static string GetPathToAssetGridShadow(string modeString) => "Grids/" + modeString + "_shadow.png";
    public static string GetPathToAssetGridParameters(string modeString) => "Grids/" + modeString + "_params.asset";
    public static string GetPathToAssetGridGlare(string modeString) => "Grids/" + modeString + "_glare.png";

    /// <summary>The packed twin of a generated map's PNG key ("Grids/5x5_shadow.png" → "Grids/5x5_shadow.pimg"), which loads without PNG decoding.</summary>
    public static string PackedMapKey(string pngKey) => Path.ChangeExtension(pngKey, PackedImage.Extension);

    /// <summary>The save file; computed once per engine, on first use.</summary>
    public static string PathToSavedData =>
        SavedDataPaths.GetValue(Engine.Current, _ => Path.Combine(Application.PersistentDataPath, Game.Struct.SavedData.FileName));

    public static string GetPathToShareImage() => Path.Combine(Application.PersistentDataPath, "share.jpg");
}
