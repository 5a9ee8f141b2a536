/*
 * Checks how DesktopPlatform.FindOnPath picks a program from a PATH string, using real folders
 * under a temporary root that Dispose deletes. Folder builds the entries, with or without a
 * program called opener, and each test joins them into a path of its own.
 */
using Quorvela.Engine.Desktop;

namespace Quorvela.Engine.Tests.Platform;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FindOnPathTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvela-path-" + Guid.NewGuid().ToString("N")[..8]);

    public FindOnPathTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Returns the folder's absolute path. With executable false the file is there but has only
    /// read and write permission, so a search that merely tests for existence would wrongly accept
    /// it.
    /// </summary>
    private string Folder(string name, bool withProgram, bool executable = true)
    {
        string folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        if (withProgram)
        {
            string file = Path.Combine(folder, "opener");
            File.WriteAllText(file, "#!/bin/sh\n");
            File.SetUnixFileMode(file, executable ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return folder;
    }

    [Fact]
    public void TheFirstAbsoluteFolderWithAnExecutableWins()
    {
        string empty = Folder("empty", withProgram: false);
        string plain = Folder("plain", withProgram: true, executable: false);
        string first = Folder("first", withProgram: true);
        string second = Folder("second", withProgram: true);
        // The order matters: the first entry has no program and the next one has a file that
        // cannot be run, so both must be passed over. The last entry would also match and must
        // lose to the one before it.
        string path = string.Join(Path.PathSeparator, empty, plain, first, second);
        Assert.Equal(Path.Combine(first, "opener"), DesktopPlatform.FindOnPath("opener", path));
    }

    [Fact]
    public void RelativeAndEmptyEntriesAreNeverSearched()
    {
        // A stray program in the working folder must not be picked up through "" or "." on the PATH.
        string here = Folder("here", withProgram: true);
        string saved = Directory.GetCurrentDirectory();
        // The working folder belongs to the whole process, so it is put back in the finally block,
        // before Dispose deletes the folder it points to.
        Directory.SetCurrentDirectory(here);
        try
        {
            Assert.Null(DesktopPlatform.FindOnPath("opener", "" + Path.PathSeparator + "." + Path.PathSeparator + "here"));
            Assert.Null(DesktopPlatform.FindOnPath("opener", null));
        }
        finally
        {
            Directory.SetCurrentDirectory(saved);
        }
    }
}
