namespace Platform.Tests.IO;

public class BoundedFileTests
{
    /// <summary>Makes a named pipe with the system's mkfifo; false where there is none.</summary>
    internal static bool MakePipe(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Fact]
    public void Reads_a_regular_file_up_to_the_bound()
    {
        using var tmp = new TempFolder();
        AtomicFile.WriteAllBytes(tmp.File("f"), new byte[100]);
        AtomicFile.WriteAllBytes(tmp.File("empty"), Array.Empty<byte>());

        Assert.Equal(100, BoundedFile.ReadAllBytes(tmp.File("f"), 100).Length);
        Assert.Empty(BoundedFile.ReadAllBytes(tmp.File("empty"), 0));
        Assert.Contains("more than 99", Assert.Throws<InvalidDataException>(() => BoundedFile.ReadAllBytes(tmp.File("f"), 99)).Message);
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(tmp.File("missing"), 10));
    }

    [Fact]
    public async Task A_pipe_or_an_endless_device_in_place_of_the_file_is_refused_at_once()
    {
        if (!OperatingSystem.IsLinux()) return; // the file-type check is the Linux one
        using var tmp = new TempFolder();
        File.CreateSymbolicLink(tmp.File("zero"), "/dev/zero");
        Assert.True(MakePipe(tmp.File("pipe")));

        foreach (var name in new[] { "zero", "pipe" })
        {
            var read = Task.Run(() => BoundedFile.ReadAllBytes(tmp.File(name), 1024));
            Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)))); // else it blocked the reader
            Assert.IsType<InvalidDataException>(read.Exception?.InnerException);
        }
    }
}
