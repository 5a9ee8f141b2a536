/*
 * Checks the save format and the colouring screen against streams that are cut, emptied or
 * altered. The first class works on bytes alone: it serializes a four-page tree, damages the
 * result and compares what the salvaging reader returns, page by page, through the text form of a
 * tree. The second drives the whole screen: it draws and closes so that a save file exists,
 * damages that file, restarts, and looks at the pages, the thumbnails, the log and the files set
 * aside. That order matters, since closing writes the file and restarting reads it.
 */
using System.Numerics;
using Quorvela.Engine;
using static Quorvela.Tests.Colouring.DrawingTrees;

namespace Quorvela.Tests.Colouring;

/// <summary>What a damaged stream still gives: every page whose records are whole, and only those.</summary>
public sealed class SalvageTests
{
    /// <summary>Four pages: the first and the third drawn on, the others never.</summary>
    private static PaintingData Drawn()
    {
        var tree = Small();
        Array.Resize(ref tree.paintingData, 4);
        Array.Resize(ref tree.stickers, 4);
        Array.Resize(ref tree.lines, 4);
        tree.paintingData[3] = [];
        tree.stickers[3] = new Queue<PaintingData.RavletSticker>();
        tree.lines[3] = [];
        tree.paintingData[2]["sky"] = Color(0, 0, 1);
        tree.stickers[2].Enqueue(new PaintingData.RavletSticker(4, 1, 1, -9.5f));
        tree.lines[2].Add(new PaintingData.RavletLine(0.4f, Color(1, 0, 0), [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)]));
        return tree;
    }

    /// <summary>
    /// One page as text, wrapped in a tree of its own so that it prints with index 0; it can then
    /// be compared with a page at another index, such as page 3 with the blank page of a new tree.
    /// </summary>
    private static string Page(PaintingData tree, int i) =>
        Text(new PaintingData(0) { paintingData = [tree.paintingData[i]], stickers = [tree.stickers[i]], lines = [tree.lines[i]] });

    private static PaintingData? Salvage(byte[] bytes, out PaintingDataFormat.Damage? damage) =>
        PaintingDataFormat.ReadSalvaging(new MemoryStream(bytes), bytes.Length, out _, out damage);

    [Fact]
    public void A_stream_cut_short_anywhere_keeps_each_page_it_holds_whole_and_names_the_others()
    {
        var tree = Drawn();
        byte[] whole = PaintingDataFormat.ToBytes(tree);
        Assert.Equal(Text(tree), Text(Salvage(whole, out var none)!));
        Assert.Null(none);

        int kept = 0;
        for (int length = 0; length < whole.Length; length++)
        {
            var read = Salvage(whole[..length], out var damage);
            Assert.NotNull(damage);
            if (read is null)
            {
                Assert.True(damage.everyPage, "cut at " + length);
                continue;
            }
            Assert.Equal(4, read.lines.Length);
            for (int i = 0; i < 4; i++)
            {
                // A page named lost must come back blank, not half filled: it has to equal page 0
                // of a new tree.
                if (damage.lostPages.Contains(i)) Assert.Equal(Page(new PaintingData(1), 0), Page(read, i));
                else
                {
                    Assert.True(Page(tree, i) == Page(read, i), "page " + i + " cut at " + length + " is neither whole nor named lost");
                    // Pages 1 and 3 are blank in the source, so they would match without anything
                    // being salvaged; only the two drawn pages prove that content came back.
                    if (i is 0 or 2) kept++;
                }
            }
        }
        // Cut within the last records, the pages written before them come back.
        Assert.True(kept > 0);
    }

    [Fact]
    public void Flipped_bytes_anywhere_never_throw_and_give_four_pages_or_none()
    {
        byte[] whole = PaintingDataFormat.ToBytes(Drawn());
        // The fixed seed repeats the same 2000 trials on each run, so the trial number in a
        // failure message is enough to find the case again.
        var random = new Random(27);
        for (int trial = 0; trial < 2000; trial++)
        {
            byte[] bytes = (byte[])whole.Clone();
            for (int k = 0; k < 3; k++) bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
            var read = Salvage(bytes, out var damage);
            // A flip inside a float can still leave a readable stream, so the contents aren't
            // compared, only the shape: four pages, or none with the damage covering them all.
            Assert.True(read is null ? damage is { everyPage: true } : read.lines.Length == 4 && read.stickers.Length == 4, "trial " + trial);
        }
    }
}

/// <summary>A damaged or unwritable save file met by the colouring screen.</summary>
public sealed class DamagedSaveTests : IDisposable
{
    private readonly ColouringScreen s = new();

    public void Dispose() => s.Dispose();

    private static string Data => AppFolders.PersistentDataPath;

    private static string SavePath => Path.Combine(Data, PaintingGameManager.SAVE_FILE);

