/*
 * Exercises file name cleaning, the choice of pictures folder, gallery saves and picture sharing
 * on real files below the fixture's temporary root. A gallery save answers through a callback that
 * arrives only while the host runs frames, so the tests start the save, pump or step the host, and
 * only then read the outcome. Sharing finishes within its call and passes the copied file to a
 * launcher, which is replaced by one that records the request.
 */
namespace Platform.Tests.Services;

public class GalleryAndShareTests : IDisposable
{
    private readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Nothing creates this folder in advance: a save or share has to make it, and the failure test
    /// puts a plain file at the same path.
    /// </summary>
    private string Pictures => Path.Combine(_f.Root, "Pictures");

    /// <summary>
    /// The rows fit separators, colons and control characters turning into underscores and outer
    /// dots and spaces being trimmed: "../../.bashrc" becomes ".._.._.bashrc", then "_.._.bashrc".
    /// A name with nothing useful left, such as "///" or "..", gives the fallback.
    /// </summary>
    [Theory]
    [InlineData("12-5-9.jpg", "12-5-9.jpg")]
    [InlineData("../../.bashrc", "_.._.bashrc")]
    [InlineData("..", "fallback.jpg")]
    [InlineData(".", "fallback.jpg")]
    [InlineData("/etc/passwd", "_etc_passwd")]
    [InlineData("..\\..\\win.ini", "_.._win.ini")]
    [InlineData("C:\\x.jpg", "C__x.jpg")]
    [InlineData("a\0b\n.jpg", "a_b_.jpg")]
    [InlineData("   ", "fallback.jpg")]
    [InlineData("///", "fallback.jpg")]
    [InlineData(" .hidden.jpg. ", "hidden.jpg")]
    [InlineData("pic\u202Egpj.exe", "pic_gpj.exe")]
    [InlineData("sea 🌊.jpg", "sea 🌊.jpg")]
    [InlineData("", "fallback.jpg")]
    [InlineData(null, "fallback.jpg")]
    public void Hostile_file_names_are_cleaned_into_one_name(string? name, string expected)
    {
        var cleaned = SafeFileName.Clean(name, "fallback.jpg");
        Assert.Equal(expected, cleaned);
        var path = SafeFileName.Combine(Pictures, name, "fallback.jpg");
        // The parent must equal the pictures folder exactly, so a name with separators may not
        // even create a subfolder.
        Assert.Equal(Path.GetFullPath(Pictures), Path.GetDirectoryName(path));
    }

    [Fact]
    public void Long_names_are_cut_keeping_their_extension_and_whole_characters()
    {
        // The emoji takes two UTF-16 units, at indexes 119 and 120, so a cut after 120 units would
        // leave half a character. The input has 425 units in all, and the extension has to survive
        // the cut.
        var cleaned = SafeFileName.Clean(new string('a', 119) + "🌊" + new string('b', 300) + ".jpg", "x");
        Assert.True(cleaned.Length <= SafeFileName.MaxLength);
        Assert.EndsWith(".jpg", cleaned);
        // This is stricter than forbidding half a pair: the emoji must be gone completely.
        Assert.DoesNotContain(cleaned, char.IsSurrogate);
    }

    [Theory]
    [InlineData("/home/u/Bilder", "/home/u", "/home/u/Bilder")]
    [InlineData("", "/home/u", "/home/u/Pictures")]
    [InlineData("relative/dir", "/home/u", "/home/u/Pictures")]
    [InlineData(null, "/root", "/root/Pictures")]
    public void The_pictures_folder_comes_from_XDG_PICTURES_DIR_when_absolute(string? xdg, string home, string expected)
    {
        // An empty, null or relative setting is ignored and "Pictures" below the home folder is
        // used, so the result never depends on the working directory.
        Assert.Equal(expected, DesktopFolders.Pictures(xdg, home));
    }

    [Fact]
    public void Saving_writes_into_the_album_and_reports_on_the_main_loop()
    {
        var gallery = new DesktopGalleryService(_f.Engine, Pictures);
        var bytes = new byte[] { 0xFF, 0xD8, 1, 2, 3 };
        (bool ok, string path)? result = null;
        gallery.SaveImage(bytes, "Jigsaw Atelier", "12-5-9.jpg", (ok, path) => result = (ok, path));
        // The callback must not run inside SaveImage, so there is no result before the host has
        // run a frame.
        Assert.Null(result);

        Assert.True(_f.Pump(() => result != null));
        var expected = Path.Combine(Pictures, "Jigsaw Atelier", "12-5-9.jpg");
        Assert.Equal((true, expected), result);
        Assert.Equal(bytes, File.ReadAllBytes(expected));
        // A finished save may leave no temporary file beside the picture.
        Assert.Empty(Directory.GetFiles(Path.Combine(Pictures, "Jigsaw Atelier"), "*.tmp"));
    }

