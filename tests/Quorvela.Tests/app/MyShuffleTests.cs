/*
 * Tests the MyShuffle extension on lists and arrays by replacing chance with scripted draws.
 * ScriptedRandom hands out fixed numbers and records each bound, so a test can state the exact
 * final order and the exact range of each draw. Together they pin down a shuffle that fills places
 * from the end, swapping each with a drawn place at or before it. One test uses the default random
 * source and checks only that no element is lost or doubled.
 */
namespace Quorvela.Tests.App;

public class MyShuffleTests
{
    /// <summary>Gives the draws it was told, in order, and writes down every bound it was asked for.</summary>
    private sealed class ScriptedRandom(params int[] draws) : Random
    {
        private int next;
        public readonly List<int> bounds = [];

        public override int Next(int maxValue)
        {
            bounds.Add(maxValue);
            // The bound is recorded before this check, and a draw too many fails the test instead
            // of repeating a number.
            if (next >= draws.Length) throw new InvalidOperationException("more draws than scripted");
            return draws[next++];
        }

        /// <summary>
        /// The other overloads throw, so a shuffle that drew in another way would fail here and not
        /// slip past the recorded bounds.
        /// </summary>
        public override int Next() => throw new InvalidOperationException("unbounded draw");
        public override int Next(int minValue, int maxValue) => throw new InvalidOperationException("ranged draw");
        public override double NextDouble() => throw new InvalidOperationException("real draw");
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 7 })]
    public void ZeroOrOneElementIsLeftAsItIsWithoutADraw(int[] items)
    {
        var list = items.ToList();
        // The script is empty, so a single draw would throw.
        var random = new ScriptedRandom();

        list.MyShuffle(random);

        Assert.Equal(items, list);
        Assert.Empty(random.bounds);
    }

    /// <summary>
    /// The only draw is between places 0 and 1: 0 swaps the last element with the first, 1 swaps it
    /// with itself.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "b", "a" })]
    [InlineData(1, new[] { "a", "b" })]
    public void TwoElementsAreSwappedOnlyWhenTheDrawIsZero(int draw, string[] expected)
    {
        var list = new List<string> { "a", "b" };
        var random = new ScriptedRandom(draw);

        list.MyShuffle(random);

        Assert.Equal(expected, list);
        Assert.Equal([2], random.bounds);
    }

    /// <summary>
    /// With draws 2, 0, 1, 0 the list goes "abcde", "abedc" (places 2 and 4), "dbeac" (0 and 3),
    /// "debac" (1 and 2), "edbac" (0 and 1). All zeros move the first element to the end, and 4, 3,
    /// 2, 1 swap each place with itself.
    /// </summary>
    [Theory]
    // Filled from the end: the last place is drawn first, among all five.
    [InlineData(new[] { 0, 0, 0, 0 }, "bcdea")]
    [InlineData(new[] { 4, 3, 2, 1 }, "abcde")]
    [InlineData(new[] { 2, 0, 1, 0 }, "edbac")]
    public void EachDrawPicksThePlaceOfTheNextLastElement(int[] draws, string expected)
    {
        var list = "abcde".ToList();
        var random = new ScriptedRandom(draws);

        list.MyShuffle(random);

        Assert.Equal(expected, string.Concat(list));
        Assert.Equal([5, 4, 3, 2], random.bounds);
    }

    [Fact]
    public void TheShuffledListHoldsTheSameElements()
    {
        int[] items = [3, 1, 4, 1, 5, 9, 2, 6, 5, 3, 5, 8, 9, 7, 9, 3, 2, 3, 8, 4];
        var list = items.ToList();

        list.MyShuffle();

        // Sorting both sides compares the counts of repeated values too, which a plain membership
        // check would miss.
        Assert.Equal(items.Order(), list.Order());
    }

    [Fact]
    public void AnArrayIsShuffledInPlace()
    {
        string[] cards = ["0", "0", "1", "1", "2", "2"];

        cards.MyShuffle(new ScriptedRandom(0, 0, 0, 0, 0));

        Assert.Equal(["0", "1", "1", "2", "2", "0"], cards);
    }
}
