using Platform.Headless;

namespace Platform.Tests.Services;

public class GallerySaveTests
{
    private static (bool ok, string path) Save(HeadlessHost host, DesktopGalleryService g, byte[] bytes, string name)
    {
        (bool, string)? result = null;
        g.SaveImage(bytes, "Jigsaw Atelier", name, (ok, path) => result = (ok, path));
        // The save runs on the thread pool, which the parallel test run can keep busy for seconds: the limit only
        // guards against a save that never reports back.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (result == null && clock.Elapsed < TimeSpan.FromSeconds(30)) { host.Step(); Thread.Sleep(2); }
        return result ?? throw new TimeoutException("the gallery never reported back");
    }

    public static TheoryData<string, byte[][], string[]> Cases => new()
    {
        // same picture twice in one second: one file
        { "7-5-9.jpg", [[1, 2, 3], [1, 2, 3]], ["7-5-9.jpg", "7-5-9.jpg"] },
        // another picture at the same time of day: a new name, the older one kept
        { "7-5-9.jpg", [[1, 2, 3], [9, 9, 9], [1, 2, 3, 4]], ["7-5-9.jpg", "7-5-9-2.jpg", "7-5-9-3.jpg"] },
        // the second picture again finds its own earlier file
        { "7-5-9.jpg", [[1, 2, 3], [9, 9, 9], [9, 9, 9]], ["7-5-9.jpg", "7-5-9-2.jpg", "7-5-9-2.jpg"] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_save_never_replaces_another_picture_and_a_repeat_gives_one_file(string name, byte[][] saves, string[] expected)
    {
        var folder = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(64, 64);
        try
        {
            var g = new DesktopGalleryService(host.Engine, folder);
            var paths = saves.Select(b => Save(host, g, b, name)).ToArray();
            Assert.All(paths, p => Assert.True(p.ok));
            Assert.Equal(expected, paths.Select(p => Path.GetFileName(p.path)));
            var album = Path.Combine(folder, "Jigsaw Atelier");
            Assert.Equal(expected.Distinct().Order(), Directory.GetFiles(album).Select(Path.GetFileName).Order());
            for (int i = 0; i < saves.Length; i++) Assert.Equal(saves[i], File.ReadAllBytes(paths[i].path));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
