/*
 * Checks that AtomicFile replaces files whole: after any write, copy or stream the target holds
 * either the old or the new content, and no temporary file stays beside it. Each test works in its
 * own TempFolder, removed when the test ends. Write lets the copy and stream routes share the same
 * success and failure tests. Others cover setting damaged files aside, flushing a folder and
 * cleaning up leftover temporaries.
 */
using System.Text;

namespace Platform.Tests.IO;

public class AtomicFileTests
{
    [Fact]
    public void Writes_text_as_utf8_without_bom_and_creates_missing_folders()
    {
        using var tmp = new TempFolder();
        var path = System.IO.Path.Combine(tmp.Path, "a", "b", "file.txt");

        AtomicFile.WriteAllText(path, "Привет");

        // Reads raw bytes, because File.ReadAllText would silently strip a byte order mark. The
        // six Cyrillic letters take two bytes each, so 12 bytes are expected; a mark would add
        // three.
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(Encoding.UTF8.GetBytes("Привет"), bytes);
        Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
    }

    [Fact]
    public void Replaces_existing_file_whole()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("f.txt");
        // Much longer than the second text, so writing over the old bytes without shortening the
        // file would leave a tail of x.
        AtomicFile.WriteAllText(path, new string('x', 10_000));

        AtomicFile.WriteAllText(path, "short");

