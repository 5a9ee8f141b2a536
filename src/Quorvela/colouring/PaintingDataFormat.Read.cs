using Quorvela.Engine.Serialization;
using static Quorvela.Engine.Serialization.NrbfRecordReader;

internal static partial class PaintingDataFormat
{
    /// <summary>
    /// Reads a stream back into a tree. Anything that is not a drawing tree (damaged, truncated, foreign,
    /// another root type, records of other classes, arrays longer than the stream can hold) raises an
    /// exception; the caller logs it. Records in the tree that hold nothing usable (a null line, sticker,
    /// point or map value, a line without colour) are left out and reported through <paramref name="dropped"/>.
    /// </summary>
    public static PaintingData Read(byte[] stream, out int dropped)
    {
        using var input = new MemoryStream(stream, writable: false);
        return Read(input, stream.Length, out dropped);
    }

    /// <inheritdoc cref="Read(byte[], out int)"/>
    /// <param name="length">The stream's length in bytes; nothing beyond it is read.</param>
    public static PaintingData Read(Stream stream, long length, out int dropped)
    {
        var reader = new TreeReader(stream, length);
        try
        {
            return reader.Read(out dropped);
        }
        finally
        {
            reader.Dispose();
        }
    }

    /// <summary>
    /// Reads what a damaged stream still holds: every page (illustration) whose records are all there and sound,
    /// the others left empty and named in <paramref name="damage"/>. Records cut short, references to records
    /// that never came and anything the strict reader refuses make the pages that reach them lost, and only
    /// those; damage before the three arrays loses every page. <paramref name="damage"/> is null for a whole
    /// stream, which reads as <see cref="Read(Stream, long, out int)"/> reads it.
    /// </summary>
    public static PaintingData? ReadSalvaging(Stream stream, long length, out int dropped, out Damage? damage)
    {
        var reader = new TreeReader(stream, length);
        try
        {
            return reader.Salvage(out dropped, out damage);
        }
        finally
        {
            reader.Dispose();
        }
    }

    /// <summary>What was wrong with a damaged stream, and which pages it cost (all of them when
    /// <paramref name="everyPage"/>).</summary>
    public sealed record Damage(string reason, IReadOnlyList<int> lostPages, bool everyPage);

    /// <summary>
    /// Turns the records into the tree as they arrive, in two steps. While the stream is read, each record
    /// becomes one small object of its class (a point, a colour, a line with its two references, an array
    /// of slots), kept by id so that references find it whichever comes first. When the message ends, the
    /// tree is walked from the root down and every slot is checked against its place in the tree: only
    /// what the tree reaches must be whole, as with any reader of the format. There is no recursion beyond
    /// one record written in place inside another (a map's pairs), and since each place takes one class
    /// and no class holds its own kind, a reference can never lead back to where it came from.
    /// </summary>
    private sealed class TreeReader : INrbfResolver, IDisposable
    {
        /// <summary>Records written in place inside other records: a pair in its array, the key string in the pair.</summary>
        private const int MaxDepth = 4;

        private readonly NrbfRecordReader r;
        private readonly Top top = new();
        private Layout? lastLayout;
        private int lastMetadataId;

        public TreeReader(Stream stream, long length) => r = new NrbfRecordReader(stream, length, this);

        public int Dropped { get; private set; }

        public void Dispose() => r.Dispose();

        public PaintingData Read(out int dropped)
        {
            ReadRecords();
            PaintingData data = Build();
            dropped = Dropped;
            return data;
        }

