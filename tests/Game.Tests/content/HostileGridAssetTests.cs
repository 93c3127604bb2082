/*
 * Checks that a damaged grid asset fails only its own load. Corpus files are copied into the
 * content folder under the keys of two grids, both are requested from one store, and the fixture
 * runs until both handles are done. xUnit creates a new instance for each row and disposes it
 * afterwards, so no row sees another's files.
 */
using Game.Utils;
using Platform;
using TestSupport;

namespace Game.Tests.Content;

public class HostileGridAssetTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("grid/vertex_nan.asset")]
    [InlineData("grid/viewbox_infinity.asset")]
    [InlineData("grid/count_claims_2g.asset")]
    public void A_damaged_grid_asset_fails_its_handle_while_a_sound_one_loads(string file)
    {
        var store = AssetStore.For(_f.Host.Engine);
        GameAssetLoaders.Register(store);
        var bad = Pathes.GetPathToAssetGridSVG("5x5");
        var good = Pathes.GetPathToAssetGridSVG("6x6");
        foreach (var (key, source) in new[] { (bad, file), (good, "grid/triangle_ok.asset") })
        {
            var path = Path.Combine(_f.Root, "content", key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, Corpus.Bytes(source));
        }
        // The failure is announced before loading starts, and the expected text is the damaged
        // asset's key.
        _f.Host.ExpectError(bad);

        var badHandle = store.LoadAssetAsync<VectorDocument>(bad);
        var goodHandle = store.LoadAssetAsync<VectorDocument>(good);

        Assert.True(_f.RunUntil(() => badHandle.IsDone && goodHandle.IsDone), "a grid load never completed");
        Assert.Equal(AsyncOperationStatus.Failed, badHandle.Status);
        Assert.Equal(AsyncOperationStatus.Succeeded, goodHandle.Status);
        Assert.Equal("6x6_grid", goodHandle.Result!.Name);
        badHandle.Release();
        goodHandle.Release();
    }
}
