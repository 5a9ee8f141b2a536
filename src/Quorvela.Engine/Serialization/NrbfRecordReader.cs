using System.Buffers;
using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quorvela.Engine.Serialization;

/// <summary>RecordTypeEnumeration: the first byte of every MS-NRBF record.</summary>
public enum NrbfRecordType : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembers = 2,
    ClassWithMembers = 3,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
    ArraySingleObject = 16,
    ArraySingleString = 17,
    MethodCall = 21,
    MethodReturn = 22,
}

/// <summary>One member of a class record's metadata: its name, how it is typed, and the type's name where it has one.</summary>
public readonly record struct NrbfMemberInfo(string Name, NrbfBinaryType Kind, NrbfPrimitiveType Primitive, TypeName? ClassName);

/// <summary>The metadata a class record carries: its type name (without assembly) and its members in value order.</summary>
public sealed class NrbfClassInfo(int objectId, TypeName typeName, NrbfMemberInfo[] members)
{
    public int ObjectId { get; } = objectId;
    public TypeName TypeName { get; } = typeName;
    public IReadOnlyList<NrbfMemberInfo> Members => members;

    /// <summary>The type name with every assembly name left out: "Name[Arg1,Arg2]", "Element[]".</summary>
    public string PlainName { get; } = NrbfRecordReader.PlainName(typeName);
}

/// <summary>Receives the records that references waited for, once they have been read.</summary>
public interface INrbfResolver
{
    /// <summary><paramref name="value"/> is the object of the record that slot <paramref name="slot"/> of
    /// <paramref name="target"/> referred to.</summary>
    void Resolve(object target, int slot, object value);
}

/// <summary>
/// Reads an MS-NRBF stream record by record from a stream, keeping only a small buffer of it: no record
/// graph is built, the caller turns each record into its own object as it arrives. The reader checks
/// what every record must be (known record types, type names that parse, libraries and metadata that
/// exist before they are used, ids given once, string lengths within what is left of the stream, array
/// slots within a budget set by the stream's length) and raises <see cref="InvalidDataException"/> or
/// <see cref="EndOfStreamException"/> otherwise.
///
/// Memory is bounded by the stream's length: every record's object, every array slot, every reference
/// still waiting and the id table are charged against <see cref="MemoryBudget"/>, four times the length
/// plus 64 MB, and a stream that would go over it is refused. A real drawing takes under three and a half.
///
/// Objects are kept by record id so that references can find them in either direction: a reference to a
/// record already read is resolved at once, one to a record that follows waits and is handed to the
/// <see cref="INrbfResolver"/> when that record is defined.
/// </summary>
public sealed class NrbfRecordReader : IDisposable
{
    /// <summary>Array slots any stream may hold, whatever its length: collections keep their capacity when
    /// emptied, so a small file can rightly hold a list of thousands of empty slots (32 MB of references).</summary>
    public const long MinimumSlotBudget = 1 << 22;

    /// <summary>What a stream may make the reader hold beyond four bytes per byte of its own.</summary>
    public const long MemoryAllowance = 64L << 20;

    // What the reader charges: a record's object (the caller's) and a sparse id's entry, a table entry
    // (or a reference waiting beyond the first), an array slot.
    private const int RecordCost = 48, EntryCost = 24, SlotCost = 8;

    /// <summary>A reference in a slot that nothing has resolved yet: the record it names has not come (or never will).</summary>
    public static readonly object Unresolved = new();

    private readonly Stream stream;
    private readonly INrbfResolver resolver;
    private byte[] buffer;
    private int pos;
    private int end;
    private long unread;

    // Ids of a stream written by the formatter are small and dense; they index a table kept in chunks, made
    // as ids reach them (so the table never moves as it grows). Others (negative, or beyond what the stream
    // could number) go to a map.
    private readonly int chunkBits;
    private readonly int chunkMask;
    private readonly int denseLimit;
    private readonly Entry[]?[] chunks;
    private Dictionary<int, Entry>? sparse;
    private readonly List<Waiting> moreWaiting = [];

    private struct Entry
    {
        public object? Value;
        public object? Target;
        public int Slot;
        public int More; // 1 + index into moreWaiting of the next waiting reference, 0 when none
    }

    private readonly record struct Waiting(object Target, int Slot, int Next);

