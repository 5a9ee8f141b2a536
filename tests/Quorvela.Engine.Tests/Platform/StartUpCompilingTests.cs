/*
 * Checks that StartUpCompiling.TakeShipped gives the state folder the shipped record only when it
 * has none of its own. Each case lays out the two folders under a temporary root, makes the call
 * and reads back what the state folder holds.
 */
namespace Quorvela.Engine.Tests.Platform;

public sealed class StartUpCompilingTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvela-jit-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    // own record, shipped record → what the state folder holds after
    [InlineData(null, "shipped", "shipped")]
    [InlineData("own", "shipped", "own")]
    [InlineData(null, null, null)]
    [InlineData("own", null, "own")]
    public void AFirstStartBeginsFromTheShippedRecordAndALaterOneKeepsItsOwn(string? own, string? shipped, string? expected)
    {
        // Created below only when there is an own record, so in the other cases TakeShipped meets
        // a state folder that does not exist.
        string state = Path.Combine(root, "state", "quorvela");
        string app = Path.Combine(root, "app");
        Directory.CreateDirectory(app);
        if (own is not null)
        {
            Directory.CreateDirectory(state);
            File.WriteAllText(Path.Combine(state, StartUpCompiling.PROFILE_FILE), own);
        }
        string shippedFile = Path.Combine(app, StartUpCompiling.PROFILE_FILE);
        if (shipped is not null) File.WriteAllText(shippedFile, shipped);

        StartUpCompiling.TakeShipped(state, shippedFile);

        string record = Path.Combine(state, StartUpCompiling.PROFILE_FILE);
        // An expected null means that no record file may be there at all.
        Assert.Equal(expected, File.Exists(record) ? File.ReadAllText(record) : null);
        // The shipped record must be copied, not moved, and never overwritten by the own one.
        if (shipped is not null) Assert.Equal(shipped, File.ReadAllText(shippedFile));
    }
}
