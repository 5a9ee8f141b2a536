/*
 * Turns a PaintingData tree into save file bytes by describing each record twice: an NrbfClass
 * lists its members in order, and an NrbfShape holds the lambda that writes their values, so the
 * two must agree position by position. ToBytes gets a writer from WriterFor, which walks the tree
 * to estimate its size, and Write then starts at RootShape, where each shape hands its children to
 * the writer along with their own shapes. Lists, queues and maps give up private fields through
 * the accessor classes while CollectionFields.Available is true, and otherwise only what their
 * public members tell. Names, member types and classes are static fields built from one another,
 * so their declaration order matters.
 */
using System.Runtime.CompilerServices;
using Quorvela.Engine.Serialization;

/// <summary>
/// The save file's encoding of the <see cref="PaintingData"/> tree: the classes, member names and member
/// types that the standard library's binary formatter writes for it, so that the file is the same stream
/// byte for byte. The list, queue and map are written in their library serialised forms (raw backing
/// arrays at capacity, counters, the map's pairs); the app's classes are recorded under
/// <see cref="AssemblyName"/>.
/// Reading (the other part of this class) streams the records straight into the tree, refusing anything
/// that is not this tree.
/// </summary>
internal static partial class PaintingDataFormat
{
    /// <summary>The library the app's classes are recorded under: the app assembly's full name, fixed here so
    /// that a version change of the program does not change the file.</summary>
    public const string AssemblyName = "Quorvela, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Used only inside the type argument for string. The list, map, pair and comparer classes are
    /// declared with a null library instead.
    /// </summary>
    private const string CoreAssembly = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    // Queue<T> is recorded in the assembly it was first shipped in.
    private const string SystemAssembly = "System, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>
    /// These are literals, not names taken from typeof, so renaming a class in the code leaves the
    /// file unchanged. The plus sign is reflection's separator between an outer class and a nested
    /// one.
    /// </summary>
    private const string RootName = "PaintingData";
    private const string ColorName = "PaintingData+RavletColor";
    private const string StickerName = "PaintingData+RavletSticker";
    private const string LineName = "PaintingData+RavletLine";
    private const string VectorName = "PaintingData+RavletVector3";

    /// <summary>
    /// Static initialisers run in textual order, so this stays above the names that use it. A name
    /// moved higher would concatenate null and lose its type argument without an error.
    /// </summary>
    private static readonly string StringArg = Arg("System.String", CoreAssembly);
    private static readonly string MapName = "System.Collections.Generic.Dictionary`2[" + StringArg + "," + Arg(ColorName, AssemblyName) + "]";
    private static readonly string PairName = "System.Collections.Generic.KeyValuePair`2[" + StringArg + "," + Arg(ColorName, AssemblyName) + "]";
    private static readonly string ComparerName = "System.Collections.Generic.GenericEqualityComparer`1[" + StringArg + "]";
    private static readonly string QueueName = "System.Collections.Generic.Queue`1[" + Arg(StickerName, AssemblyName) + "]";
    private static readonly string ListName = "System.Collections.Generic.List`1[" + Arg(LineName, AssemblyName) + "]";

    private static string Arg(string typeName, string assembly) => "[" + typeName + ", " + assembly + "]";

    private static readonly NrbfLibrary App = new(AssemblyName);
    private static readonly NrbfLibrary SystemLibrary = new(SystemAssembly);

    private static readonly NrbfMemberType Int32Type = NrbfMemberType.Of(NrbfPrimitiveType.Int32);
    private static readonly NrbfMemberType SingleType = NrbfMemberType.Of(NrbfPrimitiveType.Single);
    private static readonly NrbfMemberType MapType = NrbfMemberType.SystemClass(MapName);
    private static readonly NrbfMemberType PairType = NrbfMemberType.SystemClass(PairName);
    /// <summary>
    /// Of the collections, only the queue names a library, so it uses Class where the map and the
    /// list use SystemClass. QueueClass must name the same library.
    /// </summary>
    private static readonly NrbfMemberType QueueType = NrbfMemberType.Class(QueueName, SystemLibrary);
    private static readonly NrbfMemberType ListType = NrbfMemberType.SystemClass(ListName);
    private static readonly NrbfMemberType ColorType = NrbfMemberType.Class(ColorName, App);
    private static readonly NrbfMemberType StickerType = NrbfMemberType.Class(StickerName, App);
    private static readonly NrbfMemberType LineType = NrbfMemberType.Class(LineName, App);
    private static readonly NrbfMemberType VectorType = NrbfMemberType.Class(VectorName, App);

