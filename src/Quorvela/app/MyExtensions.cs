public static class MyExtensions
{
    /// <summary>In-place uniform shuffle (Fisher–Yates from the end), with a generator of its own per call. The
    /// "My" of the name is kept on purpose: the memory game knows the shuffle by it.</summary>
    public static void MyShuffle<T>(this IList<T> listToShuffle) => listToShuffle.MyShuffle(new Random());

    /// <summary>The same with a given generator, so tests can choose the draws.</summary>
    public static void MyShuffle<T>(this IList<T> listToShuffle, Random random)
    {
        int n = listToShuffle.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (listToShuffle[k], listToShuffle[n]) = (listToShuffle[n], listToShuffle[k]);
        }
    }
}
