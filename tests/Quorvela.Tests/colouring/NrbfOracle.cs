/*
 * Gives the tests a second opinion on a save stream: either the tree it holds or the reason it is
 * refused. TryRead decodes the bytes into records, checks them against a table of classes and
 * member names, and then walks from the root, turning records into maps, queues and lists. One
 * Walk serves one read, because it carries the slot budget still left and the objects already
 * converted. Problems found at any depth are thrown as exceptions, and TryRead alone turns them
 * into an error text.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Quorvela.Engine.Serialization;
using static PaintingData;

namespace Quorvela.Tests.Colouring;

/// <summary>
/// The reference reader the save file's own reader is held against: the standard library's decoder
/// (System.Formats.Nrbf), which builds the whole record graph, and the tree mapped from that graph by
/// the save file's rules, written here a second time over the decoder's records:
/// - every record of the stream is a class of the tree with exactly its members, an array of records,
///   a string or a library (anything else is refused, reached or not);
/// - the walk from the root checks each record's class against its place, only where the tree reaches;
/// - nulls where the tree needs a record are left out and counted; a map without buckets holds nothing;
/// - the arrays together may claim no more slots than the reader's budget for the stream's length.
/// </summary>
internal static class NrbfOracle
{
    /// <summary>
    /// This comparer type can't be named in source, so it is looked up by name in the core library;
    /// a map keyed by strings stores it as its Comparer.
    /// </summary>
    private static readonly Type ComparerType =
        Type.GetType("System.Collections.Generic.GenericEqualityComparer`1")!.MakeGenericType(typeof(string));

    /// <summary>
    /// Member names are compared in this order, so a class whose fields come in another order is
    /// refused: RavletColor is red, blue, green. The names are those in the stream; for the map
    /// they are the keys its serialization writes, not its fields. A change to the members of a
    /// tree class must be repeated here.
    /// </summary>
    private static readonly (Type Type, string[] Members)[] Classes =
    [
        (typeof(PaintingData), ["paintingData", "stickers", "lines"]),
        (typeof(Dictionary<string, RavletColor>), ["Version", "Comparer", "HashSize", "KeyValuePairs"]),
        (typeof(KeyValuePair<string, RavletColor>), ["key", "value"]),
        (ComparerType, []),
        (typeof(Queue<RavletSticker>), ["_array", "_head", "_tail", "_size", "_version"]),
        (typeof(List<RavletLine>), ["_items", "_size", "_version"]),
        (typeof(RavletColor), ["red", "blue", "green"]),
        (typeof(RavletSticker), ["x", "y", "z", "index"]),
        (typeof(RavletLine), ["thickness", "color", "vec3"]),
        (typeof(RavletVector3), ["x", "y", "z"]),
    ];

    /// <summary>The tree, or nothing with the reason.</summary>
    public static PaintingData? TryRead(byte[] bytes, out string? error)
    {
        try
        {
            using var input = new MemoryStream(bytes, writable: false);
            SerializationRecord root = NrbfDecoder.Decode(input, out var records, new PayloadOptions(), leaveOpen: false);
            foreach (SerializationRecord record in records.Values) CheckKnown(record);
            // The budget grows with the stream: 1,000 bytes allow 500 slots plus the minimum. The
            // format can state a long run of nulls as a count, so without a limit a few bytes
            // could ask for a huge array.
            var walk = new Walk(bytes.Length / 2 + NrbfRecordReader.MinimumSlotBudget);
            PaintingData data = walk.ReadRoot(root);
            error = null;
            return data;
        }
        catch (Exception e)
        {
            // An exception of any kind counts as a refusal, including those the decoder throws and
            // failed casts in the walk, so a caller compares outcomes and needs no handler.
            error = e.GetType().Name + ": " + e.Message;
            return null;
        }
    }

    private static void CheckKnown(SerializationRecord record)
    {
        switch (record)
        {
            case ClassRecord c:
                foreach (var (type, members) in Classes)
                {
                    if (!c.TypeNameMatches(type)) continue;
                    string[] names = c.MemberNames.ToArray();
                    // A map without buckets is written without its KeyValuePairs member, so for
                    // this class the first three names alone are accepted too.
                    bool emptyMap = type == typeof(Dictionary<string, RavletColor>) && names.SequenceEqual(members[..3]);
                    if (!emptyMap && !names.SequenceEqual(members)) throw new InvalidDataException("a " + type.Name + " with members " + string.Join(",", names));
                    return;
                }
                throw new InvalidDataException("a record of class " + c.TypeName.FullName);
            // Arrays pass here whatever they hold; the walk checks their elements when it reaches
            // them.
            case SZArrayRecord<SerializationRecord>:
                return;
            default:
                if (record.RecordType is SerializationRecordType.BinaryObjectString or SerializationRecordType.BinaryLibrary) return;
                throw new InvalidDataException("a " + record.RecordType + " record");
        }
    }

    private sealed class Walk(long slotBudget)
    {
        /// <summary>
        /// Put in the table before a record's contents are read and replaced by the result
        /// afterwards, so meeting it again means the record contains itself.
        /// </summary>
        private static readonly object InProgress = new();
        /// <summary>
        /// Keyed by record id, so two places that refer to one record get the same object, and its
        /// nulls are counted only once.
        /// </summary>
        private readonly Dictionary<SerializationRecordId, object> converted = new();
        private long budget = slotBudget;

        public int Dropped { get; private set; }

        public PaintingData ReadRoot(SerializationRecord record)
        {
            if (record is not ClassRecord root || !root.TypeNameMatches(typeof(PaintingData))) throw new InvalidDataException("not a drawing tree");

            var mapSlots = Records(root.GetSerializationRecord("paintingData"));
            var queueSlots = Records(root.GetSerializationRecord("stickers"));
            var listSlots = Records(root.GetSerializationRecord("lines"));
            if (mapSlots.Length != queueSlots.Length || mapSlots.Length != listSlots.Length) throw new InvalidDataException("arrays differ");

            var data = new PaintingData(0)
            {
                paintingData = new Dictionary<string, RavletColor>[mapSlots.Length],
                stickers = new Queue<RavletSticker>[mapSlots.Length],
                lines = new List<RavletLine>[mapSlots.Length],
            };
            for (int i = 0; i < mapSlots.Length; i++)
            {
                data.paintingData[i] = ReadMap(mapSlots[i]);
                data.stickers[i] = ReadQueue(queueSlots[i]);
                data.lines[i] = ReadList(listSlots[i]);
            }
            return data;
        }

        /// <summary>
        /// Checks the length before GetArray allocates the result, and takes it from a budget
        /// shared by the whole walk: with 500 left, an array of 300 passes and a second of 250 is
        /// refused. A null in place of the array is refused as well.
        /// </summary>
        private SerializationRecord?[] Records(SerializationRecord? record)
        {
            if (record is not SZArrayRecord<SerializationRecord> array) throw new InvalidDataException("not an array of records");
            if (array.Length > budget) throw new InvalidDataException("over the slot budget");
            budget -= array.Length;
            return array.GetArray(allowNulls: true);
        }

        private Dictionary<string, RavletColor> ReadMap(SerializationRecord? record)
        {
            if (record is null) return [];
            if (Converted(record) is { } done) return (Dictionary<string, RavletColor>)done;
            ClassRecord map = Expect(record, typeof(Dictionary<string, RavletColor>));
            converted[record.Id] = InProgress;

            var result = new Dictionary<string, RavletColor>();
            // With HashSize 0 the pairs aren't asked for, since the stream may not have that
            // member.
            if (map.GetInt32("HashSize") != 0)
            {
                foreach (SerializationRecord? slot in Records(map.GetSerializationRecord("KeyValuePairs")))
                {
                    ClassRecord pair = slot as ClassRecord ?? throw new InvalidDataException("a null pair");
                    Expect(pair, typeof(KeyValuePair<string, RavletColor>));
                    string key = pair.GetString("key") ?? throw new InvalidDataException("a null name");
                    RavletColor? color = ReadColor(pair.GetSerializationRecord("value"));
                    // Dropped before the name is added, so a name with a null colour doesn't block
                    // a later pair of the same name; two pairs with colours do clash and refuse
                    // the stream.
                    if (color is null)
                    {
                        Dropped++;
                        continue;
                    }
                    if (!result.TryAdd(key, color)) throw new InvalidDataException("a name twice");
                }
            }
            converted[record.Id] = result;
            return result;
        }

        private Queue<RavletSticker> ReadQueue(SerializationRecord? record)
        {
            if (record is null) return new Queue<RavletSticker>();
            // If the record was already converted as another class, this cast fails and the stream
            // is refused.
            if (Converted(record) is { } done) return (Queue<RavletSticker>)done;
            ClassRecord queue = Expect(record, typeof(Queue<RavletSticker>));
            converted[record.Id] = InProgress;

            var slots = Records(queue.GetSerializationRecord("_array"));
            int head = queue.GetInt32("_head");
            int size = queue.GetInt32("_size");
            // With an empty array, head and size must both be 0, so the modulo below never divides
            // by zero. Otherwise head lies inside the array and the ring may wrap: four slots,
            // head 2 and size 3 read slots 2, 3 and 0.
            if (size < 0 || size > slots.Length || head < 0 || (slots.Length > 0 ? head >= slots.Length : head != 0)) throw new InvalidDataException("a bad ring");

            var result = new Queue<RavletSticker>();
            for (int k = 0; k < size; k++)
            {
                SerializationRecord? slot = slots[(head + k) % slots.Length];
                if (slot is null)
                {
                    Dropped++;
                    continue;
                }
                ClassRecord s = Expect(slot, typeof(RavletSticker));
                result.Enqueue(new RavletSticker(s.GetInt32("index"), s.GetSingle("x"), s.GetSingle("y"), s.GetSingle("z")));
            }
            converted[record.Id] = result;
            return result;
        }

        private List<RavletLine> ReadList(SerializationRecord? record)
        {
            if (record is null) return [];
            if (Converted(record) is { } done) return (List<RavletLine>)done;
            ClassRecord list = Expect(record, typeof(List<RavletLine>));
            converted[record.Id] = InProgress;

            var slots = Records(list.GetSerializationRecord("_items"));
            int size = list.GetInt32("_size");
            // Slots past _size are spare room: they cost budget but aren't looked at, so what they
            // hold is not checked against RavletLine.
            if (size < 0 || size > slots.Length) throw new InvalidDataException("a bad size");

            var result = new List<RavletLine>();
            for (int k = 0; k < size; k++)
            {
                RavletLine? line = ReadLine(slots[k]);
                if (line is null) Dropped++;
                else result.Add(line);
            }
            converted[record.Id] = result;
            return result;
        }

        private RavletLine? ReadLine(SerializationRecord? record)
        {
            if (record is null) return null;
            ClassRecord line = Expect(record, typeof(RavletLine));
            float thickness = line.GetSingle("thickness");
            RavletColor? color = ReadColor(line.GetSerializationRecord("color"));
            // Points are read before the colour is judged, so a bad point refuses the stream even
            // in a line that is then left out for its null colour.
            RavletVector3[] points = ReadPoints(line.GetSerializationRecord("vec3"));
            return color is null ? null : new RavletLine(thickness, color, points);
        }

        private RavletVector3[] ReadPoints(SerializationRecord? record)
        {
            if (record is null) return [];
            if (Converted(record) is { } done) return (RavletVector3[])done;
            var slots = Records(record);
            converted[record.Id] = InProgress;

            var points = new List<RavletVector3>();
            foreach (SerializationRecord? slot in slots)
            {
                if (slot is null)
                {
                    Dropped++;
                    continue;
                }
                ClassRecord p = Expect(slot, typeof(RavletVector3));
                points.Add(new RavletVector3(p.GetSingle("x"), p.GetSingle("y"), p.GetSingle("z")));
            }
            RavletVector3[] result = points.ToArray();
            converted[record.Id] = result;
            return result;
        }

        /// <summary>
        /// Makes a new object for each reference, so a colour shared by a region and a line comes
        /// back as two equal ones.
        /// </summary>
        private static RavletColor? ReadColor(SerializationRecord? record)
        {
            if (record is null) return null;
            ClassRecord c = Expect(record, typeof(RavletColor));
            return new RavletColor(c.GetSingle("red"), c.GetSingle("green"), c.GetSingle("blue"));
        }

        private object? Converted(SerializationRecord record)
        {
            if (!converted.TryGetValue(record.Id, out object? done)) return null;
            if (ReferenceEquals(done, InProgress)) throw new InvalidDataException("a cycle");
            return done;
        }

        /// <summary>
        /// Compares the type's name only; the member lists were already checked for the whole
        /// stream by CheckKnown.
        /// </summary>
        private static ClassRecord Expect(SerializationRecord record, Type type) =>
            record is ClassRecord c && c.TypeNameMatches(type) ? c : throw new InvalidDataException("not a " + type.Name);
    }
}
