using System.Buffers.Binary;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Quorvela.Engine;
using static Quorvela.Tests.Colouring.DrawingTrees;

namespace Quorvela.Tests.Colouring;

/// <summary>The save file's operations in a temporary persistent folder (XDG_DATA_HOME moved there).</summary>
public sealed class SaveDataTests : IDisposable
{
    private const string FileName = "Save.data";

    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvela-save-" + Guid.NewGuid().ToString("N"));
    private readonly string? oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? oldState = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
    private readonly bool oldConsole = Debug.WriteToConsole;
    private readonly List<string> log = [];

    public SaveDataTests()
    {
        Directory.CreateDirectory(root);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(root, "state"));
        Debug.ResetFile();
        Debug.WriteToConsole = false;
        Debug.LineWritten += OnLine;
    }

    public void Dispose()
    {
        Debug.LineWritten -= OnLine;
        AtomicFile.BeforeWrite = null;
        Debug.WriteToConsole = oldConsole;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", oldState);
        Debug.ResetFile();
        Directory.Delete(root, recursive: true);
    }

    private void OnLine(LogLevel level, string message) => log.Add(level + " " + message);

    private static string SavePath => Path.Combine(AppFolders.PersistentDataPath, FileName);

    [Fact]
    public void A_tree_with_one_closed_illustration_comes_back_whole()
    {
        PaintingData tree = OneClosed();
        SaveData.Save(FileName, tree);
        PaintingData? read = SaveData.Load<PaintingData>(FileName);

        Assert.NotNull(read);
        Assert.Equal(Text(tree), Text(read));
        Assert.All(new[] { read.paintingData.Length, read.stickers.Length, read.lines.Length }, n => Assert.Equal(16, n));
        for (int i = 0; i < 16; i++)
        {
            Assert.Equal(i == 5, read.paintingData[i].Count > 0);
            Assert.Equal(i == 5, read.stickers[i].Count > 0);
            Assert.Equal(i == 5, read.lines[i].Count > 0);
        }

        // Stored as red, blue, green; each channel still comes back as itself.
        var color = read.paintingData[5]["Region01"];
        Assert.Equal((0.1f, 0.2f, 0.3f), (color.red, color.green, color.blue));
        Assert.Equal(-0.75f, read.stickers[5].Single().z);
        Assert.All(read.lines[5][0].vec3, p => Assert.Equal(0f, p.z));
        Assert.Empty(read.lines[5][1].vec3);
        Assert.Empty(log);
    }

    [Fact]
    public void No_file_gives_nothing_and_no_log()
    {
        Assert.False(SaveData.Exists(FileName));
        Assert.Null(SaveData.Load<PaintingData>(FileName));
        Assert.Empty(log);
    }

    [Fact]
    public void A_folder_of_that_name_exists_but_loads_as_nothing_without_a_log()
    {
        Directory.CreateDirectory(SavePath);

        Assert.True(SaveData.Exists(FileName));
        Assert.Null(SaveData.Load<PaintingData>(FileName));
        Assert.Empty(log);
    }

    [Fact]
    public void Given_bytes_are_written_unchanged_and_the_object_ignored()
    {
        byte[] bytes = [0, 1, 2, 0xff, 0x0b];
        SaveData.Save(FileName, Small(), bytes);

        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
        Assert.Equal(bytes, SaveData.ReadAllBytes(FileName));
    }

    [Fact]
    public void A_save_replaces_the_previous_file()
    {
        SaveData.Save(FileName, Small());
        SaveData.Save(FileName, OneClosed());

        Assert.Equal(Text(OneClosed()), Text(SaveData.Load<PaintingData>(FileName)!));
        Assert.Equal([FileName], Directory.GetFileSystemEntries(AppFolders.PersistentDataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_dies_half_way_leaves_the_previous_file_readable()
    {
        SaveData.Save(FileName, Small());
        AtomicFile.BeforeWrite = _ => throw new IOException("No space left on device");

        Assert.Throws<IOException>(() => SaveData.Save(FileName, OneClosed()));
        AtomicFile.BeforeWrite = null;

        Assert.Equal(Text(Small()), Text(SaveData.Load<PaintingData>(FileName)!));
        Assert.Equal([FileName], Directory.GetFileSystemEntries(AppFolders.PersistentDataPath).Select(Path.GetFileName));
        Assert.Empty(log);
    }

    [Fact]
    public void Something_that_is_not_a_drawing_tree_is_refused_before_the_file_is_touched()
    {
        SaveData.Save(FileName, Small());

        Assert.Throws<NotSupportedException>(() => SaveData.Save(FileName, "a text"));
        Assert.Throws<ArgumentNullException>(() => SaveData.Save(FileName, null));
        Assert.Equal(Text(Small()), Text(SaveData.Load<PaintingData>(FileName)!));
    }

    [Fact]
    public void Asking_for_another_type_gives_nothing_and_one_log_line()
    {
        SaveData.Save(FileName, Small());

        Assert.Null(SaveData.Load<string>(FileName));
        Assert.Single(log);
        Assert.NotNull(SaveData.Load<object>(FileName));
    }

    public static TheoryData<string> DamagedFiles =>
    [
        "empty", "one byte", "header only", "random bytes", "header then random bytes", "text", "no message end",
        "a string root", "another class at the root", "arrays of different lengths", "a huge top array",
        "a huge point array", "a huge array of numbers", "a list larger than its items", "a queue head outside its slots",
        "the tree in place of its own array", "a map naming a region twice", "larger than any save file",
        "a million references to records that never come",
    ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_nothing_and_one_log_line(string damage)
    {
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        WriteDamaged(damage, SavePath);

        long before = GC.GetAllocatedBytesForCurrentThread();
        PaintingData? read = SaveData.Load<PaintingData>(FileName);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(read);
        Assert.Equal("Error", Assert.Single(log).Split(' ')[0]);
        Assert.True(allocated < 80 << 20, "reading allocated " + (allocated >> 20) + " MB");
    }

    [Fact]
    public void A_file_over_the_bound_is_not_read_but_kept_aside_so_the_next_save_does_not_overwrite_it()
    {
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        byte[] start = PaintingDataFormat.ToBytes(Small());
        File.WriteAllBytes(SavePath, start);
        // Sparse: no disk is used for the hole.
        using (var stream = new FileStream(SavePath, FileMode.Open, FileAccess.Write)) stream.SetLength(SaveData.MaxLoadBytes + 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(SaveData.Load<PaintingData>(FileName));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);

        string line = Assert.Single(log);
        Assert.StartsWith("Error Save.data is 67108865 bytes long, more than the 64 MB", line);
        string kept = Assert.Single(Directory.GetFiles(AppFolders.PersistentDataPath));
        Assert.Matches(@"^Save\.data\.\d{8}T\d{6}Z\.too-large$", Path.GetFileName(kept));
        Assert.Contains(Path.GetFileName(kept), line);
        Assert.Equal(SaveData.MaxLoadBytes + 1, new FileInfo(kept).Length);
        Assert.Equal(start, File.ReadAllBytes(kept).AsSpan(0, start.Length).ToArray());

        SaveData.Save(FileName, OneClosed());
        Assert.Equal(Text(OneClosed()), Text(SaveData.Load<PaintingData>(FileName)!));
        Assert.True(File.Exists(kept));
    }

    [Fact]
    public void A_file_cut_short_anywhere_gives_nothing_and_one_log_line()
    {
        byte[] whole = PaintingDataFormat.ToBytes(Small());
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        var readable = new List<int>();
        for (int length = 0; length < whole.Length; length++)
        {
            log.Clear();
            File.WriteAllBytes(SavePath, whole[..length]);
            if (SaveData.Load<PaintingData>(FileName) is not null || log.Count != 1) readable.Add(length);
        }
        Assert.Empty(readable);
    }

    public static TheoryData<string> OutsideNames => ["/etc/passwd", "../outside", "data/../../outside", "", ".", "..", "a/../.."];

    [Theory]
    [MemberData(nameof(OutsideNames))]
    public void A_name_that_leaves_the_data_folder_is_refused_with_a_log_line(string name)
    {
        // The place "../outside" would reach from the data folder.
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        string outside = Path.GetFullPath(Path.Combine(AppFolders.PersistentDataPath, "..", "outside"));
        File.WriteAllText(outside, "keep me");

        Assert.False(SaveData.Exists(name));
        Assert.Null(SaveData.Load<PaintingData>(name));
        Assert.Throws<ArgumentException>(() => SaveData.Save(name, Small()));
        Assert.Throws<ArgumentException>(() => SaveData.GetPersistentPath(name));
        Assert.Throws<ArgumentException>(() => SaveData.ReadAllBytes(name));
        SaveData.DeleteFile(name);
        SaveData.DeleteDirectory(name);
        SaveData.CreateDirectory(name);
        SaveData.Move(name, "moved");

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.True(Directory.Exists(AppFolders.PersistentDataPath));
        Assert.Empty(Directory.GetFileSystemEntries(AppFolders.PersistentDataPath));
        Assert.Equal(9, log.Count);
        Assert.All(log, line => Assert.StartsWith("Warning SaveData.", line));
    }

    [Fact]
    public void Folders_and_files_inside_the_data_folder_are_handled_by_name()
    {
        string data = AppFolders.PersistentDataPath;
        Assert.Equal(Path.Combine(data, "painting3.jpg"), SaveData.GetPersistentPath("painting3.jpg"));
        Assert.Equal(Path.Combine("a", "b"), SaveData.Combine("a", "b"));

        SaveData.CreateDirectory(SaveData.Combine("cache", "inner"));
        SaveData.Save(SaveData.Combine("cache", "inner/clip.mp4"), null, [1, 2, 3]);
        SaveData.Move("cache", "moved");
        Assert.Equal([1, 2, 3], SaveData.ReadAllBytes("moved/inner/clip.mp4"));
        Assert.False(SaveData.Exists("cache"));

        SaveData.Save("painting3.jpg", null, [9]);
        SaveData.DeleteDirectory("painting3.jpg");
        Assert.True(SaveData.Exists("painting3.jpg"));
        Assert.Single(log);

        SaveData.DeleteFile("painting3.jpg");
        SaveData.DeleteDirectory("moved");
        Assert.False(SaveData.Exists("painting3.jpg"));
        Assert.False(SaveData.Exists("moved"));
        SaveData.DeleteDirectory("never-made");
        Assert.Single(log);
    }

    // ---- damaged files --------------------------------------------------------------------------

    private static void WriteDamaged(string damage, string path)
    {
        byte[] good = PaintingDataFormat.ToBytes(Small());
        byte[] bytes = damage switch
        {
            "empty" => [],
            "one byte" => [0],
            "header only" => good[..17],
            "random bytes" => Random(4096, seed: 1),
            "header then random bytes" => [.. good[..17], .. Random(4096, seed: 2)],
            "text" => Encoding.UTF8.GetBytes("red=1 green=0 blue=0\n"),
            "no message end" => good[..^1],
            "a string root" => Formatter("Save.data"),
            "another class at the root" => Formatter(new List<int> { 1, 2, 3 }),
            "arrays of different lengths" => PaintingDataFormat.ToBytes(new PaintingData(3) { stickers = new PaintingData(2).stickers }),
            // An array of a million null slots, then claimed to hold a billion.
            "a huge top array" => Patch(PaintingDataFormat.ToBytes(new PaintingData(0) { paintingData = new Dictionary<string, PaintingData.RavletColor>[1_000_000] }), 1_000_000, 1_000_000_000),
            "a huge point array" => Patch(PaintingDataFormat.ToBytes(LineWithPoints(new PaintingData.RavletVector3[1_000_000])), 1_000_000, 1_000_000_000),
            "a huge array of numbers" => HugeNumberArray(),
            "a list larger than its items" => Patch(PaintingDataFormat.ToBytes(LineWithPoints([])), 1, 1000, occurrence: "_size"),
            "a queue head outside its slots" => QueueHeadOutside(),
            "the tree in place of its own array" => TreeInPlaceOfArray(),
            "a map naming a region twice" => RegionTwice(),
            "larger than any save file" => [],
            "a million references to records that never come" => PointsNeverWritten(),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(path, bytes);
        if (damage == "larger than any save file")
        {
            // Sparse: no disk is used for the hole.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
            stream.SetLength(SaveData.MaxLoadBytes + 1);
        }
    }

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Formatter(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    private static PaintingData LineWithPoints(PaintingData.RavletVector3[] points)
    {
        var tree = new PaintingData(1);
        tree.lines[0].Add(new PaintingData.RavletLine(1, Color(0, 0, 0), points));
        return tree;
    }

    /// <summary>Replaces every little-endian int32 <paramref name="from"/> of the stream by <paramref name="to"/>,
    /// or, given a member name, only the first one after that name (the member's value in the record that
    /// carries the metadata).</summary>
    private static byte[] Patch(byte[] stream, int from, int to, string? occurrence = null)
    {
        byte[] bytes = stream.ToArray();
        int start = occurrence is null ? 0 : IndexOf(bytes, Encoding.UTF8.GetBytes(occurrence));
        Span<byte> pattern = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(pattern, from);
        int patched = 0;
        for (int i = start; i <= bytes.Length - 4; i++)
        {
            if (!bytes.AsSpan(i, 4).SequenceEqual(pattern)) continue;
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i), to);
            patched++;
            i += 3;
            if (occurrence is not null) break;
        }
        Assert.True(patched > 0);
        return bytes;
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    /// <summary>A stream whose root is an array of a billion Int32 that holds three.</summary>
    private static byte[] HugeNumberArray()
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)15); w.Write(1); w.Write(1_000_000_000); w.Write((byte)8);
        w.Write(1); w.Write(2); w.Write(3);
        return s.ToArray();
    }

    /// <summary>A queue of two stickers in four slots whose head is moved past the last slot.</summary>
    private static byte[] QueueHeadOutside()
    {
        var tree = new PaintingData(1);
        tree.stickers[0].Enqueue(new PaintingData.RavletSticker(1, 0, 0, 0));
        tree.stickers[0].Enqueue(new PaintingData.RavletSticker(2, 0, 0, 0));
        byte[] bytes = PaintingDataFormat.ToBytes(tree);
        // _head follows the queue record's reference to its slots: MemberReference (5 bytes), then _head.
        int metadata = IndexOf(bytes, Encoding.UTF8.GetBytes("_version"));
        int reference = bytes.AsSpan(metadata).IndexOf((byte)9) + metadata;
        while (bytes[reference] != 9 || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(reference + 5)) != 0) reference++;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(reference + 5), 7);
        return bytes;
    }

    /// <summary>The root's line array replaced by a reference to the root itself.</summary>
    private static byte[] TreeInPlaceOfArray()
    {
        byte[] bytes = PaintingDataFormat.ToBytes(new PaintingData(1));
        // The root's three members are references to ids 4, 5 and 6, right after its metadata.
        byte[] refs = [9, 4, 0, 0, 0, 9, 5, 0, 0, 0, 9, 6, 0, 0, 0];
        int at = IndexOf(bytes, refs);
        bytes[at + 11] = 1;
        return bytes;
    }

    /// <summary>A line of a million points whose records are cut away: the references wait for ever.</summary>
    private static byte[] PointsNeverWritten()
    {
        var points = new PaintingData.RavletVector3[1_000_000];
        for (int i = 0; i < points.Length; i++) points[i] = new PaintingData.RavletVector3(i, i, 0);
        byte[] bytes = PaintingDataFormat.ToBytes(LineWithPoints(points));
        int name = IndexOf(bytes, [.. Encoding.UTF8.GetBytes("PaintingData+RavletVector3"), 3, 0, 0, 0, 1, (byte)'x']);
        return [.. bytes[..(name - 6)], 0x0b];
    }

    private static byte[] RegionTwice()
    {
        var tree = new PaintingData(1);
        tree.paintingData[0]["same"] = Color(1, 0, 0);
        tree.paintingData[0]["diff"] = Color(0, 1, 0);
        byte[] bytes = PaintingDataFormat.ToBytes(tree);
        int at = IndexOf(bytes, Encoding.UTF8.GetBytes("diff"));
        Encoding.UTF8.GetBytes("same").CopyTo(bytes, at);
        return bytes;
    }
}
