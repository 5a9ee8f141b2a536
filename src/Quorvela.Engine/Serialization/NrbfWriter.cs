using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Quorvela.Engine.Serialization;

/// <summary>
/// Writes one MS-NRBF stream in the layout the standard library's binary formatter gives the same object
/// graph: serialisation header, libraries written just before their first use, class records with member
/// types (later records of a class point at the first one's metadata), objects reached through references
/// queued and written breadth-first, value types written inline with negative ids, runs of null array
/// slots folded into one record, and the message end.
///
/// Object ids follow the formatter's counter exactly: every reference lookup of an object other than the
/// one looked up just before uses up a number, even when the object already has its id, so the ids of a
/// stream are not contiguous. Keeping that rule is what makes the output byte-for-byte the formatter's.
///
/// The bytes collect in a pooled buffer, and the tables of objects met and objects still to write are
/// pooled too, so a write allocates next to nothing once the pool holds arrays of its size;
/// <see cref="WrittenSpan"/> gives the bytes once <see cref="WriteRoot"/> has returned. Dispose the writer
/// to give the arrays back.
/// </summary>
public sealed class NrbfWriter : IDisposable
{
    private const byte RecordClassWithId = 1;
    private const byte RecordSystemClassWithMembersAndTypes = 4;
    private const byte RecordClassWithMembersAndTypes = 5;
    private const byte RecordBinaryObjectString = 6;
    private const byte RecordBinaryArray = 7;
    private const byte RecordMemberReference = 9;
    private const byte RecordObjectNull = 10;
    private const byte RecordMessageEnd = 11;
    private const byte RecordBinaryLibrary = 12;
    private const byte RecordObjectNullMultiple256 = 13;
    private const byte RecordObjectNullMultiple = 14;
    private const byte RecordArraySinglePrimitive = 15;
    private const byte RecordArraySingleObject = 16;
    private const byte RecordArraySingleString = 17;

    private byte[] buffer;
    private int position;

    // The formatter's id counter and its one-entry cache of the last object looked up.
    private int nextId = 1;
    private object? previous;
    private int previousId;
    private PooledIdentityMap ids;

    private readonly Dictionary<string, int> libraryIds = new(StringComparer.Ordinal);

    // Metadata of the first record of each class name; a later record of a compatible layout points at it.
    private readonly Dictionary<string, (NrbfClass Layout, int ObjectId)> metadata = new(StringComparer.Ordinal);
    private readonly Dictionary<NrbfClass, ClassState> classStates = new(ReferenceEqualityComparer.Instance);
    private NrbfClass? lastClass;
    private ClassState lastState;

    private PooledFifo<Pending> queue;
    private int pendingNulls;
    private bool written;

    private readonly record struct Pending(object Value, NrbfShape Shape, int ObjectId);

    private struct ClassState
    {
        /// <summary>Object id of the record holding this layout's metadata; 0 while none, -1 forever full.</summary>
        public int MetadataId;
        public bool LibrariesWritten;
    }

    /// <param name="initialCapacity">Bytes to start the buffer with.</param>
    /// <param name="expectedObjects">About how many objects the graph holds; sizing the tables for them
    /// up front saves growing them step by step on large graphs.</param>
    public NrbfWriter(int initialCapacity = 1 << 16, int expectedObjects = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(expectedObjects);
        buffer = ArrayPool<byte>.Shared.Rent(Math.Max(initialCapacity, 256));
        ids = new PooledIdentityMap(expectedObjects);
        queue = new PooledFifo<Pending>(expectedObjects);
    }