        public PaintingData? Salvage(out int dropped, out Damage? damage)
        {
            string? cut = null;
            try
            {
                ReadRecords();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                cut = e.Message;
            }

            dropped = 0;
            object?[] mapSlots, queueSlots, listSlots;
            try
            {
                if (top.Root is not RootRecord { Complete: true } root) throw Invalid("the stream holds " + Describe(top.Root) + ", not a drawing tree");
                mapSlots = Slots(root.Maps, "paintingData");
                queueSlots = Slots(root.Stickers, "stickers");
                listSlots = Slots(root.Lines, "lines");
                if (mapSlots.Length != queueSlots.Length || mapSlots.Length != listSlots.Length) throw Invalid("the three arrays of the tree differ in length");
            }
            catch (InvalidDataException e)
            {
                damage = new Damage(cut ?? e.Message, [], everyPage: true);
                return null;
            }

            var data = NewTree(mapSlots.Length);
            var lost = new List<int>();
            string? first = null;
            for (int i = 0; i < mapSlots.Length; i++)
            {
                try
                {
                    (data.paintingData[i], data.stickers[i], data.lines[i]) = (BuildMap(mapSlots[i]), BuildQueue(queueSlots[i]), BuildList(listSlots[i]));
                }
                catch (InvalidDataException e)
                {
                    first ??= e.Message;
                    lost.Add(i);
                    (data.paintingData[i], data.stickers[i], data.lines[i]) = ([], new Queue<PaintingData.RavletSticker>(), []);
                }
            }
            dropped = Dropped;
            damage = cut is null && lost.Count == 0 ? null : new Damage(cut ?? first!, lost, everyPage: false);
            return data;
        }

        /// <summary>The records up to the message's end, each kept by id as it arrives.</summary>
        private void ReadRecords()
        {
            int rootId = r.ReadHeader();
            Set(top, 0, r.Refer(rootId, top, 0));
            while (true)
            {
                NrbfRecordType type = r.ReadRecordType();
                switch (type)
                {
                    case NrbfRecordType.MessageEnd:
                        return;
                    case NrbfRecordType.BinaryLibrary:
                        r.ReadLibrary();
                        break;
                    case NrbfRecordType.ClassWithId:
                    case NrbfRecordType.ClassWithMembersAndTypes:
                    case NrbfRecordType.SystemClassWithMembersAndTypes:
                        ReadClass(type, 0);
                        break;
                    case NrbfRecordType.BinaryArray:
                        ReadArray();
                        break;
                    case NrbfRecordType.BinaryObjectString:
                        ReadStringRecord();
                        break;
                    // A reference or a null between records stands for nothing.
                    case NrbfRecordType.MemberReference:
                        r.ReadId();
                        break;
                    case NrbfRecordType.ObjectNull:
                        break;
                    default:
                        throw Invalid("the stream holds a " + type + " record, which no drawing tree has");
                }
            }
        }

        // ---- records -------------------------------------------------------------------------

        private object ReadClass(NrbfRecordType type, int depth)
        {
            if (depth > MaxDepth) throw Invalid("records are written inside one another deeper than a drawing tree goes");
            int id;
            Layout layout;
            if (type == NrbfRecordType.ClassWithId)
            {
                id = r.ReadId();
                int metadataId = r.ReadId();
                if (metadataId == lastMetadataId && lastLayout is not null)
                {
                    layout = lastLayout;
                }
                else
                {
                    layout = LayoutOf(r.Find(metadataId)) ?? throw Invalid("a record takes its class from record " + metadataId + ", which is not a class record read before");
                    lastLayout = layout;
                    lastMetadataId = metadataId;
                }
            }
            else
            {
                NrbfClassInfo info = r.ReadClassInfo(system: type == NrbfRecordType.SystemClassWithMembersAndTypes);
                id = info.ObjectId;
                layout = Layout.For(info);
            }

