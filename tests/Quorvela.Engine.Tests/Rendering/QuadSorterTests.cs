using System.Numerics;
using Quorvela.Engine.Desktop;

namespace Quorvela.Engine.Tests.Rendering;

/// <summary>The UI pass's quads regrouped by texture without changing what the screen shows.</summary>
public sealed class QuadSorterTests
{
    /// <summary>A quad of texture <paramref name="key"/> over the square of side 10 at (x, y).</summary>
    private static QuadSorter.Quad Square(ulong key, float x, float y)
    {
        QuadSorter.Corner C(float cx, float cy) => new() { position = new Vector2(cx, cy) };
        return new QuadSorter.Quad { key = key, a = C(x, y), b = C(x, y + 10), c = C(x + 10, y + 10), d = C(x + 10, y) };
    }

    /// <summary>Each case: quads as "texture@x,y" in drawing order, and the runs' order expected (run = quads of
    /// one texture in a row).</summary>
    public static TheoryData<string, string, int[]> Cases => new()
    {
        // Thirty pieces in small: bubble (1) and letter (2), each piece apart from the others.
        { "pieces apart", "1@0,0 2@0,0 1@20,0 2@20,0 1@40,0 2@40,0", [0, 2, 4, 1, 3, 5] },
        // The second piece lies over the first: its bubble must cover the first letter.
        { "pieces overlapping", "1@0,0 2@0,0 1@5,0 2@5,0", [0, 1, 2, 3] },
        // A third texture between two of the first that it touches at an edge only: edges do not overlap.
        { "touching edges", "1@0,0 3@10,0 1@20,0", [0, 2, 1] },
        // The later quad of texture 1 overlaps the 2 it would jump over: it stays after it.
        { "blocked by what it would jump", "1@0,0 2@30,0 1@35,0", [0, 1, 2] },
        // Over a quad of its own texture only: it joins that one's draw, ahead of the 2 elsewhere.
        { "over its own texture", "1@0,0 2@50,0 1@5,0", [0, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RunsAreRegroupedOnlyWhereNothingBetweenThemOverlaps(string what, string quads, int[] expected)
    {
        var sorter = new QuadSorter();
        foreach (string q in quads.Split(' '))
        {
            var parts = q.Split('@', ',');
            sorter.Add(Square(ulong.Parse(parts[0]), float.Parse(parts[1]), float.Parse(parts[2])));
        }
        Assert.True(expected.SequenceEqual(sorter.Order().ToArray()), what + ": " + string.Join(",", sorter.Order().ToArray()));
    }

    [Fact]
    public void QuadsOfOneTextureInARowStayOneRunAndTooManyRunsKeepTheirOrder()
    {
        var sorter = new QuadSorter();
        sorter.Add(Square(1, 0, 0));
        sorter.Add(Square(1, 100, 0));
        sorter.Add(Square(2, 200, 0));
        Assert.Equal(2, sorter.Runs.Length);
        Assert.Equal((100f, 110f), (sorter.Runs[0].x1 - 10, sorter.Runs[0].x1));

        sorter.Clear();
        for (int i = 0; i <= QuadSorter.MAX_SORTED_RUNS; i++) sorter.Add(Square((ulong)(i % 2), i * 20, 0));
        Assert.Equal(Enumerable.Range(0, QuadSorter.MAX_SORTED_RUNS + 1), sorter.Order().ToArray());
    }
}