    /// <summary>
    /// Member names appear only here. RootShape passes bare values after BeginClass, so reordering
    /// these entries without reordering its writes would put data under the wrong name.
    /// </summary>
    private static readonly NrbfClass RootClass = new(RootName, App,
        new("paintingData", NrbfMemberType.SystemClass(MapName + "[]")),
        new("stickers", NrbfMemberType.Class(QueueName + "[]", SystemLibrary)),
        new("lines", NrbfMemberType.SystemClass(ListName + "[]")));

    // A map that has never held an entry has no pair array, and its record then has no member for it.
    private static readonly NrbfClass MapClass = new(MapName, null,
        new("Version", Int32Type),
        new("Comparer", NrbfMemberType.SystemClass(ComparerName)),
        new("HashSize", Int32Type),
        new("KeyValuePairs", NrbfMemberType.SystemClass(PairName + "[]")));

    /// <summary>
    /// Takes Version, Comparer and HashSize from MapClass, so KeyValuePairs must remain the fourth
    /// member. MapShape chooses between the two classes.
    /// </summary>
    private static readonly NrbfClass EmptyMapClass = new(MapName, null, MapClass.Members.Take(3).ToArray());

    private static readonly NrbfClass ComparerClass = new(ComparerName, null);

    private static readonly NrbfClass PairClass = new(PairName, null,
        new("key", NrbfMemberType.String),
        new("value", ColorType));

    private static readonly NrbfClass QueueClass = new(QueueName, SystemLibrary,
        new("_array", NrbfMemberType.Class(StickerName + "[]", App)),
        new("_head", Int32Type),
        new("_tail", Int32Type),
        new("_size", Int32Type),
        new("_version", Int32Type));

    private static readonly NrbfClass ListClass = new(ListName, null,
        new("_items", NrbfMemberType.Class(LineName + "[]", App)),
        new("_size", Int32Type),
        new("_version", Int32Type));

    /// <summary>
    /// Blue comes before green. The three members share one type, so a swap here or in ColorShape
    /// would raise no type mismatch and would only exchange the colours.
    /// </summary>
    private static readonly NrbfClass ColorClass = new(ColorName, App,
        new("red", SingleType), new("blue", SingleType), new("green", SingleType));

    private static readonly NrbfClass StickerClass = new(StickerName, App,
        new("x", SingleType), new("y", SingleType), new("z", SingleType), new("index", Int32Type));

    private static readonly NrbfClass LineClass = new(LineName, App,
        new("thickness", SingleType),
        new("color", ColorType),
        new("vec3", NrbfMemberType.Class(VectorName + "[]", App)));

    private static readonly NrbfClass VectorClass = new(VectorName, App,
        new("x", SingleType), new("y", SingleType), new("z", SingleType));

    // ---- writing ---------------------------------------------------------------------------------

    /// <summary>Writes the whole stream of <paramref name="data"/>.</summary>
    public static void Write(NrbfWriter writer, PaintingData data) => writer.WriteRoot(data, RootShape);

    /// <summary>
    /// Builds the whole stream in memory. The bytes are taken before the using declaration disposes
    /// the writer at the end of the method.
    /// </summary>
    public static byte[] ToBytes(PaintingData data)
    {
        using NrbfWriter writer = WriterFor(data);
        Write(writer, data);
        return writer.ToArray();
    }

    /// <summary>A writer sized for the tree: a line point takes about 26 bytes of stream, any other record less than 100.</summary>
    public static NrbfWriter WriterFor(PaintingData data)
    {
        // The 4 covers the root and its three arrays. One list with a single line of 10 points
        // gives others = 4 + 2 + 3 = 9 and points = 10, hence 19 objects and 260 + 900 + 4096 =
        // 5256 bytes.
        long points = 0, others = 4;
        // Two records for the map and its pair array, then a pair and a colour for each entry. A
        // null array counts as empty, and a null map still counts as two, which only raises the
        // estimate.
        foreach (var map in data.paintingData ?? []) others += 2 + 2 * (map?.Count ?? 0);
        foreach (var queue in data.stickers ?? []) others += 2 + (queue?.Count ?? 0);
        foreach (var list in data.lines ?? [])
        {
            others += 2;
            foreach (var line in list ?? [])
            {
                // The line, its colour and its point array.
                others += 3;
                points += line?.vec3?.Length ?? 0;
            }
        }
        long objects = points + others;
        long bytes = 26 * points + 100 * others + 4096;
        // The sums are kept in long and capped before the cast, so a huge tree cannot overflow int
        // into a negative size.
        return new NrbfWriter((int)Math.Min(bytes, 1 << 30), (int)Math.Min(objects, 1 << 26));
    }

