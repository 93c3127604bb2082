using System.Text;
using Platform;

namespace Game.Utils;

/// <summary>Teaches the asset store the game's own asset types.</summary>
public static class GameAssetLoaders
{
    /// <summary>Registers the loaders once per store; later calls do nothing.</summary>
    public static void Register(AssetStore store)
    {
        if (!store.HasLoader<GridParameters>())
            store.RegisterLoader<GridParameters>((bytes, key) => GridParametersAsset.Parse(DecodeText(bytes)));
        if (!store.HasLoader<VectorDocument>())
            store.RegisterLoader<VectorDocument>((bytes, key) =>
            {
                var doc = VectorDocumentSerializer.Deserialize(bytes);
                doc.Name = Path.GetFileNameWithoutExtension(key);
                return doc;
            });
    }

    private static string DecodeText(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}