            switch (layout.Kind)
            {
                case Kind.Point:
                {
                    var point = new PaintingData.RavletVector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    r.Define(id, point);
                    return point;
                }
                case Kind.Color:
                {
                    float red = r.ReadSingle(), blue = r.ReadSingle(), green = r.ReadSingle();
                    var color = new PaintingData.RavletColor(red, green, blue);
                    r.Define(id, color);
                    return color;
                }
                case Kind.Sticker:
                {
                    float x = r.ReadSingle(), y = r.ReadSingle(), z = r.ReadSingle();
                    var sticker = new PaintingData.RavletSticker(r.ReadInt32(), x, y, z);
                    r.Define(id, sticker);
                    return sticker;
                }
                case Kind.Line:
                {
                    var line = new LineRecord(layout);
                    r.Define(id, line);
                    line.Thickness = r.ReadSingle();
                    ReadMember(layout, 1, line, 0, depth);
                    ReadMember(layout, 2, line, 1, depth);
                    line.Complete = true;
                    return line;
                }
                case Kind.Map:
                case Kind.EmptyMap:
                {
                    var map = new MapRecord(layout);
                    r.Define(id, map);
                    r.SkipPrimitive(layout.Primitives[0]); // Version
                    ReadMember(layout, 1, null, 0, depth); // the comparer: the default one is the only kind of map there is
                    map.HashSize = r.ReadInt32();
                    if (layout.Kind == Kind.Map) ReadMember(layout, 3, map, 0, depth);
                    map.Complete = true;
                    return map;
                }
                case Kind.Pair:
                {
                    var pair = new PairRecord(layout);
                    r.Define(id, pair);
                    ReadMember(layout, 0, pair, 0, depth);
                    ReadMember(layout, 1, pair, 1, depth);
                    pair.Complete = true;
                    return pair;
                }
                case Kind.Queue:
                {
                    var queue = new QueueRecord(layout);
                    r.Define(id, queue);
                    ReadMember(layout, 0, queue, 0, depth);
                    queue.Head = r.ReadInt32();
                    r.SkipPrimitive(layout.Primitives[2]); // _tail: the ring is read from its head
                    queue.Size = r.ReadInt32();
                    r.SkipPrimitive(layout.Primitives[4]); // _version
                    queue.Complete = true;
                    return queue;
                }
                case Kind.List:
                {
                    var list = new ListRecord(layout);
                    r.Define(id, list);
                    ReadMember(layout, 0, list, 0, depth);
                    list.Size = r.ReadInt32();
                    r.SkipPrimitive(layout.Primitives[2]); // _version
                    list.Complete = true;
                    return list;
                }
                case Kind.Root:
                {
                    var root = new RootRecord(layout);
                    r.Define(id, root);
                    ReadMember(layout, 0, root, 0, depth);
                    ReadMember(layout, 1, root, 1, depth);
                    ReadMember(layout, 2, root, 2, depth);
                    root.Complete = true;
                    return root;
                }
                default:
                {
                    var comparer = new ComparerRecord(layout) { Complete = true };
                    r.Define(id, comparer);
                    return comparer;
                }
            }
        }

        private void ReadArray()
        {
            (int id, int length, NrbfMemberInfo element) = r.ReadBinaryArrayHeader();
            if (element.Kind is NrbfBinaryType.Primitive) throw Invalid("the stream holds an array of numbers, which no drawing tree has");
            var array = new RecordArray(length);
            r.Define(id, array);
            object?[] items = array.Items;
            int i = 0;
            while (i < items.Length)
            {
                NrbfRecordType type = r.ReadRecordType();
                switch (type)
                {
                    case NrbfRecordType.MemberReference:
                        items[i] = r.Refer(r.ReadId(), array, i);
                        i++;
                        break;
                    case NrbfRecordType.ObjectNull:
                        i++;
                        break;
                    case NrbfRecordType.ObjectNullMultiple256:
                    case NrbfRecordType.ObjectNullMultiple:
                        int nulls = r.ReadNullCount(type);
                        if (nulls > items.Length - i) throw Invalid("a run of " + nulls + " nulls overruns its array of " + items.Length);
                        i += nulls;
                        break;
                    default:
                        items[i] = ReadInPlace(type, element.Kind, 1);
                        i++;
                        break;
                }
            }
            array.Complete = true;
        }

        private string ReadStringRecord()
        {
            int id = r.ReadId();
            string value = r.ReadString();
            r.Define(id, value);
            return value;
        }

        /// <summary>The value of a member that holds a record: a reference, a null, or a record in place.</summary>
        private void ReadMember(Layout layout, int member, object? target, int slot, int depth)
        {
            NrbfBinaryType declared = layout.MemberKinds[member];
            NrbfRecordType type = r.ReadRecordType();
            switch (type)
            {
                case NrbfRecordType.MemberReference:
                {
                    int id = r.ReadId();
                    if (target is not null) Set(target, slot, r.Refer(id, target, slot));
                    return;
                }
                case NrbfRecordType.ObjectNull:
                    return;
                default:
                    object value = ReadInPlace(type, declared, depth + 1);
                    if (target is not null) Set(target, slot, value);
                    return;
            }
        }

