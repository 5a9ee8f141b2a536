namespace Quorvela.Tests.Popups;

/// <summary>Draws what a test scripts: each <see cref="Next(int, int)"/> returns the next value given.</summary>
public sealed class ScriptedRandom(params int[] values) : Random
{
    private int at;

    public override int Next(int minValue, int maxValue)
    {
        int v = values[at++];
        Assert.InRange(v, minValue, maxValue - 1);
        return v;
    }
}