    /// <summary>The stream written so far; the whole stream once <see cref="WriteRoot"/> has returned.</summary>
    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, position);

    public int WrittenCount => position;

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Dispose()
    {
        ids.Dispose();
        queue.Dispose();
        byte[] b = buffer;
        buffer = [];
        position = 0;
        if (b.Length > 0) ArrayPool<byte>.Shared.Return(b);
    }

    /// <summary>Writes the whole stream of the graph under <paramref name="root"/>. One root per writer.</summary>
    public void WriteRoot<T>(T root, NrbfShape<T> shape) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(shape);
        if (written) throw new InvalidOperationException("A writer holds one stream; use a new writer for the next one.");
        written = true;

        int rootId = GetId(root, out _);
        Span<byte> header = Reserve(17);
        header[0] = 0; // SerializedStreamHeader
        BinaryPrimitives.WriteInt32LittleEndian(header[1..], rootId);
        BinaryPrimitives.WriteInt32LittleEndian(header[5..], -1); // header id
        BinaryPrimitives.WriteInt32LittleEndian(header[9..], 1); // major version
        BinaryPrimitives.WriteInt32LittleEndian(header[13..], 0); // minor version
        position += 17;

        shape.write(this, root, rootId);
        while (queue.TryDequeue(out Pending next))
        {
            next.Shape.WriteQueued(this, next.Value, next.ObjectId);
        }

        if (pendingNulls != 0) FlushNulls();
        WriteByte(RecordMessageEnd);
    }

    // ---- class records -------------------------------------------------------------------------

    /// <summary>
    /// Begins the record of one object: the libraries its members need, then either the full class
    /// metadata or a pointer to the metadata of an earlier record of the same layout. The member values
    /// follow, in the layout's order, through the member methods below.
    /// </summary>
    public void BeginClass(int objectId, NrbfClass layout)
    {
        if (pendingNulls != 0) FlushNulls();
        ref ClassState state = ref StateOf(layout);
        if (!state.LibrariesWritten)
        {
            if (layout.Library is { } own) EnsureLibrary(own);
            foreach (NrbfMember member in layout.members)
            {
                if (member.Type.Library is { } library) EnsureLibrary(library);
            }
            state.LibrariesWritten = true;
        }

        if (state.MetadataId == 0)
        {
            if (metadata.TryGetValue(layout.Name, out var first))
            {
                // The formatter keeps the first layout of a name; an incompatible one is written in full every time.
                state.MetadataId = first.Layout.IsCompatibleWith(layout) ? first.ObjectId : -1;
            }
            else
            {
                metadata.Add(layout.Name, (layout, objectId));
                WriteClassMetadata(objectId, layout);
                state.MetadataId = objectId;
                return;
            }
        }

        if (state.MetadataId == -1)
        {
            WriteClassMetadata(objectId, layout);
            return;
        }

        Span<byte> s = Reserve(9);
        s[0] = RecordClassWithId;
        BinaryPrimitives.WriteInt32LittleEndian(s[1..], objectId);
        BinaryPrimitives.WriteInt32LittleEndian(s[5..], state.MetadataId);
        position += 9;
    }

    private ref ClassState StateOf(NrbfClass layout)
    {
        if (!ReferenceEquals(layout, lastClass))
        {
            if (lastClass is not null) classStates[lastClass] = lastState;
            lastState = classStates.GetValueOrDefault(layout);
            lastClass = layout;
        }
        return ref lastState;
    }

    private void WriteClassMetadata(int objectId, NrbfClass layout)
    {
        WriteByte(layout.Library is null ? RecordSystemClassWithMembersAndTypes : RecordClassWithMembersAndTypes);
        WriteInt32Raw(objectId);
        WriteLengthPrefixed(layout.Name);
        NrbfMember[] members = layout.members;
        WriteInt32Raw(members.Length);
        foreach (NrbfMember m in members) WriteLengthPrefixed(m.Name);
        foreach (NrbfMember m in members) WriteByte((byte)m.Type.Kind);
        foreach (NrbfMember m in members) WriteTypeInfo(m.Type);
        if (layout.Library is { } library) WriteInt32Raw(libraryIds[library.Name]);
    }

    private void WriteTypeInfo(NrbfMemberType type)
    {
        switch (type.Kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                WriteByte((byte)type.Primitive);
                break;
            case NrbfBinaryType.SystemClass:
                WriteLengthPrefixed(type.ClassName ?? throw new ArgumentException("A system class needs its name."));
                break;
            case NrbfBinaryType.Class:
                WriteLengthPrefixed(type.ClassName ?? throw new ArgumentException("A class needs its name."));
                WriteInt32Raw(libraryIds[(type.Library ?? throw new ArgumentException("A class needs its library.")).Name]);
                break;
        }
    }

    private void EnsureLibrary(NrbfLibrary library)
    {
        if (libraryIds.ContainsKey(library.Name)) return;
        int id = NewId();
        libraryIds.Add(library.Name, id);
        if (pendingNulls != 0) FlushNulls();
        WriteByte(RecordBinaryLibrary);
        WriteInt32Raw(id);
        WriteLengthPrefixed(library.Name);
    }

    // ---- member values -------------------------------------------------------------------------

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        position += 4;
    }

    public void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
        position += 4;
    }

    public void WriteDouble(double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);
        position += 8;
    }

    public void WriteInt64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);
        position += 8;
    }

    public void WriteInt16(short value)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
        position += 2;
    }

    public void WriteUInt16(ushort value) => WriteInt16(unchecked((short)value));
    public void WriteUInt32(uint value) => WriteInt32(unchecked((int)value));
    public void WriteUInt64(ulong value) => WriteInt64(unchecked((long)value));
    public void WriteBoolean(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteSByte(sbyte value) => WriteByte(unchecked((byte)value));

    public void WriteByte(byte value)
    {
        Reserve(1)[0] = value;
        position++;
    }

    /// <summary>A string member: its record the first time this string object is met, a reference after.</summary>
    public void WriteString(string? value)
    {
        if (pendingNulls != 0) FlushNulls();
        if (value is null)
        {
            WriteByte(RecordObjectNull);
            return;
        }
        int id = GetId(value, out bool isNew);
        if (isNew) WriteStringRecord(id, value);
        else WriteMemberReference(id);
    }

    /// <summary>
    /// A member that holds an object of its own record: a reference now, the record later (breadth-first).
    /// An object met before is referenced again, not written twice.
    /// </summary>
    public void WriteReference<T>(T? value, NrbfShape<T> shape) where T : class
    {
        if (pendingNulls != 0) FlushNulls();
        if (value is null)
        {
            WriteByte(RecordObjectNull);
            return;
        }
        WriteMemberReference(Schedule(value, shape));
    }

    /// <summary>
    /// A member whose object exists only for the stream (a map's pair array, made anew by the formatter on
    /// each write): it takes a fresh id and is never shared. <paramref name="state"/> is what its shape writes from.
    /// </summary>
    public void WriteNewReference<T>(T state, NrbfShape<T> shape) where T : class
    {
        if (pendingNulls != 0) FlushNulls();
        int id = NewId();
        queue.Enqueue(new Pending(state, shape, id));
        WriteMemberReference(id);
    }

    /// <summary>A member of a value type: written in place, with a negative id.</summary>
    public void WriteInline<T>(T value, NrbfShape<T> shape)
    {
        if (pendingNulls != 0) FlushNulls();
        shape.write(this, value, -nextId++);
    }

    public void WriteNull()
    {
        if (pendingNulls != 0) FlushNulls();
        WriteByte(RecordObjectNull);
    }

    // ---- arrays ----------------------------------------------------------------------------------

    /// <summary>
    /// Begins a single-dimension array record whose elements are records: strings
    /// (ArraySingleString), objects (ArraySingleObject) or instances of one class (BinaryArray). The
    /// elements follow through the item methods, then <see cref="EndArray"/>.
    /// </summary>
    public void BeginArray(int objectId, NrbfMemberType elementType, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (pendingNulls != 0) FlushNulls();
        if (elementType.Library is { } library) EnsureLibrary(library);
        switch (elementType.Kind)
        {
            case NrbfBinaryType.Primitive:
                throw new ArgumentException("Arrays of primitives are written whole with WritePrimitiveArray.", nameof(elementType));
            case NrbfBinaryType.String:
            case NrbfBinaryType.Object:
            {
                Span<byte> s = Reserve(9);
                s[0] = elementType.Kind == NrbfBinaryType.String ? RecordArraySingleString : RecordArraySingleObject;
                BinaryPrimitives.WriteInt32LittleEndian(s[1..], objectId);
                BinaryPrimitives.WriteInt32LittleEndian(s[5..], length);
                position += 9;
                break;
            }
            default:
            {
                Span<byte> s = Reserve(15);
                s[0] = RecordBinaryArray;
                BinaryPrimitives.WriteInt32LittleEndian(s[1..], objectId);
                // Elements that are arrays themselves make a jagged array, as the formatter writes them.
                s[5] = IsArrayType(elementType) ? (byte)1 : (byte)0;
                BinaryPrimitives.WriteInt32LittleEndian(s[6..], 1); // rank
                BinaryPrimitives.WriteInt32LittleEndian(s[10..], length);
                s[14] = (byte)elementType.Kind;
                position += 15;
                WriteTypeInfo(elementType);
                break;
            }
        }
    }

    private static bool IsArrayType(NrbfMemberType type) =>
        type.Kind is NrbfBinaryType.ObjectArray or NrbfBinaryType.StringArray or NrbfBinaryType.PrimitiveArray
        || (type.ClassName?.EndsWith("[]", StringComparison.Ordinal) ?? false);

    /// <summary>Ends the elements of an array: a trailing run of nulls is written now.</summary>
    public void EndArray()
    {
        if (pendingNulls != 0) FlushNulls();
    }

    public void WriteItemNull() => pendingNulls++;

    public void WriteItemNulls(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        pendingNulls += count;
    }

    public void WriteItemReference<T>(T? value, NrbfShape<T> shape) where T : class
    {
        if (value is null)
        {
            pendingNulls++;
            return;
        }
        if (pendingNulls != 0) FlushNulls();
        WriteMemberReference(Schedule(value, shape));
    }

    public void WriteItemString(string? value)
    {
        if (value is null)
        {
            pendingNulls++;
            return;
        }
        WriteString(value);
    }

    public void WriteItemInline<T>(T value, NrbfShape<T> shape) => WriteInline(value, shape);

    /// <summary>A whole single-dimension array of numbers (ArraySinglePrimitive), little-endian.</summary>
    public void WritePrimitiveArray<T>(int objectId, ReadOnlySpan<T> values) where T : unmanaged
    {
        NrbfPrimitiveType type = PrimitiveOf<T>();
        if (pendingNulls != 0) FlushNulls();
        Span<byte> s = Reserve(10);
        s[0] = RecordArraySinglePrimitive;
        BinaryPrimitives.WriteInt32LittleEndian(s[1..], objectId);
        BinaryPrimitives.WriteInt32LittleEndian(s[5..], values.Length);
        s[9] = (byte)type;
        position += 10;

        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(values);
        Span<byte> target = Reserve(bytes.Length);
        if (typeof(T) == typeof(bool))
        {
            // A bool is one byte in the stream whatever the runtime stored in it.
            for (int i = 0; i < bytes.Length; i++) target[i] = bytes[i] != 0 ? (byte)1 : (byte)0;
        }
        else if (BitConverter.IsLittleEndian || Unsafe.SizeOf<T>() == 1)
        {
            bytes.CopyTo(target);
        }
        else
        {
            int size = Unsafe.SizeOf<T>();
            for (int i = 0; i < bytes.Length; i += size)
            {
                for (int j = 0; j < size; j++) target[i + j] = bytes[i + size - 1 - j];
            }
        }
        position += bytes.Length;
    }

    private static NrbfPrimitiveType PrimitiveOf<T>() where T : unmanaged
    {
        if (typeof(T) == typeof(bool)) return NrbfPrimitiveType.Boolean;
        if (typeof(T) == typeof(byte)) return NrbfPrimitiveType.Byte;
        if (typeof(T) == typeof(sbyte)) return NrbfPrimitiveType.SByte;
        if (typeof(T) == typeof(short)) return NrbfPrimitiveType.Int16;
        if (typeof(T) == typeof(ushort)) return NrbfPrimitiveType.UInt16;
        if (typeof(T) == typeof(int)) return NrbfPrimitiveType.Int32;
        if (typeof(T) == typeof(uint)) return NrbfPrimitiveType.UInt32;
        if (typeof(T) == typeof(long)) return NrbfPrimitiveType.Int64;
        if (typeof(T) == typeof(ulong)) return NrbfPrimitiveType.UInt64;
        if (typeof(T) == typeof(float)) return NrbfPrimitiveType.Single;
        if (typeof(T) == typeof(double)) return NrbfPrimitiveType.Double;
        throw new NotSupportedException(typeof(T) + " has no primitive array form here.");
    }

    // ---- ids -------------------------------------------------------------------------------------

    private int Schedule<T>(T value, NrbfShape<T> shape) where T : class
    {
        int id = GetId(value, out bool isNew);
        if (isNew) queue.Enqueue(new Pending(value, shape, id));
        return id;
    }

    private int GetId(object value, out bool isNew)
    {
        if (ReferenceEquals(value, previous))
        {
            isNew = false;
            return previousId;
        }
        int candidate = nextId++;
        ref int slot = ref ids.GetOrAdd(value, out bool exists);
        if (!exists) slot = candidate;
        isNew = !exists;
        previous = value;
        previousId = slot;
        return slot;
    }

    /// <summary>An id for an object that nothing else can reference (it breaks the last-object cache too).</summary>
    private int NewId()
    {
        previous = null;
        return nextId++;
    }

    // ---- raw output ------------------------------------------------------------------------------

    private void FlushNulls()
    {
        int count = pendingNulls;
        pendingNulls = 0;
        if (count == 0) return;
        if (count == 1)
        {
            WriteByte(RecordObjectNull);
        }
        else if (count < 256)
        {
            Span<byte> s = Reserve(2);
            s[0] = RecordObjectNullMultiple256;
            s[1] = (byte)count;
            position += 2;
        }
        else
        {
            Span<byte> s = Reserve(5);
            s[0] = RecordObjectNullMultiple;
            BinaryPrimitives.WriteInt32LittleEndian(s[1..], count);
            position += 5;
        }
    }

    private void WriteMemberReference(int id)
    {
        Span<byte> s = Reserve(5);
        s[0] = RecordMemberReference;
        BinaryPrimitives.WriteInt32LittleEndian(s[1..], id);
        position += 5;
    }

    private void WriteStringRecord(int id, string value)
    {
        WriteByte(RecordBinaryObjectString);
        WriteInt32Raw(id);
        WriteLengthPrefixed(value);
    }

    private void WriteInt32Raw(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        position += 4;
    }

    /// <summary>A UTF-8 string with its 7-bit encoded byte length in front, as BinaryWriter writes it.</summary>
    private void WriteLengthPrefixed(string value)
    {
        int byteCount = Encoding.UTF8.GetByteCount(value);
        Span<byte> s = Reserve(5 + byteCount);
        int n = 0;
        uint v = (uint)byteCount;
        while (v >= 0x80)
        {
            s[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        s[n++] = (byte)v;
        n += Encoding.UTF8.GetBytes(value, s[n..]);
        position += n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int count)
    {
        if (buffer.Length - position < count) Grow(count);
        return buffer.AsSpan(position);
    }

    private void Grow(int count)
    {
        if (buffer.Length == 0) throw new ObjectDisposedException(nameof(NrbfWriter));
        long wanted = Math.Max((long)buffer.Length * 2, (long)position + count);
        if (wanted > Array.MaxLength) wanted = Math.Max(Array.MaxLength, (long)position + count);
        if (wanted > Array.MaxLength) throw new InvalidOperationException("The stream has outgrown the largest possible buffer.");
        byte[] bigger = ArrayPool<byte>.Shared.Rent((int)wanted);
        buffer.AsSpan(0, position).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = bigger;
    }
}