        /// <summary>A record written in place where a value of kind <paramref name="declared"/> goes
        /// (a library record may come first): a class record or a string, as the format allows there.</summary>
        private object ReadInPlace(NrbfRecordType type, NrbfBinaryType declared, int depth)
        {
            bool classes = declared is NrbfBinaryType.Class or NrbfBinaryType.SystemClass or NrbfBinaryType.Object;
            bool systemClasses = declared is NrbfBinaryType.SystemClass or NrbfBinaryType.Object;
            while (type == NrbfRecordType.BinaryLibrary && classes)
            {
                r.ReadLibrary();
                type = r.ReadRecordType();
            }
            switch (type)
            {
                case NrbfRecordType.ClassWithId when classes:
                case NrbfRecordType.ClassWithMembersAndTypes when classes:
                case NrbfRecordType.SystemClassWithMembersAndTypes when systemClasses:
                    return ReadClass(type, depth);
                case NrbfRecordType.BinaryObjectString when systemClasses || declared == NrbfBinaryType.String:
                    return ReadStringRecord();
                default:
                    throw Invalid("a " + declared + " value is a " + type + " record");
            }
        }

        /// <summary>The class of a record read before, for a record that takes its metadata from it.</summary>
        private static Layout? LayoutOf(object? record) => record switch
        {
            PaintingData.RavletVector3 => Layout.Point,
            PaintingData.RavletColor => Layout.Color,
            PaintingData.RavletSticker => Layout.Sticker,
            Holder holder => holder.Layout,
            _ => null,
        };

        public void Resolve(object target, int slot, object value) => Set(target, slot, value);

        private static void Set(object target, int slot, object? value)
        {
            switch (target)
            {
                case RecordArray array: array.Items[slot] = value; break;
                case LineRecord line when slot == 0: line.Color = value; break;
                case LineRecord line: line.Points = value; break;
                case PairRecord pair when slot == 0: pair.Key = value; break;
                case PairRecord pair: pair.Value = value; break;
                case MapRecord map: map.Pairs = value; break;
                case QueueRecord queue: queue.Slots = value; break;
                case ListRecord list: list.Slots = value; break;
                case RootRecord root when slot == 0: root.Maps = value; break;
                case RootRecord root when slot == 1: root.Stickers = value; break;
                case RootRecord root: root.Lines = value; break;
                case Top t: t.Root = value; break;
            }
        }

        // ---- the tree --------------------------------------------------------------------------

        private PaintingData Build()
        {
            if (top.Root is not RootRecord root)
            {
                throw Invalid("the stream holds " + Describe(top.Root) + ", not a drawing tree");
            }

            object?[] mapSlots = Slots(root.Maps, "paintingData");
            object?[] queueSlots = Slots(root.Stickers, "stickers");
            object?[] listSlots = Slots(root.Lines, "lines");
            if (mapSlots.Length != queueSlots.Length || mapSlots.Length != listSlots.Length)
            {
                throw Invalid("the three arrays of the tree differ in length (" + mapSlots.Length + ", " + queueSlots.Length + ", " + listSlots.Length + ")");
            }

            var data = NewTree(mapSlots.Length);
            for (int i = 0; i < mapSlots.Length; i++)
            {
                data.paintingData[i] = BuildMap(mapSlots[i]);
                data.stickers[i] = BuildQueue(queueSlots[i]);
                data.lines[i] = BuildList(listSlots[i]);
            }
            return data;
        }

        private static PaintingData NewTree(int pages) => new(0)
        {
            paintingData = new Dictionary<string, PaintingData.RavletColor>[pages],
            stickers = new Queue<PaintingData.RavletSticker>[pages],
            lines = new List<PaintingData.RavletLine>[pages],
        };

