/*
 * Builds object graphs, serializes them with both `BinaryFormatter` and `NrbfWriter`, and compares
 * the output. The writer gets no reflection help: an `NrbfClass` gives the member names and types
 * of a class, and an `NrbfShape` holds the callback that writes the values of one object.
 * `WriteRoot` starts at `HolderShape`, which passes the other shapes along with the members they
 * write. Fields, class descriptions and shapes must therefore agree in order and type. Further
 * tests read a stream back with `NrbfDecoder` and check that a second root is refused.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using Quorvela.Engine.Serialization;

namespace Quorvela.Engine.Tests.Serialization;

/// <summary>
/// The fields are repeated by hand in `NodeClass` and `NodeShape`, in this order. Adding, renaming
/// or moving one here means changing both, or the streams stop matching.
/// </summary>
[Serializable]
public class Node
{
    public int number;
    public string? name;
    public Node? next;
    public double ratio;
    public long big;
    public bool flag;
    public short small;
    public byte tiny;
}

/// <summary>
/// A struct has no identity of its own, so its values are written inside the record or array that
/// holds them, where a `Node` is written as a reference.
/// </summary>
[Serializable]
public struct Pair
{
    public int a;
    public string? b;
}

/// <summary>
/// Has one member for each way of writing that the tests exercise: arrays of references, strings,
/// primitives, structs and mixed objects, and a struct held directly.
/// </summary>
[Serializable]
public class Holder
{
    public Node?[]? nodes;
    public string?[]? names;
    public int[]? numbers;
    public float[]? floats;
    public Pair[]? pairs;
    public object?[]? things;
    public Pair single;
}

/// <summary>
/// The writer against the standard library's binary formatter (the compatibility package, the reference
/// here): for the same graph, described to the writer by hand, the streams are the same bytes.
/// </summary>
public class NrbfWriterTests
{
    /// <summary>
    /// Static initializers run from top to bottom, so this library must stand before the member
    /// types, and those before the class descriptions that use them. Moved below its users, it
    /// would still be null when they read it.
    /// </summary>
    private static readonly NrbfLibrary Tests = new(typeof(Holder).Assembly.FullName!);
    private const string Ns = "Quorvela.Engine.Tests.Serialization.";

    private static readonly NrbfMemberType NodeType = NrbfMemberType.Class(Ns + "Node", Tests);
    private static readonly NrbfMemberType PairType = NrbfMemberType.Class(Ns + "Pair", Tests);

    /// <summary>
    /// The member list fixes the order in which `NodeShape` must write its values after
    /// `BeginClass`.
    /// </summary>
    private static readonly NrbfClass NodeClass = new(Ns + "Node", Tests,
        new("number", NrbfMemberType.Of(NrbfPrimitiveType.Int32)),
        new("name", NrbfMemberType.String),
        new("next", NodeType),
        new("ratio", NrbfMemberType.Of(NrbfPrimitiveType.Double)),
        new("big", NrbfMemberType.Of(NrbfPrimitiveType.Int64)),
        new("flag", NrbfMemberType.Of(NrbfPrimitiveType.Boolean)),
        new("small", NrbfMemberType.Of(NrbfPrimitiveType.Int16)),
        new("tiny", NrbfMemberType.Of(NrbfPrimitiveType.Byte)));

    private static readonly NrbfClass PairClass = new(Ns + "Pair", Tests,
        new("a", NrbfMemberType.Of(NrbfPrimitiveType.Int32)),
        new("b", NrbfMemberType.String));

    /// <summary>
    /// Arrays of the tests' own types are described as classes whose name ends in `[]`, while
    /// string, object and primitive arrays have member types of their own.
    /// </summary>
    private static readonly NrbfClass HolderClass = new(Ns + "Holder", Tests,
        new("nodes", NrbfMemberType.Class(Ns + "Node[]", Tests)),
        new("names", NrbfMemberType.StringArray),
        new("numbers", NrbfMemberType.ArrayOf(NrbfPrimitiveType.Int32)),
        new("floats", NrbfMemberType.ArrayOf(NrbfPrimitiveType.Single)),
        new("pairs", NrbfMemberType.Class(Ns + "Pair[]", Tests)),
        new("things", NrbfMemberType.ObjectArray),
        new("single", PairType));

    private static readonly NrbfShape<Node> NodeShape = new((w, n, id) =>
    {
        w.BeginClass(id, NodeClass);
        w.WriteInt32(n.number);
        w.WriteString(n.name);
        // The lambda reads `NodeShape` when it runs, after the field has been set, so a shape can
        // refer to itself. The `!` merely quiets the compiler about the field being null during
        // initialization.
        w.WriteReference(n.next, NodeShape!);
        w.WriteDouble(n.ratio);
        w.WriteInt64(n.big);
        w.WriteBoolean(n.flag);
        w.WriteInt16(n.small);
        w.WriteByte(n.tiny);
    });

    private static readonly NrbfShape<Pair> PairShape = new((w, p, id) =>
    {
        w.BeginClass(id, PairClass);
        w.WriteInt32(p.a);
        w.WriteString(p.b);
    });

    /// <summary>
    /// The length is given before the items, so the loop has to write exactly `nodes.Length` of
    /// them, nulls included, before `EndArray`.
    /// </summary>
    private static readonly NrbfShape<Node?[]> NodeArrayShape = new((w, nodes, id) =>
    {
        w.BeginArray(id, NodeType, nodes.Length);
        foreach (Node? n in nodes) w.WriteItemReference(n, NodeShape);
        w.EndArray();
    });

    private static readonly NrbfShape<string?[]> NameArrayShape = new((w, names, id) =>
    {
        w.BeginArray(id, NrbfMemberType.String, names.Length);
        foreach (string? s in names) w.WriteItemString(s);
        w.EndArray();
    });

    /// <summary>
    /// Primitive arrays go out in one call, with no `BeginArray` and `EndArray` around them and no
    /// call per item.
    /// </summary>
    private static readonly NrbfShape<int[]> NumberArrayShape = new((w, numbers, id) => w.WritePrimitiveArray<int>(id, numbers));
    private static readonly NrbfShape<float[]> FloatArrayShape = new((w, floats, id) => w.WritePrimitiveArray<float>(id, floats));

    private static readonly NrbfShape<Pair[]> PairArrayShape = new((w, pairs, id) =>
    {
        w.BeginArray(id, PairType, pairs.Length);
        foreach (Pair p in pairs) w.WriteItemInline(p, PairShape);
        w.EndArray();
    });

    /// <summary>
    /// Items are declared as `object`, so the runtime type picks the call. A graph holding anything
    /// but null, a string or a `Node` throws here instead of giving a wrong stream; a new kind of
    /// item needs its own case.
    /// </summary>
    private static readonly NrbfShape<object?[]> ThingArrayShape = new((w, things, id) =>
    {
        w.BeginArray(id, NrbfMemberType.Object, things.Length);
        foreach (object? thing in things)
        {
            switch (thing)
            {
                case null: w.WriteItemNull(); break;
                case string s: w.WriteItemString(s); break;
                case Node n: w.WriteItemReference(n, NodeShape); break;
                default: throw new ArgumentException(thing.GetType().Name);
            }
        }
        w.EndArray();
    });

    /// <summary>
    /// Six members are references to arrays that may be null; the last is a struct and goes inline.
    /// The order is that of `HolderClass`.
    /// </summary>
    private static readonly NrbfShape<Holder> HolderShape = new((w, h, id) =>
    {
        w.BeginClass(id, HolderClass);
        w.WriteReference(h.nodes, NodeArrayShape);
        w.WriteReference(h.names, NameArrayShape);
        w.WriteReference(h.numbers, NumberArrayShape);
        w.WriteReference(h.floats, FloatArrayShape);
        w.WriteReference(h.pairs, PairArrayShape);
        w.WriteReference(h.things, ThingArrayShape);
        w.WriteInline(h.single, PairShape);
    });

    /// <summary>
    /// Each name must have a case in `Graph`, which throws `ArgumentException` for an unknown one.
    /// </summary>
    public static TheoryData<string> Graphs =>
    [
        "shared objects and strings", "null runs of every length", "empty arrays and null members", "a chain of nodes",
    ];

    private static Holder Graph(string name)
    {
        switch (name)
        {
            case "shared objects and strings":
            {
                // The same string instance serves as node name, array item, pair member and loose
                // object, so after its first appearance it has to be written as a reference to
                // that one.
                string shared = "shared";
                var a = new Node { number = -5, name = shared, ratio = Math.PI, big = long.MinValue, flag = true, small = -2, tiny = 200 };
                var b = new Node { number = 6, name = "b", next = a };
                // `a` is reached from `nodes` twice, from `b.next` and from `things`, yet must be
                // written once. The floats include `-0f`, which equals `0f` as a number but has
                // another sign bit, so a comparison of bytes is needed to tell them apart.
                return new Holder
                {
                    nodes = [a, null, a, b, b, null, null, new Node { name = shared }],
                    names = [shared, null, shared, "ünïcødé ✓", "", null, null],
                    numbers = [1, -1, int.MaxValue],
                    floats = [0.5f, float.NaN, -0f],
                    pairs = [new Pair { a = 1, b = shared }, new Pair { a = 2 }, new Pair { a = 3, b = "three" }],
                    things = [a, "text", null, shared, b, null, null],
                    single = new Pair { a = 42, b = "answer" },
                };
            }
            case "null runs of every length":
            {
                var nodes = new List<Node?>();
                // The format has separate records for a single null, for a run whose count fits in
                // one byte and for longer runs, so 255 and 256 sit on either side of a boundary. A
                // node before each run keeps the runs apart, and the last run of 3 ends the array
                // with no item after it.
                foreach (int run in new[] { 1, 2, 255, 256, 1000, 3 })
                {
                    nodes.Add(new Node { number = run });
                    nodes.AddRange(Enumerable.Repeat<Node?>(null, run));
                }
                return new Holder { nodes = [.. nodes], names = [.. Enumerable.Repeat<string?>(null, 300), "end"] };
            }
            case "empty arrays and null members":
                return new Holder { nodes = [], names = [], numbers = [], floats = [], pairs = [], things = [] };
            case "a chain of nodes":
            {
                Node? head = null;
                // The list is built from its tail: the head is number 49 and the last node is
                // number 0. `"n" + (i % 7)` makes a new string each time, so "n0" occurs as 8
                // equal but distinct instances, which must not be merged.
                for (int i = 0; i < 50; i++) head = new Node { number = i, name = "n" + (i % 7), next = head };
                return new Holder { nodes = [head, head!.next, null], things = [head] };
            }
            default:
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void The_stream_is_byte_for_byte_the_formatters(string graph)
    {
        Holder holder = Graph(graph);
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, holder);

        // The stream header alone takes 17 bytes, so with a start capacity of 16 the comparison
        // also covers growth of the buffer.
        using var writer = new NrbfWriter(initialCapacity: 16);
        writer.WriteRoot(holder, HolderShape);

        Assert.Equal(Convert.ToHexString(stream.ToArray()), Convert.ToHexString(writer.WrittenSpan));
    }

    [Fact]
    public void The_standard_decoder_reads_what_the_writer_wrote()
    {
        Holder holder = Graph("shared objects and strings");
        using var writer = new NrbfWriter();
        writer.WriteRoot(holder, HolderShape);

        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(writer.ToArray()));
        Assert.True(root.TypeNameMatches(typeof(Holder)));
        Assert.Equal([1, -1, int.MaxValue], ((SZArrayRecord<int>)root.GetArrayRecord("numbers")!).GetArray());
        // The names contain single and paired nulls, so this also shows that null records expand
        // back to the right number of items.
        Assert.Equal(holder.names, ((SZArrayRecord<string>)root.GetArrayRecord("names")!).GetArray());
        ClassRecord single = root.GetClassRecord("single")!;
        Assert.Equal((42, "answer"), (single.GetInt32("a"), single.GetString("b")));
        var nodes = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("nodes")!).GetArray();
        // Both positions hold `a`. Getting the same record object shows that the second was
        // written as a reference and not as a copy.
        Assert.Same(nodes[0], nodes[2]);
        Assert.Equal(Math.PI, ((ClassRecord)nodes[0]!).GetDouble("ratio"));
    }

    [Fact]
    public void One_writer_holds_one_stream()
    {
        using var writer = new NrbfWriter();
        writer.WriteRoot(new Holder(), HolderShape);
        // The second root is a fresh object, so the refusal comes from the writer having been used
        // and not from a repeated object.
        Assert.Throws<InvalidOperationException>(() => writer.WriteRoot(new Holder(), HolderShape));
    }
}