    /// <param name="stream">The stream, positioned at the serialisation header.</param>
    /// <param name="length">How many bytes of the stream belong to it; nothing beyond is read.</param>
    public NrbfRecordReader(Stream stream, long length, INrbfResolver resolver)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        this.stream = stream;
        this.resolver = resolver;
        unread = length;
        buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(length, 256, 1 << 16));
        SlotBudget = length / 2 + MinimumSlotBudget;
        MemoryBudget = 4 * length + MemoryAllowance;
        // The formatter numbers about one id per 25 bytes of a drawing; a table four times longer than that
        // covers any stream it writes, and ids beyond go to a map.
        denseLimit = (int)Math.Min(length / 6 + 1024, 1 << 28);
        // Chunks of 64K entries, or one chunk for the whole table of a small stream.
        chunkBits = Math.Clamp(64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)denseLimit), 6, 16);
        chunkMask = (1 << chunkBits) - 1;
        chunks = new Entry[]?[(denseLimit >> chunkBits) + 1];
    }

    /// <summary>Bytes of memory the rest of the stream may still make the reader hold.</summary>
    public long MemoryBudget { get; private set; }

    private void Charge(long bytes)
    {
        if (bytes > MemoryBudget) throw Invalid("reading the stream would take more memory than a stream of its length may");
        MemoryBudget -= bytes;
    }

    /// <summary>Array slots the rest of the stream may still claim.</summary>
    public long SlotBudget { get; private set; }

    /// <summary>Bytes of the stream not read yet.</summary>
    public long Remaining => unread + (end - pos);

    public void Dispose()
    {
        byte[] b = buffer;
        buffer = [];
        if (b.Length > 0) ArrayPool<byte>.Shared.Return(b);
    }

    // ---- records -------------------------------------------------------------------------------

    /// <summary>Reads the serialisation header and gives the root record's id.</summary>
    public int ReadHeader()
    {
        if (ReadRecordType() != NrbfRecordType.SerializedStreamHeader) throw Invalid("the stream does not begin with a serialisation header");
        int rootId = ReadId();
        ReadInt32(); // header id
        int major = ReadInt32();
        int minor = ReadInt32();
        if (major != 1 || minor != 0) throw Invalid("the stream has format version " + major + "." + minor + ", not 1.0");
        return rootId;
    }

    public NrbfRecordType ReadRecordType()
    {
        byte b = ReadByte();
        if (b > (byte)NrbfRecordType.ArraySingleString && b != (byte)NrbfRecordType.MethodCall && b != (byte)NrbfRecordType.MethodReturn)
        {
            throw Invalid("the stream holds a record of unknown type " + b);
        }
        return (NrbfRecordType)b;
    }

    /// <summary>The rest of a BinaryLibrary record: the library is kept under its id.</summary>
    public void ReadLibrary()
    {
        int id = ReadId();
        string name = ReadString();
        if (!AssemblyNameInfo.TryParse(name, out _)) throw Invalid("a library has the name \"" + Clip(name) + "\", which is not an assembly name");
        Define(id, new NrbfLibraryName(name));
    }

    /// <summary>The rest of a ClassWithMembersAndTypes (or, <paramref name="system"/>, its core-library form):
    /// the class's metadata; its member values follow in the stream.</summary>
    public NrbfClassInfo ReadClassInfo(bool system)
    {
        int id = ReadId();
        string rawName = ReadString();
        // A negative count reads as no members at all, as the format's own readers take it.
        int count = Math.Max(ReadInt32(), 0);
        if (count > Remaining) throw Invalid("a class record claims " + count + " members");
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = ReadString();
            for (int j = 0; j < i; j++)
            {
                if (names[j] == names[i]) throw Invalid("a class record names the member \"" + Clip(names[i]) + "\" twice");
            }
        }
        var kinds = new NrbfBinaryType[count];
        for (int i = 0; i < count; i++) kinds[i] = ReadBinaryType();
        var members = new NrbfMemberInfo[count];
        for (int i = 0; i < count; i++) members[i] = ReadMemberType(names[i], kinds[i]);
        if (!system) RequireLibrary(ReadId());
        return new NrbfClassInfo(id, ParseTypeName(rawName), members);
    }

    /// <summary>The rest of a BinaryArray record of one dimension: its id, length and element type. The
    /// elements follow; their slots are taken from the budget here.</summary>
    public (int Id, int Length, NrbfMemberInfo ElementType) ReadBinaryArrayHeader()
    {
        int id = ReadId();
        byte arrayType = ReadByte();
        int rank = ReadInt32();
        if (arrayType > 5) throw Invalid("an array has the unknown shape " + arrayType);
        if (arrayType != 0 || rank != 1) throw Invalid("an array has shape " + arrayType + " and rank " + rank + ", not a single dimension");
        int length = ReadInt32();
        if (length < 0) throw Invalid("an array claims " + length + " elements");
        NrbfMemberInfo element = ReadMemberType("", ReadBinaryType());
        TakeSlots(length);
        return (id, length, element);
    }

    /// <summary>The count of an ObjectNullMultiple256 or ObjectNullMultiple record.</summary>
    public int ReadNullCount(NrbfRecordType type)
    {
        int count = type == NrbfRecordType.ObjectNullMultiple256 ? ReadByte() : ReadInt32();
        if (count < 1) throw Invalid("a run of nulls claims " + count + " slots");
        return count;
    }

    /// <summary>Counts <paramref name="count"/> array slots against the budget, or refuses them.</summary>
    public void TakeSlots(long count)
    {
        if (count > SlotBudget) throw Invalid("an array claims " + count + " elements, more than the stream can hold");
        Charge(count * SlotCost);
        SlotBudget -= count;
    }

    private NrbfBinaryType ReadBinaryType()
    {
        byte b = ReadByte();
        if (b > (byte)NrbfBinaryType.PrimitiveArray) throw Invalid("a member has the unknown kind " + b);
        return (NrbfBinaryType)b;
    }

    private NrbfMemberInfo ReadMemberType(string name, NrbfBinaryType kind)
    {
        switch (kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
            {
                byte p = ReadByte();
                if (p is 0 or 4 or > 18) throw Invalid("a member has the unknown primitive type " + p);
                return new(name, kind, (NrbfPrimitiveType)p, null);
            }
            case NrbfBinaryType.SystemClass:
                return new(name, kind, 0, ParseTypeName(ReadString()));
            case NrbfBinaryType.Class:
            {
                TypeName type = ParseTypeName(ReadString());
                RequireLibrary(ReadId());
                return new(name, kind, 0, type);
            }
            default:
                return new(name, kind, 0, null);
        }
    }

    private void RequireLibrary(int id)
    {
        if (Find(id) is not NrbfLibraryName) throw Invalid("a class names the library " + id + ", which the stream has not defined");
    }

    private static TypeName ParseTypeName(string raw)
    {
        // The library is recorded apart from the type; a name that carries its own assembly is not the formatter's.
        if (!TypeName.TryParse(raw, out TypeName? type) || type.AssemblyName is not null || !Serialisable(type))
        {
            throw Invalid("\"" + Clip(raw) + "\" is not a type name");
        }
        return type;
    }

    /// <summary>Pointers and references cannot be serialised; arrays and generic types are judged by their
    /// element type and their definition.</summary>
    private static bool Serialisable(TypeName type)
    {
        while (!type.IsSimple)
        {
            if (type.IsArray) type = type.GetElementType();
            else if (type.IsConstructedGenericType) type = type.GetGenericTypeDefinition();
            else return false;
        }
        return true;
    }

    /// <summary>The type name with every assembly name left out, as two names of one type compare.</summary>
    public static string PlainName(TypeName type)
    {
        if (type.IsConstructedGenericType)
        {
            var s = new StringBuilder(PlainName(type.GetGenericTypeDefinition())).Append('[');
            var arguments = type.GetGenericArguments();
            for (int i = 0; i < arguments.Length; i++)
            {
                if (i > 0) s.Append(',');
                s.Append(PlainName(arguments[i]));
            }
            return s.Append(']').ToString();
        }
        if (type.IsSZArray) return PlainName(type.GetElementType()) + "[]";
        return type.FullName;
    }

    // ---- objects by id -------------------------------------------------------------------------

    /// <summary>
    /// Keeps <paramref name="value"/> as the object of record <paramref name="id"/> and resolves the
    /// references that waited for it. Id 0 is "no id"; a negative id (a value written in place) may be
    /// given again; a positive one only once.
    /// </summary>
    public void Define(int id, object value)
    {
        Charge(RecordCost);
        if (id == 0) return;
        if (id > 0 && id <= denseLimit)
        {
            ref Entry entry = ref Dense(id);
            if (entry.Value is not null) throw Invalid("two records have the id " + id);
            entry.Value = value;
            ResolveWaiting(ref entry, value);
            return;
        }

        ref Entry e = ref SparseEntry(id);
        if (e.Value is not null && id > 0) throw Invalid("two records have the id " + id);
        e.Value = value;
        ResolveWaiting(ref e, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Entry Dense(int id)
    {
        Entry[] chunk = chunks[id >> chunkBits] ?? NewChunk(id >> chunkBits);
        return ref chunk[id & chunkMask];
    }

    private Entry[] NewChunk(int index)
    {
        Charge((1L << chunkBits) * EntryCost);
        return chunks[index] = new Entry[1 << chunkBits];
    }

    private ref Entry SparseEntry(int id)
    {
        sparse ??= [];
        ref Entry e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(sparse, id, out bool exists);
        // A map's entry, with the map's growth.
        if (!exists) Charge(2 * RecordCost);
        return ref e;
    }

    private void ResolveWaiting(ref Entry entry, object value)
    {
        if (entry.Target is null) return;
        object target = entry.Target;
        int slot = entry.Slot, more = entry.More;
        entry.Target = null;
        entry.More = 0;
        resolver.Resolve(target, slot, value);
        while (more != 0)
        {
            Waiting w = moreWaiting[more - 1];
            resolver.Resolve(w.Target, w.Slot, value);
            more = w.Next;
        }
    }

    /// <summary>The object of record <paramref name="id"/>, if it has been read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Find(int id)
    {
        if (id > 0 && id <= denseLimit) return chunks[id >> chunkBits] is { } chunk ? chunk[id & chunkMask].Value : null;
        return sparse is not null && sparse.TryGetValue(id, out Entry e) ? e.Value : null;
    }

    /// <summary>
    /// Slot <paramref name="slot"/> of <paramref name="target"/> refers to record <paramref name="id"/>:
    /// resolved now if that record has been read, otherwise when it is. Gives what the slot holds
    /// meanwhile: the object, or <see cref="Unresolved"/>.
    /// </summary>
    public object Refer(int id, object target, int slot)
    {
        if (id > 0 && id <= denseLimit)
        {
            return Wait(ref Dense(id), target, slot);
        }
        return Wait(ref SparseEntry(id), target, slot);
    }

    private object Wait(ref Entry entry, object target, int slot)
    {
        if (entry.Value is { } value) return value;
        if (entry.Target is null)
        {
            entry.Target = target;
            entry.Slot = slot;
        }
        else
        {
            Charge(EntryCost);
            moreWaiting.Add(new Waiting(target, slot, entry.More));
            entry.More = moreWaiting.Count;
        }
        return Unresolved;
    }

    // ---- values ----------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        if (pos == end) Fill(1);
        return buffer[pos++];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt32()
    {
        if (end - pos < 4) Fill(4);
        int v = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(pos, 4));
        pos += 4;
        return v;
    }

    /// <summary>A record id, a reference or a library's id: any number but 0, which stands for "no id".</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadId()
    {
        int id = ReadInt32();
        if (id == 0) throw Invalid("a record names the id 0");
        return id;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadSingle()
    {
        if (end - pos < 4) Fill(4);
        float v = BinaryPrimitives.ReadSingleLittleEndian(buffer.AsSpan(pos, 4));
        pos += 4;
        return v;
    }

    /// <summary>Skips the value of a member of fixed-size primitive type <paramref name="type"/>.</summary>
    public void SkipPrimitive(NrbfPrimitiveType type)
    {
        int size = (byte)type switch
        {
            1 or 2 or 10 => 1, // Boolean, Byte, SByte
            7 or 14 => 2, // Int16, UInt16
            8 or 11 or 15 => 4, // Int32, Single, UInt32
            6 or 9 or 12 or 13 or 16 => 8, // Double, Int64, TimeSpan, DateTime, UInt64
            _ => throw Invalid("a member of primitive type " + (byte)type + " is not one a drawing tree skips"),
        };
        if (end - pos < size) Fill(size);
        pos += size;
    }

    /// <summary>A string as BinaryWriter writes it: its UTF-8 byte length (7-bit encoded), then the bytes.</summary>
    public string ReadString()
    {
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift == 35) throw Invalid("a string length is not well formed");
            byte b = ReadByte();
            if (shift == 28 && b > 0x07) throw Invalid("a string length is not well formed");
            length |= (b & 0x7f) << shift;
            if (b < 0x80) break;
        }
        if (length == 0) return "";
        if (length > Remaining) throw new EndOfStreamException("a string runs past the end of the stream");
        if (length <= buffer.Length)
        {
            if (end - pos < length) Fill(length);
            string s = Strict.GetString(buffer, pos, length);
            pos += length;
            return s;
        }

        byte[] rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            int copied = 0;
            while (copied < length)
            {
                if (pos == end) Fill(1);
                int n = Math.Min(end - pos, length - copied);
                Buffer.BlockCopy(buffer, pos, rented, copied, n);
                pos += n;
                copied += n;
            }
            return Strict.GetString(rented, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Makes at least <paramref name="count"/> bytes (at most the buffer's size) available at <see cref="pos"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Fill(int count)
    {
        if (buffer.Length == 0) throw new ObjectDisposedException(nameof(NrbfRecordReader));
        int kept = end - pos;
        if (kept + unread < count) throw new EndOfStreamException("the stream ends in the middle of a record");
        Buffer.BlockCopy(buffer, pos, buffer, 0, kept);
        pos = 0;
        end = kept;
        while (end < count)
        {
            int n = stream.Read(buffer, end, (int)Math.Min(buffer.Length - end, unread));
            if (n <= 0) throw new EndOfStreamException("the stream ends in the middle of a record");
            end += n;
            unread -= n;
        }
    }

    public static InvalidDataException Invalid(string message) => new(message);

    // Names come from the stream; a message keeps only their beginning.
    private static string Clip(string text) => text.Length <= 120 ? text : text[..120] + "…";
}

/// <summary>The object a BinaryLibrary record stands for: the library's name.</summary>
public sealed class NrbfLibraryName(string name)
{
    public string Name { get; } = name;
}