    /// <summary>
    /// One shared instance, so that in the fallback layout the queues without capacity all refer to
    /// the same array object, as empty queues do in memory. EmptyLines does the same for lists.
    /// </summary>
    private static readonly PaintingData.RavletSticker[] EmptyStickers = [];

    private static readonly PaintingData.RavletLine[] EmptyLines = [];

    /// <summary>
    /// A shape receives the writer, the value and the id for its record, and begins the record with
    /// that id before writing any member. Lambdas read the other shapes when they run, so the order
    /// of the shape fields among themselves is free.
    /// </summary>
    private static readonly NrbfShape<PaintingData.RavletVector3> PointShape = new((w, point, id) =>
    {
        w.BeginClass(id, VectorClass);
        w.WriteSingle(point.x);
        w.WriteSingle(point.y);
        w.WriteSingle(point.z);
    });

    private static readonly NrbfShape<PaintingData.RavletVector3[]> PointArrayShape = new((w, points, id) =>
    {
        // The length is declared up front, so exactly that many items must follow before EndArray.
        w.BeginArray(id, VectorType, points.Length);
        foreach (var point in points) w.WriteItemReference(point, PointShape);
        w.EndArray();
    });

    private static readonly NrbfShape<PaintingData.RavletColor> ColorShape = new((w, color, id) =>
    {
        w.BeginClass(id, ColorClass);
        w.WriteSingle(color.red);
        w.WriteSingle(color.blue);
        w.WriteSingle(color.green);
    });

    private static readonly NrbfShape<PaintingData.RavletLine> LineShape = new((w, line, id) =>
    {
        w.BeginClass(id, LineClass);
        w.WriteSingle(line.thickness);
        w.WriteReference(line.color, ColorShape);
        w.WriteReference(line.vec3, PointArrayShape);
    });

    private static readonly NrbfShape<PaintingData.RavletLine[]> LineArrayShape = new((w, slots, id) =>
    {
        w.BeginArray(id, LineType, slots.Length);
        foreach (var line in slots) w.WriteItemReference(line, LineShape);
        w.EndArray();
    });

    /// <summary>
    /// Writes a list's backing array without touching the private field: the array spans the full
    /// capacity, with the items first and nulls after. Used by ListShape when the fields are not
    /// reachable.
    /// </summary>
    private static readonly NrbfShape<List<PaintingData.RavletLine>> ListSlotsShape = new((w, list, id) =>
    {
        w.BeginArray(id, LineType, list.Capacity);
        foreach (var line in list) w.WriteItemReference(line, LineShape);
        // Fills the declared length: with capacity 4 and 3 items, one null slot follows.
        w.WriteItemNulls(list.Capacity - list.Count);
        w.EndArray();
    });

    private static readonly NrbfShape<List<PaintingData.RavletLine>> ListShape = new((w, list, id) =>
    {
        w.BeginClass(id, ListClass);
        if (CollectionFields.Available)
        {
            // The real backing array is passed, so its unused slots arrive as the nulls they hold
            // and the length is the capacity.
            w.WriteReference(ListFields<PaintingData.RavletLine>.Items(list), LineArrayShape);
            w.WriteInt32(list.Count);
            w.WriteInt32(ListFields<PaintingData.RavletLine>.Version(list));
        }
        else
        {
            // The list itself is the source of an array that exists only in the stream. It is
            // therefore written as a new object, since looking it up by reference would mean the
            // list and not its slots.
            if (list.Capacity == 0) w.WriteReference(EmptyLines, LineArrayShape);
            else w.WriteNewReference(list, ListSlotsShape);
            w.WriteInt32(list.Count);
            // The change counter cannot be read here, so the count is recorded as the version.
            w.WriteInt32(list.Count);
        }
    });

    private static readonly NrbfShape<List<PaintingData.RavletLine>[]> ListArrayShape = new((w, lists, id) =>
    {
        w.BeginArray(id, ListType, lists.Length);
        foreach (var list in lists) w.WriteItemReference(list, ListShape);
        w.EndArray();
    });