        private Dictionary<string, PaintingData.RavletColor> BuildMap(object? slot)
        {
            // An illustration with no map is one never drawn on.
            if (slot is null) return [];
            if (slot is not MapRecord map) throw Invalid("a region map is " + Describe(slot));
            Whole(map);
            if (map.Built is Dictionary<string, PaintingData.RavletColor> built) return built;

            Dictionary<string, PaintingData.RavletColor> result;
            if (map.HashSize == 0)
            {
                // A map without buckets holds nothing, whatever pairs it carries.
                result = [];
            }
            else
            {
                if (map.Layout.Kind != Kind.Map) throw Invalid("a region map with buckets has no pairs");
                object?[] pairs = Slots(map.Pairs, "KeyValuePairs");
                result = new Dictionary<string, PaintingData.RavletColor>(pairs.Length);
                foreach (object? item in pairs)
                {
                    PairRecord pair = item as PairRecord ?? throw Invalid("a region map holds " + Describe(item) + " for a pair");
                    Whole(pair);
                    string key = pair.Key switch
                    {
                        string s => s,
                        null => throw Invalid("a region map has a null name"),
                        var other => throw Invalid("a region name is " + Describe(other)),
                    };
                    PaintingData.RavletColor? color = Color(pair.Value);
                    if (color is null)
                    {
                        Dropped++;
                        continue;
                    }
                    if (!result.TryAdd(key, color)) throw Invalid("a region map names \"" + Clip(key) + "\" twice");
                }
            }
            map.Built = result;
            return result;
        }

        private Queue<PaintingData.RavletSticker> BuildQueue(object? slot)
        {
            if (slot is null) return new Queue<PaintingData.RavletSticker>();
            if (slot is not QueueRecord queue) throw Invalid("a sticker queue is " + Describe(slot));
            Whole(queue);
            if (queue.Built is Queue<PaintingData.RavletSticker> built) return built;

            object?[] slots = Slots(queue.Slots, "a sticker queue's slots");
            int head = queue.Head, size = queue.Size;
            if (size < 0 || size > slots.Length || head < 0 || (slots.Length > 0 ? head >= slots.Length : head != 0))
            {
                throw Invalid("a sticker queue has head " + head + " and size " + size + " in " + slots.Length + " slots");
            }

            // The ring buffer is read from its head; the queue is rebuilt in the same order.
            var result = new Queue<PaintingData.RavletSticker>(size);
            for (int k = 0; k < size; k++)
            {
                switch (slots[(head + k) % slots.Length])
                {
                    case PaintingData.RavletSticker sticker: result.Enqueue(sticker); break;
                    case null: Dropped++; break;
                    case var other: throw Invalid("a sticker queue holds " + Describe(other));
                }
            }
            queue.Built = result;
            return result;
        }

        private List<PaintingData.RavletLine> BuildList(object? slot)
        {
            if (slot is null) return [];
            if (slot is not ListRecord list) throw Invalid("a line list is " + Describe(slot));
            Whole(list);
            if (list.Built is List<PaintingData.RavletLine> built) return built;

            object?[] slots = Slots(list.Slots, "a line list's items");
            int size = list.Size;
            if (size < 0 || size > slots.Length) throw Invalid("a line list has size " + size + " in " + slots.Length + " slots");

            var result = new List<PaintingData.RavletLine>(size);
            for (int k = 0; k < size; k++)
            {
                PaintingData.RavletLine? line = BuildLine(slots[k]);
                if (line is null) Dropped++;
                else result.Add(line);
            }
            list.Built = result;
            return result;
        }

        private PaintingData.RavletLine? BuildLine(object? slot)
        {
            if (slot is null) return null;
            if (slot is not LineRecord line) throw Invalid("a line list holds " + Describe(slot));
            Whole(line);
            PaintingData.RavletColor? color = Color(line.Color);
            PaintingData.RavletVector3[] points = Points(line.Points);
            // A line without a colour cannot be drawn again.
            return color is null ? null : new PaintingData.RavletLine(line.Thickness, color, points);
        }

        private PaintingData.RavletVector3[] Points(object? slot)
        {
            if (slot is null) return [];
            if (slot is not RecordArray { Complete: true } array) throw Invalid("a line's points are not a whole array (" + Describe(slot) + ")");
            if (array.Built is { } built) return built as PaintingData.RavletVector3[] ?? throw Invalid("one array stands in two kinds of places");

            object?[] items = array.Items;
            var points = new PaintingData.RavletVector3[items.Length];
            int count = 0;
            foreach (object? item in items)
            {
                if (item is PaintingData.RavletVector3 point) points[count++] = point;
                else if (item is null) Dropped++;
                else throw Invalid("a line holds " + Describe(item) + " for a point");
            }
            if (count < points.Length) Array.Resize(ref points, count);
            array.Built = points;
            return points;
        }