    [Fact]
    public void A_hostile_album_and_name_stay_inside_the_pictures_folder()
    {
        var gallery = new DesktopGalleryService(_f.Engine, Pictures);
        (bool ok, string path)? result = null;
        // Taken literally, this album would climb out of the fixture root as well, because
        // Pictures is only one level below it.
        gallery.SaveImage(new byte[] { 1 }, "../../outside", "../escape.jpg", (ok, path) => result = (ok, path));
        Assert.True(_f.Pump(() => result != null));
        Assert.True(result!.Value.ok);
        // The separator at the end keeps a sibling folder such as "Pictures2" from passing as a
        // match.
        Assert.StartsWith(Path.GetFullPath(Pictures) + Path.DirectorySeparatorChar, result.Value.path);
        Assert.Equal(new[] { result.Value.path }, Directory.GetFiles(_f.Root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failed_save_reports_false_with_a_warning_and_leaves_nothing_behind()
    {
        // With a file at this path the album folder cannot be created, which makes the save fail
        // on any machine.
        AtomicFile.WriteAllText(Path.Combine(_f.Root, "Pictures"), "a file where the folder should be");
        var gallery = new DesktopGalleryService(_f.Engine, Pictures);
        var outcomes = new List<bool>();
        gallery.SaveImage(new byte[] { 1, 2 }, "Jigsaw Atelier", "a.jpg", (ok, _) => outcomes.Add(ok));
        gallery.SaveImage(Array.Empty<byte>(), "Jigsaw Atelier", "b.jpg", (ok, _) => outcomes.Add(ok));
        Assert.True(_f.Pump(() => outcomes.Count == 2));
        Assert.Equal(new[] { false, false }, outcomes);
        // Each failed save logs one warning of its own.
        Assert.Equal(2, _f.Warnings("[Gallery]"));
    }

    [Fact]
    public void The_gallery_stand_in_reports_on_a_later_frame_with_the_chosen_outcome()
    {
        var gallery = (HeadlessGalleryService)_f.Engine.Services.Require<IGalleryService>();
        var outcomes = new List<(bool, string)>();
        gallery.SaveImage(new byte[] { 9 }, "Jigsaw Atelier", "../1-2-3.jpg", (ok, p) => outcomes.Add((ok, p)));
        // The flag is changed before any frame runs, yet the first save still reports true: the
        // outcome is fixed when SaveImage is called, not when the callback arrives.
        gallery.Succeeds = false;
        gallery.SaveImage(new byte[] { 9 }, "Jigsaw Atelier", "4-5-6.jpg", (ok, p) => outcomes.Add((ok, p)));
        Assert.Empty(outcomes);
        // One frame delivers both answers, in the order of the calls.
        _f.Host.Step();
        Assert.Equal(new[] { (true, "gallery/Jigsaw Atelier/_1-2-3.jpg"), (false, "gallery/Jigsaw Atelier/4-5-6.jpg") }, outcomes);
        Assert.Single(gallery.Saved);
    }

    [Fact]
    public void Sharing_a_picture_copies_it_to_the_album_and_opens_it_with_one_argument()
    {
        var source = _f.Write("data/share.jpg", "jpeg bytes");
        var launcher = new RecordingLauncher();
        var share = new DesktopShareService(Pictures, launcher);

        // The text has a second line with a web address, which must not reach the launcher: only
        // the path of the copy may be passed.
        share.Share("Jigsaw Atelier\nDownload Free: https://example.org/x", source);

        var copy = Path.Combine(Pictures, "Jigsaw Atelier", "share.jpg");
        Assert.Equal(copy, share.LastCopy);
        Assert.Equal("jpeg bytes", File.ReadAllText(copy));
        var (program, args) = Assert.Single(launcher.Started);
        Assert.Equal("xdg-open", program);
        Assert.Equal(new[] { copy }, args);
        Assert.True(_f.Log.ContainsPart("[Share] Jigsaw Atelier"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/nonexistent/share.jpg")]
    public void Sharing_text_alone_or_a_missing_file_opens_nothing(string? file)
    {
        var launcher = new RecordingLauncher();
        var share = new DesktopShareService(Pictures, launcher);
        share.Share("text", file);
        Assert.Empty(launcher.Started);
        Assert.Null(share.LastCopy);
        // Null and empty mean a share of text alone and stay silent; only a path that was given
        // but does not exist is worth a warning.
        Assert.Equal(file is "/nonexistent/share.jpg" ? 1 : 0, _f.Warnings("[Share] No file"));
    }

    [Fact]
    public void A_launcher_that_cannot_find_the_program_returns_false_with_a_warning()
    {
        // The random suffix makes sure that no such program exists. The launcher is given no
        // engine, yet its warning must reach the log of the fixture's engine.
        var ok = new ProcessLauncher().Start("/nonexistent/xdg-open-" + Guid.NewGuid().ToString("N"), new[] { "x" });
        Assert.False(ok);
        Assert.Equal(1, _f.Warnings("Could not start"));
    }
}
