namespace Quorvela.EndToEnd;

/// <summary>
/// Tests that send real X events or read the X screen itself: they run alone, after the others, because
/// another test's window standing over theirs would take their clicks and keys or hide their picture.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class RealScreen
{
    public const string NAME = "the real X screen, alone";
}