    private static readonly NrbfShape<PaintingData.RavletSticker> StickerShape = new((w, sticker, id) =>
    {
        w.BeginClass(id, StickerClass);
        w.WriteSingle(sticker.x);
        w.WriteSingle(sticker.y);
        w.WriteSingle(sticker.z);
        w.WriteInt32(sticker.index);
    });

    private static readonly NrbfShape<PaintingData.RavletSticker[]> StickerArrayShape = new((w, slots, id) =>
    {
        w.BeginArray(id, StickerType, slots.Length);
        foreach (var sticker in slots) w.WriteItemReference(sticker, StickerShape);
        w.EndArray();
    });

    private static readonly NrbfShape<Queue<PaintingData.RavletSticker>> QueueSlotsShape = new((w, queue, id) =>
    {
        // Asking for zero never grows the queue; it just returns the present length of the backing
        // array.
        int capacity = queue.EnsureCapacity(0);
        w.BeginArray(id, StickerType, capacity);
        // Enumeration runs from the oldest sticker to the newest, so the oldest lands in slot 0,
        // matching the head that QueueShape writes.
        foreach (var sticker in queue) w.WriteItemReference(sticker, StickerShape);
        w.WriteItemNulls(capacity - queue.Count);
        w.EndArray();
    });

    private static readonly NrbfShape<Queue<PaintingData.RavletSticker>> QueueShape = new((w, queue, id) =>
    {
        w.BeginClass(id, QueueClass);
        if (CollectionFields.Available)
        {
            // The array goes out in slot order, not queue order, so head and tail must come from
            // the same queue. Items in slots 2, 3 and 0 of a 4-slot array need head 2, tail 1 and
            // size 3 to be read back in order.
            w.WriteReference(QueueFields<PaintingData.RavletSticker>.Array(queue), StickerArrayShape);
            w.WriteInt32(QueueFields<PaintingData.RavletSticker>.Head(queue));
            w.WriteInt32(QueueFields<PaintingData.RavletSticker>.Tail(queue));
            w.WriteInt32(queue.Count);
            w.WriteInt32(QueueFields<PaintingData.RavletSticker>.Version(queue));
        }
        else
        {
            // Without the queue's own fields, the same queue laid out from its head at slot 0.
            int capacity = queue.EnsureCapacity(0);
            if (capacity == 0) w.WriteReference(EmptyStickers, StickerArrayShape);
            else w.WriteNewReference(queue, QueueSlotsShape);
            w.WriteInt32(0);
            // The tail is the slot for the next sticker. With capacity 4, three stickers give 3,
            // while four give 0 because a full ring wraps round. The test for zero avoids a
            // division by zero.
            w.WriteInt32(capacity == 0 ? 0 : queue.Count % capacity);
            w.WriteInt32(queue.Count);
            w.WriteInt32(queue.Count);
        }
    });

    private static readonly NrbfShape<Queue<PaintingData.RavletSticker>[]> QueueArrayShape = new((w, queues, id) =>
    {
        w.BeginArray(id, QueueType, queues.Length);
        foreach (var queue in queues) w.WriteItemReference(queue, QueueShape);
        w.EndArray();
    });

    /// <summary>
    /// The record has no members and the value is ignored, so whatever comparer a map holds is
    /// recorded as ComparerClass.
    /// </summary>
    private static readonly NrbfShape<IEqualityComparer<string>> ComparerShape = new((w, _, id) => w.BeginClass(id, ComparerClass));

    private static readonly NrbfShape<KeyValuePair<string, PaintingData.RavletColor>> PairShape = new((w, pair, id) =>
    {
        w.BeginClass(id, PairClass);
        w.WriteString(pair.Key);
        w.WriteReference(pair.Value, ColorShape);
    });

    private static readonly NrbfShape<Dictionary<string, PaintingData.RavletColor>> PairArrayShape = new((w, map, id) =>
    {
        // Sized by count, not capacity, so unlike the list and queue arrays it has no null slots
        // to fill.
        w.BeginArray(id, PairType, map.Count);
        // Pairs are structs with no identity of their own, so they are written in place and not as
        // references.
        foreach (var pair in map) w.WriteItemInline(pair, PairShape);
        w.EndArray();
    });

