/*
 * Gives the same bytes to NrbfOracle and to PaintingDataFormat.Read and demands the same outcome
 * from both. Compare does this for each input: the untouched fixtures first, then the damage
 * listed in Found, then 4000 copies damaged at random from a fixed seed. It counts shared refusals
 * and shared reads, and collects disagreements so that one run reports them together. The counts
 * are checked at the end, since inputs that were nearly all refused would prove little.
 */
using System.Buffers.Binary;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using static Quorvela.Tests.Colouring.DrawingTrees;

namespace Quorvela.Tests.Colouring;

/// <summary>
/// The save file's streaming reader against the reference reader (the standard library's decoder with the
/// tree mapped from its records): over the fixtures and thousands of damaged copies of them, both give
/// the same tree, or both give nothing.
/// </summary>
public class ReaderAgreementTests
{
    /// <summary>
    /// Shared by the whole test, so damage is done to a copy and never to these arrays.
    /// </summary>
    private static readonly (string Name, byte[] Bytes)[] Fixtures =
    [
        ("small", FormatterBytes(Small())),
        ("one closed", FormatterBytes(OneClosed())),
        ("worn", FormatterBytes(Worn())),
        ("with nulls", FormatterBytes(WithNulls())),
        ("sixteen empty", FormatterBytes(new PaintingData(16))),
        ("no illustrations", FormatterBytes(new PaintingData(0))),
        ("another assembly name", Renamed(Small(), "nrbf, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")),
    ];

    private static byte[] Renamed(PaintingData tree, string assembly)
    {
        using var stream = new MemoryStream();
        // The binder changes only the recorded assembly name of the app's classes; the tree is the
        // same as in "small".
        new BinaryFormatter { Binder = new RenamingBinder(assembly) }.Serialize(stream, tree);
        return stream.ToArray();
    }

    private sealed class RenamingBinder(string assembly) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            bool ours = serializedType.Assembly == typeof(PaintingData).Assembly;
            assemblyName = ours ? assembly : null;
            typeName = ours ? serializedType.FullName : null;
        }

        /// <summary>
        /// Only writing goes through this binder; null would leave the choice of type to the
        /// formatter.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) => null;
    }

    /// <summary>
    /// The offsets count into the exact bytes of the named fixture. If a tree in DrawingTrees
    /// changes, they land on other fields and the cases no longer test what they were kept for.
    /// </summary>
    private static readonly (string Fixture, Action<byte[]> Damage)[] Found =
    [
        ("worn", b => { b[5014] ^= 1 << 4; b[5282] ^= 1; }),
        ("sixteen empty", b => b[3644] = 223),
        ("small", b => b[3550] = 253),
        ("small", b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2836), 0)),
        ("one closed", b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2867), 0)),
        ("with nulls", b => b[2238] = 11),
        ("worn", b => b[3007] = 11),
        ("with nulls", b => b[2606] = 42),
    ];

    // Values a damaged length, count or id field is given.
    private static readonly int[] FieldValues = [0, 1, 2, -1, -2, 3, 7, 127, 128, 255, 256, 4096, 65536, 1 << 20, 1 << 24, int.MaxValue, int.MinValue];

    [Fact]
    public void Both_readers_give_the_same_tree_or_both_nothing()
    {
        var disagreements = new List<string>();
        int refused = 0, read = 0;
        foreach (var (name, bytes) in Fixtures) Compare(name, bytes);

        // Damage found by longer runs where the two readers once parted: a reference between records, a
        // negative member count, an id of 0, a change counter of another number type, a pointer type name.
        foreach (var (name, damage) in Found)
        {
            // ToArray makes the copy that the damage then changes in place.
            byte[] bytes = Fixtures.Single(f => f.Name == name).Bytes.ToArray();
            damage(bytes);
            Compare(name + ", found", bytes);
        }

        // A fixed seed gives the same damage on each run, so a reported case can be reproduced.
        var random = new Random(20261223);
        for (int n = 0; n < 4000; n++)
        {
            var (name, original) = Fixtures[random.Next(Fixtures.Length)];
            byte[] bytes = original.ToArray();
            string how;
            // The four kinds take turns, 1000 cases each: flipped bits, a cut, a changed integer
            // and a changed byte.
            switch (n % 4)
            {
                case 0:
                {
                    int flips = 1 + random.Next(3);
                    how = "bits";
                    for (int f = 0; f < flips; f++)
                    {
                        int at = random.Next(bytes.Length), bit = random.Next(8);
                        // Bit 4, for example, flips the value 16. The same bit drawn twice is
                        // restored, so a case may end up undamaged.
                        bytes[at] ^= (byte)(1 << bit);
                        how += " " + at + "." + bit;
                    }
                    break;
                }
                case 1:
                {
                    // Runs from 0 to one less than the full length, so at least one byte is lost
                    // and the input may be empty.
                    int length = random.Next(bytes.Length);
                    how = "cut at " + length;
                    bytes = bytes[..length];
                    break;
                }
                case 2:
                {
                    // The bound leaves room for the four bytes of the integer.
                    int at = random.Next(bytes.Length - 4);
                    // One time in three the integer already there is moved by -2 to 2, since the
                    // upper bound is exclusive; this gives near misses of real counts and ids.
                    // Otherwise it takes one of the listed edge values.
                    int value = random.Next(3) == 0
                        ? BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)) + random.Next(-2, 3)
                        : FieldValues[random.Next(FieldValues.Length)];
                    BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
                    how = "int " + value + " at " + at;
                    break;
                }
                default:
                {
                    int at = random.Next(bytes.Length);
                    byte value = (byte)random.Next(256);
                    how = "byte " + value + " at " + at;
                    bytes[at] = value;
                    break;
                }
            }
            // The text names the fixture, the kind of damage and its place, enough to rebuild a
            // failing input by hand.
            Compare(name + ", " + how, bytes);
        }

        Assert.True(disagreements.Count == 0, disagreements.Count + " disagreements:\n" + string.Join("\n", disagreements.Take(20)));
        // The damage must reach both kinds of outcome for the comparison to mean anything.
        Assert.True(refused > 1000 && read > 200, refused + " refused, " + read + " read");

        void Compare(string what, byte[] bytes)
        {
            // Null means that the reference refused the bytes, with its reason in oracleError.
            PaintingData? expected = NrbfOracle.TryRead(bytes, out string? oracleError);
            PaintingData? actual;
            string? ourError = null;
            try
            {
                actual = PaintingDataFormat.Read(bytes, out _);
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or System.Text.DecoderFallbackException)
            {
                actual = null;
                ourError = e.GetType().Name + ": " + e.Message;
            }

            // Two refusals agree whatever their reasons, but two reads agree only when the trees
            // have the same text. One refusal against one read is a disagreement.
            if (expected is null && actual is null) refused++;
            else if (expected is not null && actual is not null && Text(expected) == Text(actual)) read++;
            else disagreements.Add(what + ": reference " + (oracleError ?? "read") + "; ours " + (ourError ?? "read"));
        }
    }
}