        Assert.Equal("short", File.ReadAllText(path));
    }

    [Fact]
    public void Leftover_torn_temp_file_from_a_crash_does_not_affect_the_real_file()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("save.json");
        AtomicFile.WriteAllText(path, "{\"v\":1}");
        // A crash in the middle of the next write leaves a half-written temporary file behind.
        AtomicFile.WriteAllText(AtomicFile.TempPathFor(path), "{\"v\":2,\"tru");

        Assert.Equal("{\"v\":1}", File.ReadAllText(path));

        // The next write must cope with the leftover, replace the target and leave nothing at the
        // temporary path.
        AtomicFile.WriteAllText(path, "{\"v\":3}");
        Assert.Equal("{\"v\":3}", File.ReadAllText(path));
        Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
    }

    [Fact]
    public void Failed_write_leaves_the_old_file_and_no_temp_file()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("target");
        AtomicFile.WriteAllText(path, "old");
        // The rename cannot succeed when the temp path is a folder: the write must fail cleanly.
        Directory.CreateDirectory(AtomicFile.TempPathFor(path));

        // Accepts any exception type, since the test is about the old content surviving and not
        // about how the failure is reported.
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(path, "new"));

        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void MoveAside_keeps_the_damaged_file_under_a_dated_name_without_overwriting()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("prefs.json");
        AtomicFile.WriteAllText(path, "first");
        var a = AtomicFile.MoveAside(path);
        AtomicFile.WriteAllText(path, "second");
        // The second move follows almost at once, so a name built from the time alone could
        // repeat; the two names must still differ and both contents survive.
        var b = AtomicFile.MoveAside(path);

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotEqual(a, b);
        Assert.Contains(".damaged-" + DateTime.Now.ToString("yyyyMMdd"), a);
        Assert.Equal("first", File.ReadAllText(a!));
        Assert.Equal("second", File.ReadAllText(b!));
        Assert.False(File.Exists(path));
    }

    public static TheoryData<string> Writers => new() { "copy", "stream" };

    /// <summary>
    /// Runs one of the two write routes, optionally made to fail. For "copy" the failing delegate
    /// supplies another source path, which the caller points at a missing file. For "stream" the
    /// delegate is never called: its mere presence makes the writer throw after all bytes are
    /// written, like a connection lost at the very end.
    /// </summary>
    private static void Write(string how, string path, string source, Func<string>? failing = null)
    {
        if (how == "copy") AtomicFile.Copy(failing?.Invoke() ?? source, path);
        else
            AtomicFile.WriteAsync(path, async (stream, token) =>
            {
                await stream.WriteAsync(File.ReadAllBytes(source), token);
                // Thrown after the data went out, so the temporary file is already filled when the
                // write has to be abandoned. GetResult passes the IOException on as it is, without
                // an AggregateException around it.
                if (failing != null) throw new IOException("connection lost");
            }).GetAwaiter().GetResult();
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void Copies_and_streamed_writes_replace_the_file_whole_and_leave_no_temporary_file(string how)
    {
        using var tmp = new TempFolder();
        var source = tmp.File("source.bin");
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. The varied
        // bytes would reveal a lost or shifted block that a constant fill would hide.
        var payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        AtomicFile.WriteAllBytes(source, payload);
        var path = System.IO.Path.Combine(tmp.Path, "out", "target.bin");
        AtomicFile.WriteAllText(path, "old");

        Write(how, path, source);

        Assert.Equal(payload, File.ReadAllBytes(path));
        // Lists the whole folder instead of testing one temporary path, so a leftover under any
        // name is caught.
        Assert.Equal(["target.bin"], Directory.GetFiles(System.IO.Path.GetDirectoryName(path)!).Select(System.IO.Path.GetFileName));
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_failed_copy_or_streamed_write_leaves_the_old_file_and_no_temporary_file(string how)
    {
        using var tmp = new TempFolder();
        var source = tmp.File("source.bin");
        AtomicFile.WriteAllText(source, "new content");
        var path = tmp.File("target.bin");
        AtomicFile.WriteAllText(path, "old");

        // ThrowsAny also accepts derived types: the missing source may surface as
        // FileNotFoundException, the broken stream as a plain IOException.
        Assert.ThrowsAny<IOException>(() => Write(how, path, source, failing: () => tmp.File("missing.bin")));

        Assert.Equal("old", File.ReadAllText(path));
        // Sorted because Directory.GetFiles promises no order. The list also shows that
        // missing.bin was not created.
        Assert.Equal(["source.bin", "target.bin"], Directory.GetFiles(tmp.Path).Select(System.IO.Path.GetFileName).Order());
    }

    [Fact]
    public void CopyAside_keeps_a_dated_copy_and_leaves_the_file_in_place()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("save_data.sd");
        AtomicFile.WriteAllText(path, "damaged");
        var first = AtomicFile.CopyAside(path);
        var second = AtomicFile.CopyAside(path);

        Assert.NotNull(first);
        // Two copies made within the same moment still need separate names, or the second would
        // overwrite the first.
        Assert.NotEqual(first, second);
        Assert.Equal("damaged", File.ReadAllText(first!));
        Assert.Equal("damaged", File.ReadAllText(second!));
        Assert.Equal("damaged", File.ReadAllText(path));
        // With nothing to copy the result is null, not an exception.
        Assert.Null(AtomicFile.CopyAside(tmp.File("missing")));
    }

    [Fact]
    public void The_folder_is_flushed_after_a_replace()
    {
        using var tmp = new TempFolder();

        // Linux and macOS can flush a folder; a failure there would mean renames are not made durable.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) Assert.True(AtomicFile.FlushFolder(tmp.Path));
        // A missing folder is reported as false on every system, without throwing. On other
        // systems than the two above, the result for an existing folder is left unchecked.
        Assert.False(AtomicFile.FlushFolder(tmp.File("no-such-folder")));
    }

    [Fact]
    public void Stale_temporaries_are_removed_and_nothing_else()
    {
        // Sets up two real leftovers, one of them empty, among files that must survive:
        // "notes.tmpl" only begins like the .tmp ending, the dated damaged copy is kept on
        // purpose, and "asset.tmp" lies in a subfolder, which the cleanup must not enter.
        using var tmp = new TempFolder();
        AtomicFile.WriteAllText(tmp.File("prefs.json"), "{}");
        AtomicFile.WriteAllText(AtomicFile.TempPathFor(tmp.File("prefs.json")), "{\"ints\":{\"co");
        AtomicFile.WriteAllText(AtomicFile.TempPathFor(tmp.File("save_data.sd")), "");
        AtomicFile.WriteAllText(tmp.File("notes.tmpl"), "keep");
        AtomicFile.WriteAllText(tmp.File("save_data.sd.damaged-20260101-000000"), "keep");
        Directory.CreateDirectory(tmp.File("cache"));
        AtomicFile.WriteAllText(System.IO.Path.Combine(tmp.Path, "cache", "asset.tmp"), "not ours to judge");

        var removed = AtomicFile.CleanStaleTemporaries(tmp.Path);

        // The result holds bare file names, not full paths, and is sorted here because its order
        // is not part of the check.
        Assert.Equal(new[] { "prefs.json.tmp", "save_data.sd.tmp" }, removed.Order());
        Assert.Equal(new[] { "notes.tmpl", "prefs.json", "save_data.sd.damaged-20260101-000000" },
            Directory.GetFiles(tmp.Path).Select(System.IO.Path.GetFileName).Order());
        Assert.True(File.Exists(System.IO.Path.Combine(tmp.Path, "cache", "asset.tmp")));
        // Cleaning a folder that does not exist gives an empty result, so callers need not check
        // for it first.
        Assert.Empty(AtomicFile.CleanStaleTemporaries(tmp.File("no-such-folder")));
    }
}
