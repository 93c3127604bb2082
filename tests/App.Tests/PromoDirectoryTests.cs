/*
 * Checks promotion publishing from end to end: a source in a temporary content folder is built,
 * written to a served folder and fetched over HTTP by the game's own client. The constructor
 * prepares the folders and starts the server, Publish turns the source into served files, and
 * RunClient runs a headless game against the server's address. Tests then compare bytes and names
 * in three places: the built directory, the served "promo" folder and the client's "Promo" cache.
 * Publish must come before RunClient, and runs given the same data folder share its cache.
 */
using System.Diagnostics;
using System.Text.Json;
using App.Tools;
using Game.Promo;
using Platform;
using Platform.Headless;

namespace App.Tests;

/// <summary>
/// The promotion directory as the publisher writes it, served by the content server's own static file server and
/// read by the game's cross-promotion over real HTTP.
/// </summary>
public sealed class PromoDirectoryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's folders, server or
    /// edited source.
    /// </summary>
    private readonly TempFolder _tmp = new();
    private readonly string _content;
    private readonly string _served;
    private readonly StaticFileServer _server;

    public PromoDirectoryTests()
    {
        // A content folder with the shipped promotion source and interface icons only.
        _content = _tmp["content"];
        // The shipped files are copied, not used in place, because tests rewrite the source file.
        var shipped = ApplicationState.FindContentFolder();
        foreach (var folder in new[] { PromoPublisher.FolderName, VectorSprites.FolderName })
        {
            Directory.CreateDirectory(Path.Combine(_content, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, folder)))
                File.Copy(file, Path.Combine(_content, folder, Path.GetFileName(file)));
        }
        _served = Directory.CreateDirectory(_tmp["served"]).FullName;
        // Port 0 leaves the choice of port to the system, so the address must be read from
        // BaseUrl.
        _server = new StaticFileServer(_served, 0);
        _server.Start();
    }

    /// <summary>
    /// The server stops before the folder it serves from is deleted.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _tmp.Dispose();
    }

    /// <summary>
    /// Reads the content folder anew on each call, so a source edited between two calls shows in
    /// the second result.
    /// </summary>
    private PromoPublisher.Directory Publish()
    {
        var directory = PromoPublisher.Build(_content)!;
        PromoPublisher.Write(directory, _served);
        return directory;
    }

    /// <summary>One run of the game's cross-promotion on <paramref name="dataFolder"/>, until every icon is present.</summary>
    private (OnlinePromo Promo, List<string> Lines) RunClient(string dataFolder, int icons)
    {
        using var host = new HeadlessHost(64, 64);
        host.Engine.App.PersistentDataPath = dataFolder;
        var go = new GameObject("Promo");
        // The object stays inactive until its fields are set, so the component does not start
        // without the URL and the zero delay.
        go.SetActive(false);
        var promo = go.AddComponent<OnlinePromo>();
        promo.promoDirUrlGoogle = _server.BaseUrl + PromoPublisher.FolderName + "/";
        promo.sessionId = () => 2;
        promo.showPromoAfterSec = 0;
        go.SetActive(true);
        var watch = Stopwatch.StartNew();
        // Downloads finish in real time, so frames alternate with short sleeps. Running out of the
        // 30 seconds throws nothing: the caller's assertions then fail on what is missing.
        while (promo.iconsUploadedCount < icons && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Sleep(1);
        }
        host.RunFrames(2);
        // Stored preferences are written before the host is disposed, so that a later run on the
        // same data folder can find them.
        PlayerPrefs.Save();
        // The log is copied to a list here because the host is disposed on return.
        return (promo, host.Log.Entries.Select(e => e.Message).ToList());
    }

    /// <summary>
    /// Three client runs share one data folder: the first fills the cache, the second must live off
    /// it, and the third must replace it.
    /// </summary>
    [Fact]
    public void The_client_downloads_the_published_directory_caches_it_and_downloads_again_only_for_a_new_version()
    {
        var first = Publish();
        var catalogue = JsonSerializer.Deserialize<PromoStruct>(File.ReadAllText(Path.Combine(_served, "promo", "data.json")))!;
        Assert.Equal(first.Version, catalogue.version);
        Assert.Equal(first.Icons.Select(i => i.Name), catalogue.items!.Select(i => i.icon));
        Assert.All(first.Icons, i => Assert.Equal(i.Png, File.ReadAllBytes(Path.Combine(_served, "promo", i.Name))));

        var data = Directory.CreateDirectory(_tmp["data"]).FullName;
        var (promo, lines) = RunClient(data, first.Icons.Count);
        Assert.True(promo.isPromoAvailable, string.Join("\n", lines));
        Assert.All(first.Icons, i => Assert.Equal(i.Png, File.ReadAllBytes(Path.Combine(data, "Promo", i.Name))));
        Assert.True(promo.TryGetNextPromoItem(out var next));
        Assert.Equal(catalogue.items![0].app, next!.app);
        // The exact count also catches an icon that was loaded twice.
        Assert.Equal(first.Icons.Count, lines.Count(l => l.StartsWith("Promo icon loaded - ", StringComparison.Ordinal)));

        // Same version, icons on disk: the next run fetches the catalogue and no icon.
        var (again, againLines) = RunClient(data, first.Icons.Count);
        // The count includes icons taken from disk: it is full here although no download was
        // started, which is also why RunClient can wait on it in a cached run.
        Assert.Equal(first.Icons.Count, again.iconsUploadedCount);
        Assert.Contains("Promo struct loaded.", againLines);
        Assert.DoesNotContain(againLines, l => l.StartsWith("Promo icon start load", StringComparison.Ordinal));

        // A changed colour is a new version: every icon comes again and replaces the cached one.
        var source = Path.Combine(_content, PromoPublisher.FolderName, PromoPublisher.SourceFileName);
        // This relies on the source containing exactly #C8507A and on the first icon using it.
        // Otherwise the text or that icon stays the same and the checks for a difference below
        // fail.
        AtomicFile.WriteAllText(source, File.ReadAllText(source).Replace("#C8507A", "#20A070", StringComparison.Ordinal));
        var second = Publish();
        Assert.NotEqual(first.Version, second.Version);
        Assert.NotEqual(first.Icons[0].Png, second.Icons[0].Png);
        var (_, thirdLines) = RunClient(data, second.Icons.Count);
        Assert.Equal(second.Icons.Count, thirdLines.Count(l => l.StartsWith("Promo icon loaded - ", StringComparison.Ordinal)));
        Assert.All(second.Icons, i => Assert.Equal(i.Png, File.ReadAllBytes(Path.Combine(data, "Promo", i.Name))));
    }

    [Fact]
    public void Publishing_twice_gives_the_same_version_and_drops_icons_no_longer_listed()
    {
        var first = Publish();
        // Plants a valid PNG that the source does not list, so only its absence from the list can
        // be the reason to remove it.
        AtomicFile.WriteAllBytes(Path.Combine(_served, "promo", "gone.png"), first.Icons[0].Png);
        var second = Publish();
        Assert.Equal(first.Version, second.Version);
        // Both sides are sorted because the order of GetFiles is not guaranteed. Equality means
        // that nothing is missing and nothing extra is left.
        Assert.Equal(first.Icons.Select(i => i.Name).Append("data.json").Order(StringComparer.Ordinal),
            Directory.GetFiles(Path.Combine(_served, "promo")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each first value is the inside of the items array, so the last case, an empty string, gives
    /// {"items":[]} and tests the lower limit of the count.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        // source items, what the error names
        { """{"icon":"../up.png","app":"a","name":"A","symbol":"star","color":"#102030"}""", "'../up.png' is not a plain file name" },
        { """{"icon":"sub/a.png","app":"a","name":"A","symbol":"star","color":"#102030"}""", "'sub/a.png' is not a plain file name" },
        { """{"icon":"a.jpg","app":"a","name":"A","symbol":"star","color":"#102030"}""", "ending in .png" },
        { """{"icon":"a.png","app":"a","name":"A","symbol":"nothing","color":"#102030"}""", "names symbol 'nothing'" },
        { """{"icon":"a.png","app":"a","name":"A","symbol":"../icons/star","color":"#102030"}""", "not an icon name" },
        { """{"icon":"a.png","app":"a","name":"A","symbol":"star","color":"red"}""", "colour 'red'" },
        { """{"icon":"a.png","app":"","name":"A","symbol":"star","color":"#102030"}""", "needs an app id and a name" },
        { """{"icon":"a.png","app":"a","name":"A","symbol":"star","color":"#102030"},{"icon":"a.png","app":"b","name":"B","symbol":"star","color":"#102030"}""", "listed twice" },
        { "", "must list 1 to" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_is_refused_naming_the_item(string items, string message)
    {
        // With $$ only double braces insert a value, so the single braces stay as JSON.
        AtomicFile.WriteAllText(Path.Combine(_content, PromoPublisher.FolderName, PromoPublisher.SourceFileName), $$"""{"items":[{{items}}]}""");
        var e = Assert.Throws<InvalidDataException>(() => PromoPublisher.Build(_content));
        Assert.Contains(message, e.Message);
    }
}
