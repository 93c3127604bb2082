/*
 * Exercises the lookup of text resources by bare name in the "resources" folder below the engine's
 * content path. Each test makes a private temp folder and points a new headless host at it through
 * NewEngine before calling TextResources.Load, which is static and is handed no host. The host is
 * declared after the folder, so it is disposed before the folder is deleted.
 */
using Platform.Headless;

namespace Platform.Tests.IO;

public class TextResourcesTests
{
    private static HeadlessHost NewEngine(string contentPath, out CaptureLogSink log)
    {
        var host = new HeadlessHost();
        host.Engine.App.ContentPath = contentPath;
        log = host.Log;
        return host;
    }

    private static void Write(TempFolder tmp, string file, string text)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(tmp.Path, "resources"));
        AtomicFile.WriteAllText(System.IO.Path.Combine(tmp.Path, "resources", file), text);
    }

    [Fact]
    public void Loads_by_name_trying_xml_json_txt_in_turn_and_drops_a_bom()
    {
        using var tmp = new TempFolder();
        using var host = NewEngine(tmp.Path, out _);
        // The JSON file is written before the XML one, so getting "xml" for "a" shows a fixed
        // order of extensions, not the order of creation.
        Write(tmp, "a.json", "json");
        Write(tmp, "a.xml", "xml");
        Write(tmp, "b.txt", "\uFEFFtext");
        Write(tmp, "c.json", "{}");

        Assert.Equal("xml", TextResources.Load("a"));
        Assert.Equal("text", TextResources.Load("b"));
        Assert.Equal("{}", TextResources.Load("c"));
    }

    [Fact]
    public void Missing_resource_is_null_with_a_log_line()
    {
        using var tmp = new TempFolder();
        using var host = NewEngine(tmp.Path, out var log);
        host.ExpectError("[Resources] Resource not found: nothing");

        Assert.Null(TextResources.Load("nothing"));
        Assert.True(log.Contains("[Resources] Resource not found: nothing", LogLevel.Error));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("..")]
    [InlineData("sub/name")]
    [InlineData("sub\\name")]
    [InlineData("/etc/passwd")]
    [InlineData("C:name")]
    [InlineData("bad\nname")]
    [InlineData("")]
    [InlineData(" padded")]
    public void Names_that_leave_the_folder_are_rejected(string name)
    {
        using var tmp = new TempFolder();
        using var host = NewEngine(System.IO.Path.Combine(tmp.Path, "content"), out var log);
        AtomicFile.WriteAllText(tmp.File("secret.txt"), "outside");
        // This nested file really exists, so a null for "sub/name" cannot be put down to a missing
        // file.
        Directory.CreateDirectory(System.IO.Path.Combine(tmp.Path, "content", "resources", "sub"));
        AtomicFile.WriteAllText(System.IO.Path.Combine(tmp.Path, "content", "resources", "sub", "name.txt"), "nested");

        Assert.Null(TextResources.Load(name));
        Assert.False(TextResources.IsSafeName(name));
        // Null is also the result for a missing resource; the warning is what proves that the name
        // itself was refused.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Resources] Rejected resource name", StringComparison.Ordinal));
    }
}
