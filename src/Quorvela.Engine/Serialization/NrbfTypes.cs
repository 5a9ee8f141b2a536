namespace Quorvela.Engine.Serialization;

/// <summary>Primitive type codes of MS-NRBF (PrimitiveTypeEnumeration), for the kinds this writer emits.</summary>
public enum NrbfPrimitiveType : byte
{
    Boolean = 1,
    Byte = 2,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
}

/// <summary>BinaryTypeEnumeration: how a member or an array element is typed in the stream.</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>
/// An assembly named in the stream. Libraries are told apart by their name; the writer gives each one an
/// id and writes its record just before the first record that needs it.
/// </summary>
public sealed class NrbfLibrary(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}

/// <summary>The declared type of a member or of array elements, as the stream records it.</summary>
public readonly record struct NrbfMemberType
{
    public NrbfBinaryType Kind { get; }
    public NrbfPrimitiveType Primitive { get; }

    /// <summary>Full type name, for <see cref="NrbfBinaryType.SystemClass"/> and <see cref="NrbfBinaryType.Class"/>.</summary>
    public string? ClassName { get; }

    /// <summary>The class's assembly, for <see cref="NrbfBinaryType.Class"/> only.</summary>
    public NrbfLibrary? Library { get; }

    private NrbfMemberType(NrbfBinaryType kind, NrbfPrimitiveType primitive, string? className, NrbfLibrary? library)
    {
        Kind = kind;
        Primitive = primitive;
        ClassName = className;
        Library = library;
    }

    public static NrbfMemberType Of(NrbfPrimitiveType primitive) => new(NrbfBinaryType.Primitive, primitive, null, null);
    public static NrbfMemberType String { get; } = new(NrbfBinaryType.String, 0, null, null);
    public static NrbfMemberType Object { get; } = new(NrbfBinaryType.Object, 0, null, null);
    public static NrbfMemberType ObjectArray { get; } = new(NrbfBinaryType.ObjectArray, 0, null, null);
    public static NrbfMemberType StringArray { get; } = new(NrbfBinaryType.StringArray, 0, null, null);
    public static NrbfMemberType ArrayOf(NrbfPrimitiveType primitive) => new(NrbfBinaryType.PrimitiveArray, primitive, null, null);

    /// <summary>A type of the core library ("mscorlib"), which the stream names without a library.</summary>
    public static NrbfMemberType SystemClass(string fullName) => new(NrbfBinaryType.SystemClass, 0, fullName, null);

    /// <summary>A type of any other assembly. Arrays of such types are classes too, named with "[]".</summary>
    public static NrbfMemberType Class(string fullName, NrbfLibrary library) => new(NrbfBinaryType.Class, 0, fullName, library);
}

public readonly record struct NrbfMember(string Name, NrbfMemberType Type);

/// <summary>
/// The layout of one class record: its type name, its library (none for the core library) and its members
/// in the order their values are written. Two layouts with the same name but other members (a map with and
/// without its pairs) are two instances; the stream then repeats the full metadata for the second kind.
/// </summary>
public sealed class NrbfClass
{
    public string Name { get; }
    public NrbfLibrary? Library { get; }
    public IReadOnlyList<NrbfMember> Members => members;

    internal readonly NrbfMember[] members;

    public NrbfClass(string name, NrbfLibrary? library, params NrbfMember[] members)
    {
        Name = name;
        Library = library;
        this.members = members.ToArray();
    }

    /// <summary>Same name, same member names and types: a later record may point at this one's metadata.</summary>
    internal bool IsCompatibleWith(NrbfClass other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (Name != other.Name || members.Length != other.members.Length) return false;
        for (int i = 0; i < members.Length; i++)
        {
            NrbfMember a = members[i], b = other.members[i];
            if (a.Name != b.Name || a.Type.Kind != b.Type.Kind || a.Type.Primitive != b.Type.Primitive
                || a.Type.ClassName != b.Type.ClassName || a.Type.Library?.Name != b.Type.Library?.Name)
            {
                return false;
            }
        }
        return true;
    }

    public override string ToString() => Name;
}

/// <summary>Writes the record of one object of type <typeparamref name="T"/> when its turn comes.</summary>
public delegate void NrbfWriteAction<in T>(NrbfWriter writer, T value, int objectId);

/// <summary>
/// How one kind of object is written: a class record (begun with <see cref="NrbfWriter.BeginClass"/>
/// followed by its member values) or an array record. Objects reached through references are queued
/// and written later, breadth-first, as the standard library's formatter does.
/// </summary>
public abstract class NrbfShape
{
    internal abstract void WriteQueued(NrbfWriter writer, object value, int objectId);
}

public sealed class NrbfShape<T>(NrbfWriteAction<T> write) : NrbfShape
{
    internal readonly NrbfWriteAction<T> write = write;

    internal override void WriteQueued(NrbfWriter writer, object value, int objectId) => write(writer, (T)value, objectId);
}
