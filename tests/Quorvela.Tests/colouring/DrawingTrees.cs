using System.Globalization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using static PaintingData;

namespace Quorvela.Tests.Colouring;

/// <summary>Drawing trees for the save-file tests, and a text form of a tree for comparing two of them.</summary>
internal static class DrawingTrees
{
    public static RavletColor Color(float r, float g, float b) => new(r, g, b);

    /// <summary>Three illustrations; the first with two regions, two stickers, a line sharing a region's colour
    /// and a line without points; the others never drawn on.</summary>
    public static PaintingData Small()
    {
        var shared = Color(1, 0.25f, 0.5f);
        var tree = new PaintingData(3);
        tree.paintingData[0]["region_a"] = shared;
        tree.paintingData[0]["region_b"] = Color(0.1f, 0.3f, 0.2f);
        tree.stickers[0].Enqueue(new RavletSticker(7, 1, 2, 3));
        tree.stickers[0].Enqueue(new RavletSticker(8, 4, 5, 6));
        tree.lines[0].Add(new RavletLine(2.5f, shared, [new(1, 1, 0), new(2, 2, 0)]));
        tree.lines[0].Add(new RavletLine(1, Color(0, 1, 0), []));
        return tree;
    }

    /// <summary>Sixteen illustrations of which only illustration 5 was ever closed.</summary>
    public static PaintingData OneClosed()
    {
        var tree = new PaintingData(16);
        tree.paintingData[5]["Region01"] = Color(0.1f, 0.2f, 0.3f);
        tree.paintingData[5]["Region02"] = Color(1, 1, 1);
        tree.stickers[5].Enqueue(new RavletSticker(3, -1.5f, 2.25f, -0.75f));
        tree.lines[5].Add(new RavletLine(0.2f, Color(0.9f, 0.5f, 0.1f), [new(0.5f, -0.5f, 0), new(0.75f, -0.25f, 0), new(1, 0, 0)]));
        tree.lines[5].Add(new RavletLine(0.4f, Color(0, 0, 1), []));
        return tree;
    }

    /// <summary>Collections in the states their history leaves them in: a queue wrapped round its ring buffer,
    /// a list with room to spare, maps with a removed key, cleared collections, a run of more than 255
    /// empty slots and a key string shared by two maps.</summary>
    public static PaintingData Worn()
    {
        var tree = new PaintingData(4);
        var queue = tree.stickers[0];
        for (int i = 0; i < 4; i++) queue.Enqueue(new RavletSticker(i, i, i * 2, i * 3));
        queue.Dequeue();
        queue.Dequeue();
        queue.Enqueue(new RavletSticker(9, 9, 9, 9));
        for (int i = 0; i < 5; i++) tree.lines[0].Add(new RavletLine(i, Color(i / 5f, 0, 0), [new(i, i, 0)]));

        string key = "shared_name";
        tree.paintingData[0][key] = Color(0.5f, 0.5f, 0.5f);
        tree.paintingData[0]["removed"] = Color(0, 0, 0);
        tree.paintingData[0]["kept"] = Color(1, 0, 0);
        tree.paintingData[0].Remove("removed");
        tree.paintingData[1][key] = Color(0, 1, 0);

        tree.paintingData[2]["gone"] = Color(0, 0, 0);
        tree.paintingData[2].Clear();
        tree.stickers[2].Enqueue(new RavletSticker(1, 0, 0, 0));
        tree.stickers[2].Clear();
        tree.lines[2].Add(new RavletLine(1, Color(0, 0, 0), []));
        tree.lines[2].Clear();

        tree.lines[3] = new List<RavletLine>(600) { new(0.1f, Color(0.2f, 0.2f, 0.2f), [new(3, 4, 0)]) };
        return tree;
    }

    /// <summary>A tree with nulls where the app never puts any: a null map value, line colour, point array and
    /// list slot, and a null array of stickers.</summary>
    public static PaintingData WithNulls()
    {
        var tree = new PaintingData(2);
        tree.paintingData[0]["a"] = null!;
        tree.paintingData[0]["c"] = Color(0, 0, 0);
        tree.lines[0].Add(new RavletLine(1, null!, null!));
        tree.lines[0].Add(null!);
        tree.lines[1].Add(new RavletLine(2, Color(1, 1, 1), [null!, new(1, 2, 0)]));
        return tree;
    }

    public static byte[] FormatterBytes(PaintingData tree)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, tree);
        return stream.ToArray();
    }

    public static PaintingData FormatterRead(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        return (PaintingData)new BinaryFormatter().Deserialize(stream);
    }

    /// <summary>Everything a tree holds, one record a line, floats by their bits.</summary>
    public static string Text(PaintingData tree)
    {
        var s = new StringBuilder();
        s.Append("illustrations ").Append(tree.paintingData?.Length).Append(' ').Append(tree.stickers?.Length).Append(' ').Append(tree.lines?.Length).AppendLine();
        for (int i = 0; i < (tree.paintingData?.Length ?? 0); i++)
        {
            foreach (var (name, c) in tree.paintingData![i] ?? [])
            {
                s.Append(i).Append(" region ").Append(name).Append(' ').AppendLine(ColorText(c));
            }
        }
        for (int i = 0; i < (tree.stickers?.Length ?? 0); i++)
        {
            foreach (var st in tree.stickers![i] ?? new Queue<RavletSticker>())
            {
                s.Append(i).Append(" sticker ").Append(st.index).Append(' ').Append(F(st.x)).Append(' ').Append(F(st.y)).Append(' ').AppendLine(F(st.z));
            }
        }
        for (int i = 0; i < (tree.lines?.Length ?? 0); i++)
        {
            foreach (var line in tree.lines![i] ?? [])
            {
                if (line is null)
                {
                    s.Append(i).AppendLine(" line null");
                    continue;
                }
                s.Append(i).Append(" line ").Append(F(line.thickness)).Append(' ').Append(ColorText(line.color)).Append(" points");
                foreach (var p in line.vec3 ?? []) s.Append(p is null ? " null" : " " + F(p.x) + "," + F(p.y) + "," + F(p.z));
                s.AppendLine();
            }
        }
        return s.ToString();
    }

    private static string ColorText(RavletColor? c) => c is null ? "null" : "rgb " + F(c.red) + " " + F(c.green) + " " + F(c.blue);

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
