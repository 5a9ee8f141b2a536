/*
 * Holds PaintingDataFormat to the standard BinaryFormatter in both directions. Each theory
 * receives a tree's name, Tree builds that tree anew, and the streams are compared as hex while
 * the trees are compared through their Text rendering. The facts below the theories cover dropped
 * records, spare capacity, slow streams and assembly names. One theory switches a static flag of
 * the format, so it has to put it back before it ends.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using static Quorvela.Tests.Colouring.DrawingTrees;

namespace Quorvela.Tests.Colouring;

/// <summary>
/// The save file against the standard library's own binary formatter (the compatibility package, used
/// here as the reference only): the same tree gives the same bytes, and each side reads what the other wrote.
/// </summary>
public class PaintingDataFormatTests
{
    /// <summary>
    /// Names stand in for the trees, so each case builds its own instance; a name added here needs
    /// an arm in Tree, or the case ends in ArgumentException.
    /// </summary>
    public static TheoryData<string> AllTrees => ["small", "one closed", "worn", "with nulls", "no illustrations", "sixteen empty"];

    /// <summary>
    /// "with nulls" is missing because the reader drops null entries, so neither the equal text nor
    /// the dropped count of 0 could hold for it.
    /// </summary>
    public static TheoryData<string> TreesWithoutNulls => ["small", "one closed", "worn", "no illustrations", "sixteen empty"];

    private static PaintingData Tree(string name) => name switch
    {
        "small" => Small(),
        "one closed" => OneClosed(),
        "worn" => Worn(),
        "with nulls" => WithNulls(),
        "no illustrations" => new PaintingData(0),
        "sixteen empty" => new PaintingData(16),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(AllTrees))]
    public void The_stream_is_byte_for_byte_the_formatters(string tree)
    {
        PaintingData data = Tree(tree);
        Assert.Equal(Convert.ToHexString(FormatterBytes(data)), Convert.ToHexString(PaintingDataFormat.ToBytes(data)));
    }

    [Theory]
    [MemberData(nameof(AllTrees))]
    public void The_formatter_reads_our_stream_into_an_equal_tree(string tree)
    {
        PaintingData data = Tree(tree);
        Assert.Equal(Text(data), Text(FormatterRead(PaintingDataFormat.ToBytes(data))));
    }

    [Theory]
    [MemberData(nameof(TreesWithoutNulls))]
    public void We_read_the_formatters_stream_into_an_equal_tree(string tree)
    {
        PaintingData data = Tree(tree);
        PaintingData read = PaintingDataFormat.Read(FormatterBytes(data), out int dropped);
        Assert.Equal(Text(data), Text(read));
        Assert.Equal(0, dropped);
    }

    [Theory]
    [MemberData(nameof(TreesWithoutNulls))]
    public void Without_the_collections_own_fields_the_stream_still_reads_back_equal_on_both_sides(string tree)
    {
        PaintingData data = Tree(tree);
        byte[] bytes;
        // The flag is static, so without the finally a throw in ToBytes would leave it off for
        // tests that run later. It is off only while writing; both reads happen after it is
        // restored.
        bool before = PaintingDataFormat.CollectionFields.Available;
        PaintingDataFormat.CollectionFields.Available = false;
        try
        {
            bytes = PaintingDataFormat.ToBytes(data);
        }
        finally
        {
            PaintingDataFormat.CollectionFields.Available = before;
        }

        Assert.Equal(Text(data), Text(FormatterRead(bytes)));
        Assert.Equal(Text(data), Text(PaintingDataFormat.Read(bytes, out _)));
    }

    [Fact]
    public void Records_that_hold_nothing_usable_are_left_out_and_counted()
    {
        PaintingData read = PaintingDataFormat.Read(FormatterBytes(WithNulls()), out int dropped);

        // The null region colour, the line without colour, the null list slot and the null point.
        Assert.Equal(4, dropped);
        // Only one region on page 0 and one line with one point on page 1 survive the four drops.
        Assert.Equal(
            "illustrations 2 2 2\n0 region c rgb 0 0 0\n1 line 2 rgb 1 1 1 points 1,2,0\n",
            Text(read).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Collections_emptied_after_holding_many_records_read_back_from_a_small_file()
    {
        var data = new PaintingData(2);
        // Both collections have large capacity and little content: 1,048,576 slots with no line,
        // and 200,000 slots with one sticker. The size limit below therefore fails if spare slots
        // are written out.
        data.lines[0] = new List<PaintingData.RavletLine>(1 << 20);
        data.stickers[1] = new Queue<PaintingData.RavletSticker>(200_000);
        data.stickers[1].Enqueue(new PaintingData.RavletSticker(4, 1, 2, 3));
        byte[] bytes = PaintingDataFormat.ToBytes(data);

        Assert.True(bytes.Length < 4096);
        Assert.Equal(Text(data), Text(PaintingDataFormat.Read(bytes, out _)));
    }

    [Fact]
    public void A_stream_that_arrives_a_few_bytes_at_a_time_reads_the_same_and_nothing_past_its_length()
    {
        // A region name longer than the reader's buffer, records cut at every place by the trickle.
        PaintingData data = Worn();
        // The last letter takes two bytes in UTF-8, so a read of one byte can split it.
        data.paintingData[3][new string('r', 100_000) + "é"] = Color(0.5f, 0.25f, 1);
        byte[] bytes = PaintingDataFormat.ToBytes(data);
        using var stream = new TrickleStream([.. bytes, .. "trailing bytes of another file"u8.ToArray()]);

        PaintingData read = PaintingDataFormat.Read(stream, bytes.Length, out int dropped);

        Assert.Equal(Text(data), Text(read));
        Assert.Equal(0, dropped);
        // The reader must stop at the length it was given; reading ahead would move the position
        // into the trailing bytes.
        Assert.Equal(bytes.Length, stream.Position);
    }

    /// <summary>A stream that hands out one to three bytes per read, as a slow pipe might.</summary>
    private sealed class TrickleStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        private int turn;

        /// <summary>
        /// turn++ % 3 runs 0, 1, 2, so the cap runs 1, 2, 3 and starts over. Math.Min keeps a
        /// smaller request as it is.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 1 + turn++ % 3));

        /// <summary>
        /// In a derived class MemoryStream passes a span read on to the array overload, so turn can
        /// advance twice here; the result still lies between one and three bytes until the end.
        /// </summary>
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 1 + turn++ % 3)]);
    }

    [Fact]
    public void A_tree_recorded_under_another_assembly_name_reads_the_same()
    {
        PaintingData data = Small();
        using var stream = new MemoryStream();
        new BinaryFormatter { Binder = new RenamingBinder("nrbf, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null") }.Serialize(stream, data);

        Assert.Equal(Text(data), Text(PaintingDataFormat.Read(stream.ToArray(), out _)));
    }

    [Fact]
    public void The_app_classes_are_recorded_under_the_app_assemblys_full_name()
    {
        // FullName includes the version, so a new assembly version fails here until the constant
        // follows it.
        Assert.Equal(PaintingDataFormat.AssemblyName, typeof(PaintingData).Assembly.FullName);
    }

    private sealed class RenamingBinder(string assembly) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // Null for types of other assemblies leaves them the formatter's usual names.
            assemblyName = serializedType.Assembly == typeof(PaintingData).Assembly ? assembly : null;
            typeName = serializedType.Assembly == typeof(PaintingData).Assembly ? serializedType.FullName : null;
        }

        public override Type? BindToType(string assemblyName, string typeName) => null;
    }
}