        private static PaintingData.RavletColor? Color(object? slot) => slot switch
        {
            PaintingData.RavletColor color => color,
            null => null,
            _ => throw Invalid("a colour is " + Describe(slot)),
        };

        private static object?[] Slots(object? slot, string what) => slot is RecordArray { Complete: true } array
            ? array.Items
            : throw Invalid(what + " is not a whole array of records (" + Describe(slot) + ")");

        /// <summary>A record the stream stopped in the middle of holds nothing that can be trusted.</summary>
        private static void Whole(Holder record)
        {
            if (!record.Complete) throw Invalid("a " + record.Layout.Kind + " record is cut short");
        }

        private static string Describe(object? value) => value switch
        {
            null => "null",
            _ when ReferenceEquals(value, Unresolved) => "a reference to a record the stream does not hold",
            Holder holder => "a " + holder.Layout.Kind + " record",
            RecordArray => "an array",
            string => "a string",
            _ => "a " + value.GetType().Name + " record",
        };
    }

    // ---- classes and the records read -----------------------------------------------------------

    private enum Kind { Root, Map, EmptyMap, Pair, Comparer, Queue, List, Color, Sticker, Line, Point }

    /// <summary>A class of the tree as a record's metadata declares it: which class, and how each member is typed.</summary>
    private sealed class Layout(Kind kind, NrbfBinaryType[] memberKinds, NrbfPrimitiveType[] primitives)
    {
        public Kind Kind { get; } = kind;
        public NrbfBinaryType[] MemberKinds { get; } = memberKinds;

        /// <summary>The primitive type of each number member, as declared (members never read may be of any).</summary>
        public NrbfPrimitiveType[] Primitives { get; } = primitives;

        public static readonly Layout Point = new(Kind.Point, [], []);
        public static readonly Layout Color = new(Kind.Color, [], []);
        public static readonly Layout Sticker = new(Kind.Sticker, [], []);

        // The member names of each class in the order they are written, and the primitive type of each
        // number member: 0 for a member that holds a record, Unread for a number the tree does not use
        // (a change counter, the ring's tail), which is skipped whatever its type.
        private static readonly Dictionary<string, (Kind Kind, (string Name, NrbfPrimitiveType Type)[] Members)> Classes = new()
        {
            [RootName] = (Kind.Root, [("paintingData", 0), ("stickers", 0), ("lines", 0)]),
            [PlainMapName] = (Kind.Map, [("Version", Unread), ("Comparer", 0), ("HashSize", NrbfPrimitiveType.Int32), ("KeyValuePairs", 0)]),
            [PlainPairName] = (Kind.Pair, [("key", 0), ("value", 0)]),
            [PlainComparerName] = (Kind.Comparer, []),
            [PlainQueueName] = (Kind.Queue, [("_array", 0), ("_head", NrbfPrimitiveType.Int32), ("_tail", Unread), ("_size", NrbfPrimitiveType.Int32), ("_version", Unread)]),
            [PlainListName] = (Kind.List, [("_items", 0), ("_size", NrbfPrimitiveType.Int32), ("_version", Unread)]),
            [ColorName] = (Kind.Color, [("red", NrbfPrimitiveType.Single), ("blue", NrbfPrimitiveType.Single), ("green", NrbfPrimitiveType.Single)]),
            [StickerName] = (Kind.Sticker, [("x", NrbfPrimitiveType.Single), ("y", NrbfPrimitiveType.Single), ("z", NrbfPrimitiveType.Single), ("index", NrbfPrimitiveType.Int32)]),
            [LineName] = (Kind.Line, [("thickness", NrbfPrimitiveType.Single), ("color", 0), ("vec3", 0)]),
            [VectorName] = (Kind.Point, [("x", NrbfPrimitiveType.Single), ("y", NrbfPrimitiveType.Single), ("z", NrbfPrimitiveType.Single)]),
        };

