namespace Quorvela.EndToEnd;

/// <summary>
/// The window tests that send real X events (xdotool) run in this collection, one after another and apart
/// from every other test: X delivers a click to the top-most window under the pointer, and another test's
/// window opening there would take it. Put such a test class in it with <c>[Collection(RealDevices.NAME)]</c>.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class RealDevices
{
    public const string NAME = "real devices";
}
