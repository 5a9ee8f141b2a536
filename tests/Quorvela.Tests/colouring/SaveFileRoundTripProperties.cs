using CsCheck;
using static PaintingData;
using static Quorvela.Tests.Colouring.DrawingTrees;

namespace Quorvela.Tests.Colouring;

/// <summary>Any drawing the app can hold, written to the save file, comes back the same through our reader and
/// through the formatter that wrote the files of the app's earlier versions.</summary>
public sealed class SaveFileRoundTripProperties
{
    private static readonly Gen<string> Name =
        Gen.Int[0, 0x10FFFF].Where(c => c is < 0xD800 or > 0xDFFF).Select(char.ConvertFromUtf32).Array[1, 10].Select(string.Concat);

    private static readonly Gen<RavletColor> Colour = Gen.Select(Gen.Float, Gen.Float, Gen.Float, (r, g, b) => new RavletColor(r, g, b));

    private static readonly Gen<RavletSticker> Sticker = Gen.Select(Gen.Int, Gen.Float, Gen.Float, Gen.Float, (i, x, y, z) => new RavletSticker(i, x, y, z));

    private static readonly Gen<RavletVector3> Point = Gen.Select(Gen.Float, Gen.Float, Gen.Float, (x, y, z) => new RavletVector3(x, y, z));

    /// <summary>A queue as its history leaves it: stickers taken off the front wrap its ring buffer round.</summary>
    private static readonly Gen<Queue<RavletSticker>> Stickers = Gen.Select(Sticker.Array[0, 8], Gen.Int[0, 8], Sticker.Array[0, 6], (first, taken, more) =>
    {
        var queue = new Queue<RavletSticker>();
        foreach (var s in first) queue.Enqueue(s);
        for (int k = 0; k < taken && queue.Count > 0; k++) queue.Dequeue();
        foreach (var s in more) queue.Enqueue(s);
        return queue;
    });

    /// <summary>One illustration; its lines may share a colour with its regions, as a fill and a stroke of the
    /// same swatch do, and its list may have room to spare.</summary>
    private static readonly Gen<(Dictionary<string, RavletColor> map, Queue<RavletSticker> stickers, List<RavletLine> lines)> Illustration =
        Gen.Select(Gen.Dictionary(Name, Colour)[0, 6], Stickers, Gen.Select(Gen.Float, Gen.Int[-1, 5], Point.Array[0, 8]).Array[0, 6], Gen.Int[0, 12],
            (map, stickers, lines, spare) =>
            {
                var shared = map.Values.ToArray();
                var list = new List<RavletLine>(lines.Length + spare);
                foreach (var (thickness, colourOf, points) in lines)
                    list.Add(new RavletLine(thickness, colourOf >= 0 && colourOf < shared.Length ? shared[colourOf] : new RavletColor(thickness, 0.5f, 1), points));
                return (map, stickers, list);
            });

    private static readonly Gen<PaintingData> Drawing = Illustration.Array[0, 5].Select(illustrations =>
    {
        var tree = new PaintingData(illustrations.Length);
        for (int i = 0; i < illustrations.Length; i++)
            (tree.paintingData[i], tree.stickers[i], tree.lines[i]) = illustrations[i];
        return tree;
    });

    [Fact]
    public void AnyDrawingWrittenReadsBackEqualByOurReaderAndByTheFormatter()
    {
        Drawing.Sample(tree =>
        {
            string expected = Text(tree);
            byte[] file = PaintingDataFormat.ToBytes(tree);

            Assert.Equal(expected, Text(PaintingDataFormat.Read(file, out int dropped)));
            Assert.Equal(0, dropped);
            Assert.Equal(expected, Text(FormatterRead(file)));
        }, iter: 200);
    }
}
