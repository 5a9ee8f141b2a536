/*
 * Checks which leftover temporary files `AtomicFile.RemoveStale` deletes from a folder. The number
 * before the last part of a temporary name is the writer's process id, so the test needs one
 * process that is alive and ids that cannot exist.
 */
using System.Diagnostics;

namespace Quorvela.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-atomic-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void StaleTemporaryFilesAreRemovedAndThoseOfARunningWriterAndOthersKept()
    {
        // Gives a living process other than the test itself; it is killed in the `finally` block
        // so that it doesn't outlast the test.
        using var live = Process.Start(new ProcessStartInfo("sleep", "30"))!;
        try
        {
            string Make(string name)
            {
                string path = Path.Combine(folder, name);
                File.WriteAllText(path, "x");
                return path;
            }
            // pid_max on Linux is at most 2^22, so this writer is surely gone.
            string dead = Make(".Save.data.4194305.0a1b2c3d.tmp");
            string deadVideo = Make(".V2-3-9.mp4.4194306.ffffffff.tmp");
            // The first two belong to running processes. The others don't fit the temporary name
            // pattern: the last has a process id but no hexadecimal suffix.
            string[] kept =
            [
                Make(".Save.data." + live.Id + ".0a1b2c3d.tmp"),
                Make(".settings.json." + Environment.ProcessId + ".12345678.tmp"),
                Make("Save.data"),
                Make("notes.tmp"),
                Make(".odd.name.tmp"),
                Make(".Save.data.12.not-hex!.tmp"),
            ];

            Assert.Equal(2, AtomicFile.RemoveStale(folder));

            Assert.False(File.Exists(dead));
            Assert.False(File.Exists(deadVideo));
            Assert.All(kept, path => Assert.True(File.Exists(path), path));
            Assert.Equal(0, AtomicFile.RemoveStale(Path.Combine(folder, "missing")));
        }
        finally
        {
            live.Kill();
        }
    }
}
