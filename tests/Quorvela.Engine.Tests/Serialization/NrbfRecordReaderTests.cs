using Quorvela.Engine.Serialization;

namespace Quorvela.Engine.Tests.Serialization;

/// <summary>The streaming record reader's id table and its bounds; reading whole drawings is tested against
/// the standard decoder with the app's save file.</summary>
public class NrbfRecordReaderTests
{
    private sealed class Recorder : INrbfResolver
    {
        public readonly List<string> Resolved = [];

        public void Resolve(object target, int slot, object value) => Resolved.Add(target + "." + slot + "=" + value);
    }

    private static NrbfRecordReader Over(byte[] bytes, Recorder? recorder = null) =>
        new(new MemoryStream(bytes), bytes.Length, recorder ?? new Recorder());

    [Fact]
    public void References_find_their_record_whichever_comes_first_and_ids_are_given_once()
    {
        var recorder = new Recorder();
        using var reader = Over(new byte[4096], recorder);

        // Waiting: two references to one record before it comes, one to an id far beyond the table.
        Assert.Same(NrbfRecordReader.Unresolved, reader.Refer(5, "a", 0));
        Assert.Same(NrbfRecordReader.Unresolved, reader.Refer(5, "b", 1));
        Assert.Same(NrbfRecordReader.Unresolved, reader.Refer(1 << 30, "c", 2));
        reader.Define(5, "five");
        reader.Define(1 << 30, "far");
        Assert.Equal(["a.0=five", "b.1=five", "c.2=far"], recorder.Resolved);

        // After the record: at once, nothing waits.
        Assert.Equal("five", reader.Refer(5, "d", 3));
        Assert.Equal(3, recorder.Resolved.Count);

        // Values written in place may repeat their negative id; id 0 is no id; a positive id is given once.
        reader.Define(-3, "x");
        reader.Define(-3, "y");
        Assert.Equal("y", reader.Find(-3));
        reader.Define(0, "none");
        Assert.Null(reader.Find(0));
        Assert.Throws<InvalidDataException>(() => reader.Define(5, "again"));
        Assert.Throws<InvalidDataException>(() => reader.Define(1 << 30, "again"));
    }

    [Fact]
    public void What_a_stream_makes_the_reader_hold_is_bounded_by_its_length()
    {
        using var reader = Over([]);
        Assert.Equal(NrbfRecordReader.MemoryAllowance, reader.MemoryBudget);
        Assert.Throws<InvalidDataException>(() => reader.TakeSlots(NrbfRecordReader.MinimumSlotBudget + 1));

        // References to ids that never come each cost a little; a flood of them is refused, not grown without end.
        int refused = -1;
        for (int i = 0; i < 10_000_000 && refused < 0; i++)
        {
            try
            {
                reader.Refer(int.MaxValue - i, "t", 0);
            }
            catch (InvalidDataException)
            {
                refused = i;
            }
        }
        Assert.InRange(refused, 100_000, (int)(NrbfRecordReader.MemoryAllowance / 48));
    }

    public static TheoryData<string, byte[], Type> BadStreams => new()
    {
        { "empty", [], typeof(EndOfStreamException) },
        { "not a header", [11], typeof(InvalidDataException) },
        { "version 2.0", [0, 1, 0, 0, 0, 255, 255, 255, 255, 2, 0, 0, 0, 0, 0, 0, 0], typeof(InvalidDataException) },
        { "cut in the header", [0, 1, 0, 0, 0, 255], typeof(EndOfStreamException) },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void A_stream_that_is_not_one_is_refused(string what, byte[] bytes, Type error)
    {
        using var reader = Over(bytes);
        Assert.True(error == Record.Exception(() => reader.ReadHeader())?.GetType(), what);
    }

    public static TheoryData<string, byte[], Type> BadValues => new()
    {
        { "unknown record type", [19], typeof(InvalidDataException) },
        { "string longer than the stream", [6, 1, 0, 0, 0, 10, (byte)'a'], typeof(EndOfStreamException) },
        { "string length of six bytes", [6, 1, 0, 0, 0, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01], typeof(InvalidDataException) },
        { "string not UTF-8", [6, 1, 0, 0, 0, 2, 0xc3, 0x28], typeof(System.Text.DecoderFallbackException) },
        { "library name that is not an assembly", [12, 2, 0, 0, 0, 3, (byte)'a', (byte)',', (byte)','], typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_record_that_is_not_well_formed_is_refused(string what, byte[] bytes, Type error)
    {
        using var reader = Over(bytes);
        Exception? e = Record.Exception(() =>
        {
            NrbfRecordType type = reader.ReadRecordType();
            if (type == NrbfRecordType.BinaryLibrary) reader.ReadLibrary();
            else
            {
                reader.ReadInt32();
                reader.ReadString();
            }
        });
        Assert.True(error.IsInstanceOfType(e), what + ": " + e);
    }
}