    private void Stroke(float y)
    {
        var from = s.Window(new Vector2(-2, y));
        s.Drag(from, s.Window(new Vector2(2, y + 1)));
    }

    public static TheoryData<string> Damages => ["cut near the end", "cut in the middle", "empty", "random bytes", "three flipped bytes"];

    /// <summary>
    /// The bytes called random are computed, so the case gives the same file each time: i * 37 %
    /// 251 runs 0, 37, 74 and so on, starting over after 251 bytes.
    /// </summary>
    private static byte[] Damage(byte[] good, string damage) => damage switch
    {
        "cut near the end" => good[..^40],
        "cut in the middle" => good[..(good.Length / 2)],
        "empty" => [],
        "random bytes" => Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 % 251)).ToArray(),
        // In the name of the points' class: the lines that hold points can no longer be read.
        "three flipped bytes" => Flip(good, good.AsSpan().LastIndexOf("RavletVector3"u8) + 6, 3),
        _ => throw new ArgumentException(damage),
    };

    /// <summary>
    /// Works on a copy, so the good bytes stay as they were. XOR with a nonzero value changes each
    /// byte it meets: starting six past the beginning of the class name, V, e and c (0x56, 0x65,
    /// 0x63) become 0x0c, 0x3f and 0x39.
    /// </summary>
    private static byte[] Flip(byte[] good, int at, int count)
    {
        byte[] bytes = (byte[])good.Clone();
        for (int i = at; i < at + count; i++) bytes[i] ^= 0x5a;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsKeptAsideWhatItHoldsWholeComesBackWithItsThumbnailAndTheNextCloseWritesAReadableFile(string damage)
    {
        s.Open(0);
        Stroke(0);
        s.Close();
        s.Open(5);
        Stroke(-1);
        Stroke(1);
        s.Close();
        byte[] bad = Damage(File.ReadAllBytes(SavePath), damage);
        // Makes sure the strict reader refuses these bytes; otherwise the test could pass on a
        // file that wasn't damaged.
        Assert.ThrowsAny<Exception>(() => PaintingDataFormat.Read(bad, out _));
        File.WriteAllBytes(SavePath, bad);

        s.h.ClearLog();
        s.Restart();
        string kept = Assert.Single(Directory.GetFiles(Data, "Save.data.*.damaged"));
        Assert.Equal(bad, File.ReadAllBytes(kept));
        Assert.Equal(1, s.h.LogCount(m => m.StartsWith("Save.data is damaged", StringComparison.Ordinal), LogLevel.Error));

        var back = new Dictionary<int, bool>();
        // Pairs of a page and the number of strokes drawn on it. A page counts as back only with
        // that number; otherwise it must have none.
        foreach (var (page, lines) in new[] { (0, 1), (5, 2) })
        {
            back[page] = s.M.lines[page].Count == lines;
            string thumbnail = PaintingGameManager.ThumbnailName(page);
            if (back[page]) Assert.NotNull(s.M.thumbnails[page].sprite?.texture);
            else
            {
                Assert.Empty(s.M.lines[page]);
                // The button shows the page's own art, and the picture of what was lost is kept beside the file.
                Assert.Null(s.M.thumbnails[page].sprite?.texture);
                Assert.False(File.Exists(Path.Combine(Data, thumbnail)));
                Assert.Single(Directory.GetFiles(Data, thumbnail + ".*.damaged"));
            }
        }
        if (damage == "cut near the end") Assert.True(back[0], "the page written before the cut came back");
        if (damage is "empty" or "random bytes") Assert.DoesNotContain(true, back.Values);

        s.Open(3);
        Stroke(0);
        s.Close();
        // Read with the framework's own formatter, so the new file is judged independently of the
        // reader under test.
        var written = FormatterRead(File.ReadAllBytes(SavePath));
        Assert.Single(written.lines[3]);
        Assert.Equal(back[0] ? 1 : 0, written.lines[0].Count);
        Assert.Equal(back[5] ? 2 : 0, written.lines[5].Count);
        Assert.Equal(bad, File.ReadAllBytes(kept));
    }

    [Fact]
    public void ASaveFileThatCannotBeWrittenSaysSoOnClose()
    {
        // A directory standing at the save path makes writing a file of that name fail.
        Directory.CreateDirectory(SavePath);
        s.Restart();
        s.Open(2);
        Stroke(0);
        s.Close();
        s.h.Step(2);
        var popup = s.M.popupSaveError!.gameObject;
        Assert.True(popup.activeInHierarchy);
        Assert.Contains(popup.GetComponentsInChildren<Text>(), t => t.text == "NÃO DEU PARA GUARDAR O DESENHO.");
        s.h.Click(popup.GetComponentsInChildren<Button>().Single().gameObject);
        Assert.False(popup.activeSelf);
        Assert.True(Directory.Exists(SavePath));
    }
}
