namespace Quorvela.Engine;

/// <summary>
/// The one folder the automation port writes screenshots into. Any local process can reach the port, so a
/// name that leaves the folder, passes through a link, or lands on a file the port did not write itself is
/// refused: a screenshot can never replace or reach anything else on the machine.
/// </summary>
internal sealed class ShotFolder(string root)
{
    private readonly HashSet<string> written = new(StringComparer.Ordinal);

    public string Root { get; } = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    public readonly record struct Target(string final, string temporary);

    /// <summary>Checks a requested name (relative names are taken inside the folder) and makes the folders it
    /// needs inside the root. The picture is first written under a fresh hidden name beside it, with the same extension, which
    /// chooses the picture's format.</summary>
    public Target Prepare(string file)
    {
        string full = Path.GetFullPath(file, Root);
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException("screenshots are written only inside " + Root + " (QUORVELA_AUTOMATION_SHOTS)");
        Directory.CreateDirectory(Root);
        string folder = Root;
        foreach (string part in Path.GetRelativePath(Root, Path.GetDirectoryName(full)!).Split(Path.DirectorySeparatorChar))
        {
            if (part is "." or "") continue;
            folder = Path.Combine(folder, part);
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget is not null || (!info.Exists && File.Exists(folder)))
                throw new InvalidOperationException("the screenshot's folder " + folder + " is a link or a file");
            if (!info.Exists) info.Create();
        }
        var existing = new FileInfo(full);
        if (existing.LinkTarget is not null) throw new InvalidOperationException("the screenshot's name " + full + " is a link");
        if ((existing.Exists || Directory.Exists(full)) && !IsOurs(full))
            throw new InvalidOperationException("a file the automation port did not write is at " + full);
        return new Target(full, Path.Combine(folder, "." + Path.GetFileNameWithoutExtension(full) + "." + Guid.NewGuid().ToString("N") + Path.GetExtension(full)));
    }

    /// <summary>Renames the written picture into place; a rename replaces a name, it never follows it.</summary>
    public bool Commit(Target target)
    {
        try
        {
            File.Move(target.temporary, target.final, overwrite: IsOurs(target.final));
            lock (written) written.Add(target.final);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the screenshot " + target.final + " was not kept: " + e.Message);
            try { File.Delete(target.temporary); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private bool IsOurs(string full)
    {
        lock (written) return written.Contains(full) && File.Exists(full) && new FileInfo(full).LinkTarget is null;
    }
}