    private static readonly NrbfShape<Dictionary<string, PaintingData.RavletColor>> MapShape = new((w, map, id) =>
    {
        // The map's bucket count; zero while it has never held an entry.
        int hashSize = map.EnsureCapacity(0);
        // This choice and the test before the pair array must use the same condition, or the
        // values would not match the declared members. A map emptied by Clear keeps its buckets,
        // so it takes MapClass and writes a pair array of length 0.
        w.BeginClass(id, hashSize == 0 ? EmptyMapClass : MapClass);
        w.WriteInt32(CollectionFields.Available ? MapFields<string, PaintingData.RavletColor>.Version(map) : map.Count);
        w.WriteReference(map.Comparer, ComparerShape);
        w.WriteInt32(hashSize);
        // The map is the source for a separate array object, so it is written as new and not as a
        // reference to the map.
        if (hashSize != 0) w.WriteNewReference(map, PairArrayShape);
    });

    private static readonly NrbfShape<Dictionary<string, PaintingData.RavletColor>[]> MapArrayShape = new((w, maps, id) =>
    {
        w.BeginArray(id, MapType, maps.Length);
        foreach (var map in maps) w.WriteItemReference(map, MapShape);
        w.EndArray();
    });

    private static readonly NrbfShape<PaintingData> RootShape = new((w, data, id) =>
    {
        w.BeginClass(id, RootClass);
        w.WriteReference(data.paintingData, MapArrayShape);
        w.WriteReference(data.stickers, QueueArrayShape);
        w.WriteReference(data.lines, ListArrayShape);
    });

    // The serialised forms hold the collections' own fields (backing array at capacity, ring positions,
    // change counters); they are read straight from the collections, as the formatter does.
    internal static class CollectionFields
    {
        /// <summary>Whether the collections' own fields are read; tests turn it off to check the other layout.</summary>
        internal static bool Available { get; set; } = Probe();

        /// <summary>
        /// Runs once, when CollectionFields is first used, and decides which layout the list, queue
        /// and map shapes take.
        /// </summary>
        private static bool Probe()
        {
            try
            {
                var list = new List<PaintingData.RavletLine>();
                var queue = new Queue<PaintingData.RavletSticker>();
                var map = new Dictionary<string, PaintingData.RavletColor>();
                // An accessor whose field is missing fails only when called, so each one is called
                // here on an empty collection. A new accessor needs its own call, or its failure
                // would surface in the middle of a save.
                _ = ListFields<PaintingData.RavletLine>.Items(list);
                _ = ListFields<PaintingData.RavletLine>.Version(list);
                _ = QueueFields<PaintingData.RavletSticker>.Array(queue);
                _ = QueueFields<PaintingData.RavletSticker>.Head(queue);
                _ = QueueFields<PaintingData.RavletSticker>.Tail(queue);
                _ = QueueFields<PaintingData.RavletSticker>.Version(queue);
                _ = MapFields<string, PaintingData.RavletColor>.Version(map);
                return true;
            }
            catch (Exception e) when (e is MissingMemberException or BadImageFormatException)
            {
                // Missing fields do not stop a save. Items and their order are kept, while queue
                // heads become 0 and versions become counts. Any other exception is not caught and
                // would surface as a TypeInitializationException.
                Quorvela.Engine.Debug.LogWarning("The collections' own fields are not reachable; the save file lays them out anew: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>
    /// The type parameter sits on the class, not on the methods, because an accessor's signature
    /// has to match the generic type that declares the field. The result is a ref to the live
    /// field, so assigning through it would change the list itself.
    /// </summary>
    private static class ListFields<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
        public static extern ref T[] Items(List<T> list);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Version(List<T> list);
    }

    /// <summary>
    /// The names must match the runtime's private fields exactly. Array, Head and Tail describe one
    /// ring, so they are only meaningful when read together with no change to the queue in between.
    /// </summary>
    private static class QueueFields<T>
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_array")]
        public static extern ref T[] Array(Queue<T> queue);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_head")]
        public static extern ref int Head(Queue<T> queue);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_tail")]
        public static extern ref int Tail(Queue<T> queue);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Version(Queue<T> queue);
    }

    /// <summary>
    /// Only the counter needs private access; the bucket count, comparer and pairs all come from
    /// public members.
    /// </summary>
    private static class MapFields<TKey, TValue> where TKey : notnull
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
        public static extern ref int Version(Dictionary<TKey, TValue> map);
    }
}