        /// <summary>The class a metadata record declares, checked member by member; anything else is refused.</summary>
        public static Layout For(NrbfClassInfo info)
        {
            if (!Classes.TryGetValue(info.PlainName, out var known))
            {
                throw Invalid("the stream holds a record of the class \"" + Clip(info.PlainName) + "\", which no drawing tree has");
            }
            var members = info.Members;
            var expected = known.Members;
            Kind kind = known.Kind;
            // A map that has never held an entry is written without its pairs member.
            if (kind == Kind.Map && members.Count == 3) (kind, expected) = (Kind.EmptyMap, expected[..3]);
            if (members.Count != expected.Length) throw Invalid("a " + kind + " record has " + members.Count + " members, not " + expected.Length);

            var kinds = new NrbfBinaryType[members.Count];
            var primitives = new NrbfPrimitiveType[members.Count];
            for (int i = 0; i < kinds.Length; i++)
            {
                NrbfMemberInfo m = members[i];
                (string name, NrbfPrimitiveType type) = expected[i];
                bool fits = m.Name == name && type switch
                {
                    0 => m.Kind is not (NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray),
                    Unread => m.Kind == NrbfBinaryType.Primitive,
                    _ => m.Kind == NrbfBinaryType.Primitive && m.Primitive == type,
                };
                if (!fits) throw Invalid("member " + i + " of a " + kind + " record is \"" + Clip(m.Name) + "\" (" + m.Kind + " " + m.Primitive + "), not " + name);
                kinds[i] = m.Kind;
                primitives[i] = m.Primitive;
            }
            return kind switch
            {
                Kind.Point => Point,
                Kind.Color => Color,
                Kind.Sticker => Sticker,
                _ => new Layout(kind, kinds, primitives),
            };
        }
    }

    private const NrbfPrimitiveType Unread = (NrbfPrimitiveType)255;

    private static readonly string PlainMapName = "System.Collections.Generic.Dictionary`2[System.String," + ColorName + "]";
    private static readonly string PlainPairName = "System.Collections.Generic.KeyValuePair`2[System.String," + ColorName + "]";
    private static readonly string PlainComparerName = "System.Collections.Generic.GenericEqualityComparer`1[System.String]";
    private static readonly string PlainQueueName = "System.Collections.Generic.Queue`1[" + StickerName + "]";
    private static readonly string PlainListName = "System.Collections.Generic.List`1[" + LineName + "]";

    /// <summary>A record of a class whose members hold other records; <see cref="Built"/> is its part of the tree once made.</summary>
    private abstract class Holder(Layout layout)
    {
        public Layout Layout { get; } = layout;
        public object? Built;

        /// <summary>Every member was read.</summary>
        public bool Complete;
    }

    private sealed class RootRecord(Layout layout) : Holder(layout)
    {
        public object? Maps, Stickers, Lines;
    }

    private sealed class MapRecord(Layout layout) : Holder(layout)
    {
        public int HashSize;
        public object? Pairs;
    }

    private sealed class PairRecord(Layout layout) : Holder(layout)
    {
        public object? Key, Value;
    }

    private sealed class ComparerRecord(Layout layout) : Holder(layout);

    private sealed class QueueRecord(Layout layout) : Holder(layout)
    {
        public object? Slots;
        public int Head, Size;
    }

    private sealed class ListRecord(Layout layout) : Holder(layout)
    {
        public object? Slots;
        public int Size;
    }

    private sealed class LineRecord(Layout layout) : Holder(layout)
    {
        public float Thickness;
        public object? Color, Points;
    }

    /// <summary>An array of records: its slots as read (objects, nulls, or references still unresolved).</summary>
    private sealed class RecordArray(int length)
    {
        public readonly object?[] Items = new object?[length];
        public object? Built;
        public bool Complete;
    }

    /// <summary>Where the header's reference to the root lands.</summary>
    private sealed class Top
    {
        public object? Root;
    }

    // Names come from the file; a log line keeps only their beginning.
    private static string Clip(string text) => text.Length <= 120 ? text : text[..120] + "…";
}
