using Platform;

namespace Game.Utils;

/// <summary>Teaches the asset store the game's own asset types.</summary>
public static class GameAssetLoaders
{
    /// <summary>Registers the loaders once per store; later calls do nothing.</summary>
    public static void Register(AssetStore store)
    {
        if (!store.HasLoader<GridParameters>())
            store.RegisterLoader<GridParameters>((bytes, key) => GridParametersAsset.Parse(Utf8Text.Decode(bytes)));
        if (!store.HasLoader<VectorDocument>())
            store.RegisterLoader<VectorDocument>((bytes, key) =>
            {
                var doc = VectorDocumentSerializer.Deserialize(bytes);
                doc.Name = Path.GetFileNameWithoutExtension(key);
                return doc;
            });
    }
}
