namespace Quorvela.Testing;

public static class Repository
{
    /// <summary>The checkout the tests run from: the first folder above the test's output with the solution.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvela.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException($"no Quorvela.sln above {AppContext.BaseDirectory}");
    }
}
