using System.Formats.Nrbf;

namespace Quorvela.Engine.Serialization;

/// <summary>
/// Bounds on reading a stream that came from outside. The decoder keeps no limit of its own: a few bytes
/// can claim an array of a billion slots (one null-run record fills them), and expanding it would allocate
/// gigabytes. Every array is therefore checked against an element budget before it is expanded, and the
/// budget is shared by all arrays of one stream, so a stream can never make the reader allocate more than
/// a fixed amount plus a few times its own size.
/// </summary>
public sealed class NrbfReadLimits
{
    public NrbfReadLimits(long elementBudget)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(elementBudget);
        RemainingElements = elementBudget;
    }

    /// <summary>
    /// Slots any stream may expand, whatever its size: collections keep their capacity when they are
    /// emptied, so a small file can rightly hold a list of thousands of empty slots. Four million slots
    /// cost 32 MB of references at most.
    /// </summary>
    public const long MinimumElementBudget = 1 << 22;

    /// <summary>A budget for a stream of <paramref name="streamLength"/> bytes.</summary>
    /// <remarks>Every element that is not null costs at least five bytes of stream, so one slot per stream
    /// byte on top of <see cref="MinimumElementBudget"/> leaves room for any real file.</remarks>
    public static NrbfReadLimits ForStream(long streamLength) => new(streamLength + MinimumElementBudget);

    public long RemainingElements { get; private set; }

    /// <summary>Decodes one whole stream. Damaged input raises the decoder's exceptions.</summary>
    public static SerializationRecord Decode(byte[] stream)
    {
        using var input = new MemoryStream(stream, writable: false);
        return NrbfDecoder.Decode(input, new PayloadOptions(), leaveOpen: false);
    }

    /// <summary>
    /// The element records of a single-dimension array of records (strings, objects or class instances),
    /// nulls included. Anything else, or an array longer than what is left of the budget, is refused.
    /// </summary>
    public SerializationRecord?[] GetRecords(SerializationRecord? record, string what)
    {
        if (record is not SZArrayRecord<SerializationRecord> array)
        {
            throw new InvalidDataException(what + " is not an array of records" + (record is null ? " (null)." : ": " + record.RecordType + "."));
        }
        Take(array.Length, what);
        return array.GetArray(allowNulls: true);
    }

    /// <summary>Counts <paramref name="count"/> elements against the budget, or refuses them.</summary>
    public void Take(long count, string what)
    {
        if (count < 0 || count > RemainingElements)
        {
            throw new InvalidDataException(what + " claims " + count + " elements, more than the stream can hold.");
        }
        RemainingElements -= count;
    }
}
