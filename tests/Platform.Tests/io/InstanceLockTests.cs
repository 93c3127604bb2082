namespace Platform.Tests.IO;

public class InstanceLockTests
{
    [Fact]
    public void One_holder_at_a_time_and_free_again_once_released()
    {
        using var tmp = new TempFolder();
        var folder = System.IO.Path.Combine(tmp.Path, "data", "not-yet-created");

        string path;
        using (var first = InstanceLock.TryAcquire(folder))
        {
            Assert.NotNull(first);
            Assert.Null(InstanceLock.TryAcquire(folder));
            path = first!.FilePath;
        }
        Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(path)); // the holder's id, for the curious
        using var again = InstanceLock.TryAcquire(folder);
        Assert.NotNull(again);
        Assert.True(again!.IsHeld);
    }

    [Fact]
    public void Different_folders_do_not_share_a_lock()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var first = InstanceLock.TryAcquire(a.Path);
        using var second = InstanceLock.TryAcquire(b.Path);

        Assert.NotNull(first);
        Assert.NotNull(second);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_an_error_not_another_instance()
    {
        using var tmp = new TempFolder();
        AtomicFile.WriteAllText(tmp.File("file"), "");

        Assert.ThrowsAny<IOException>(() => InstanceLock.TryAcquire(System.IO.Path.Combine(tmp.Path, "file", "data")));
    }
}
