/*
 * Checks how ContentRoots chooses the root for content, finds an installed content folder and
 * resolves addresses written in a configuration. Choose and Resolve take their inputs as
 * arguments, so their cases are plain strings; the FindInstalled test builds a real folder tree
 * and deletes it. In the Resolve cases a local root acts as a fence: from /c/quorvela/moregames,
 * ../../../etc/passwd climbs to /etc/passwd, which lies outside /c, so the result is null.
 */
namespace Quorvela.Tests.App;

public sealed class ContentRootsTests
{
    private const string Demo = "http://127.0.0.1:8470/quorvela/";

    /// <summary>
    /// Stands for the parsed quorvela.conf. Rows with inFile false pass an empty collection
    /// instead, which is how a missing entry is tested.
    /// </summary>
    private static readonly Dictionary<string, string> FileSays = new() { ["QUORVELA_CONTENT_URL"] = "/srv/from-file/" };

    /// <summary>The environment, then quorvela.conf, then the installed content, then the demo server; a value that
    /// names neither a web address nor an absolute folder is passed over.</summary>
    [Theory]
    [InlineData("https://videos.example.org/quorvela/", true, true, "https://videos.example.org/quorvela/", "in the environment")]
    [InlineData(null, true, true, "/srv/from-file/", "in quorvela.conf")]
    [InlineData("  ", false, true, "/usr/share/quorvela/content/quorvela/", "the installed content")]
    [InlineData(null, false, false, Demo, "the demo server")]
    [InlineData("file:///srv/with%20space/quorvela/", false, false, "/srv/with space/quorvela/", "in the environment")]
    [InlineData("/srv/a/../b", false, false, "/srv/b", "in the environment")]
    [InlineData("videos/here", true, false, "/srv/from-file/", "in quorvela.conf")]
    [InlineData("ftp://example.org/quorvela/", false, true, "/usr/share/quorvela/content/quorvela/", "the installed content")]
    [InlineData("file://otherhost/srv/", false, false, Demo, "the demo server")]
    public void TheFirstUsableSourceWins(string? environment, bool inFile, bool installed, string root, string source)
    {
        // Sources are tried in turn. With "videos/here" in the environment, a relative path, the
        // choice moves on to the file's /srv/from-file/; with blanks and no file entry it reaches
        // the installed folder. Accepted values are normalised too: %20 in a file address becomes
        // a space, and /srv/a/../b becomes /srv/b.
        var choice = ContentRoots.Choose("QUORVELA_CONTENT_URL", environment, inFile ? FileSays : [], installed ? "/usr/share/quorvela/content/quorvela/" : null, Demo);
        Assert.Equal(root, choice.root);
        Assert.Contains(source, choice.source, StringComparison.Ordinal);
        // The expected flag is derived from the root: a folder starts with a slash, a web address
        // with its scheme.
        Assert.Equal(root.StartsWith('/'), choice.isLocal);
    }

    [Fact]
    public void TheInstalledContentIsFoundBesideLibQuorvelaOnly()
    {
        // A fresh folder with a unique name keeps parallel or earlier runs from leaving a content
        // tree that would change the answers.
        var tree = Directory.CreateTempSubdirectory("quorvela-roots-");
        try
        {
            string app = Directory.CreateDirectory(Path.Combine(tree.FullName, "usr", "lib", "quorvela")).FullName;
            // Asked before the share folder exists: the lib/quorvela layout is not enough, the
            // content folder must be there as well.
            Assert.Null(ContentRoots.FindInstalled(app));
            string content = Directory.CreateDirectory(Path.Combine(tree.FullName, "usr", "share", "quorvela", "content")).FullName;
            // The trailing slash matters: taking the parent of a path that ends in one can merely
            // strip the slash, leaving the search one level too deep. The answer must be the same
            // folder either way.
            Assert.Equal(content, ContentRoots.FindInstalled(app + "/"));
            // A build elsewhere (the repository's bin folder) never takes a tree that happens to lie two folders up.
            string build = Directory.CreateDirectory(Path.Combine(tree.FullName, "usr", "lib", "net10.0")).FullName;
            Assert.Null(ContentRoots.FindInstalled(build));
        }
        finally
        {
            // Runs when an assertion throws too, and must be recursive because the tree is not
            // empty.
            tree.Delete(recursive: true);
        }
    }

    /// <summary>Addresses in the configuration are read against the file's own address; a local root never lets them
    /// reach outside it, and a configuration cannot name a local file directly.</summary>
    [Theory]
    [InlineData("http://h/quorvela/moregames/Configurations.txt", "icons/1.png", null, "http://h/quorvela/moregames/icons/1.png")]
    [InlineData("http://h/quorvela/moregames/Configurations.txt", "https://cdn.example/i.png", null, "https://cdn.example/i.png")]
    [InlineData("/c/quorvela/moregames/Configurations.txt", "icons/1.png", "/c", "/c/quorvela/moregames/icons/1.png")]
    [InlineData("/c/quorvela/moregames/Configurations.txt", "icons/a%20b.png", "/c", "/c/quorvela/moregames/icons/a b.png")]
    [InlineData("/c/quorvela/moregames/Configurations.txt", "https://cdn.example/i.png", "/c", "https://cdn.example/i.png")]
    [InlineData("/c/quorvela/moregames/Configurations.txt", "../../../etc/passwd", "/c", null)]
    [InlineData("/c/quorvela/moregames/Configurations.txt", "/etc/passwd", "/c", null)]
    [InlineData("/c/quorvela/moregames/Configurations.txt", "icons/%00.png", "/c", null)]
    [InlineData("/quorvela/moregames/Configurations.txt", "icons/1.png", "/", "/quorvela/moregames/icons/1.png")]
    [InlineData("/c/quorvela/moregames/Configurations.txt", "file:///etc/passwd", "/c", null)]
    [InlineData("http://h/quorvela/moregames/Configurations.txt", "/etc/passwd", null, null)]
    [InlineData("http://h/quorvela/moregames/Configurations.txt", "file:///etc/passwd", null, null)]
    [InlineData("http://h/quorvela/moregames/Configurations.txt", "", null, null)]
    public void ConfigurationAddressesResolveAgainstTheFile(string file, string address, string? localRoot, string? expected) =>
        Assert.Equal(expected, ContentRoots.Resolve(file, address, localRoot));
}
