using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Render;

namespace TenvoraZuvo.Tests.Engine;

[Collection(ProcessStateCollection.Name)]
public sealed class DeviceIdTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tz-device-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private HeadlessHost Start() => new(new HostOptions { LogToConsole = false, DataDirectory = _dir });

    [Fact]
    public void A_new_device_id_is_on_disk_once_the_engine_shuts_down_and_the_next_start_reads_it_back()
    {
        string first;
        using (Start()) first = SystemInfo.DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(Path.Combine(_dir, "device-id")));
        using (Start()) Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void The_start_touches_no_id_file_the_id_is_read_at_its_first_use_and_a_run_that_never_asks_leaves_none()
    {
        const string kept = "0123456789abcdef0123456789abcdef";
        using (Start())
        {
            // Kept by an earlier run, as the start sees it only at the id's first use.
            File.WriteAllText(Path.Combine(_dir, "device-id"), kept);
            Assert.Equal(kept, SystemInfo.DeviceUniqueIdentifier);
        }
        Directory.Delete(_dir, recursive: true);
        using (Start()) { }
        Assert.False(File.Exists(Path.Combine(_dir, "device-id")));
    }

    [Fact]
    public void A_start_in_another_folder_before_the_shutdown_still_leaves_the_first_folders_id_on_disk()
    {
        var other = _dir + "-other";
        try
        {
            using var first = Start();
            var id = SystemInfo.DeviceUniqueIdentifier;
            using (new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = other }))
            {
                Assert.NotEqual(id, SystemInfo.DeviceUniqueIdentifier);
                Assert.Equal(id, File.ReadAllText(Path.Combine(_dir, "device-id")));
            }
        }
        finally
        {
            if (Directory.Exists(other)) Directory.Delete(other, recursive: true);
        }
    }
}
