/*
 * Checks that component fields left null by a template or scene are reported as errors in the log.
 * Build makes a Panel with its references filled or left empty, and Unwired picks the matching
 * error messages out of what the listener collected.
 */
namespace Quorvela.Engine.Tests.Scenes;

public sealed class WiringTests : IDisposable
{
    /// <summary>
    /// Covers the kinds of field: image and body must be filled, caption is optional by its
    /// nullable type, and label is a plain string that is not checked.
    /// </summary>
    private sealed class Panel : Behaviour
    {
        public Image image = null!;
        public GameObject body = null!;
        public Text? caption = null;
        public string label = null!;
    }

    private readonly List<(LogLevel level, string message)> log = [];
    private readonly Action<LogLevel, string> listen;

    public WiringTests()
    {
        // Kept in a field because unsubscribing needs an equal delegate; a second lambda would not
        // match.
        listen = (level, message) => log.Add((level, message));
        Debug.LineWritten += listen;
    }

    public void Dispose() => Debug.LineWritten -= listen;

    private static GameObject Build(bool wire)
    {
        var root = new GameObject("Panel", ui: true);
        var panel = root.AddComponent<Panel>();
        if (wire)
        {
            panel.image = root.AddComponent<Image>();
            panel.body = root;
        }
        return root;
    }

    private List<string> Unwired() => log.Where(l => l.level == LogLevel.Error && l.message.Contains("unwired")).Select(l => l.message).ToList();

    [Fact]
    public void AFieldLeftEmptyByATemplateIsReportedByNameOnceAndOptionalOrPlainFieldsNever()
    {
        using var t = new TestHost();
        t.Host.Templates.Register("Loose", _ => Build(wire: false));
        t.Host.Templates.Register("Wired", _ => Build(wire: true));

        t.Host.Templates.Instantiate("Loose");
        // The second copy adds no messages, as a template is reported once.
        t.Host.Templates.Instantiate("Loose");
        t.Host.Templates.Instantiate("Wired");

        Assert.Equal(
            ["the template \"Loose\" leaves Panel.image (on Panel) unwired", "the template \"Loose\" leaves Panel.body (on Panel) unwired"],
            Unwired());
    }

    [Fact]
    public void AScenesFirstBuildIsCheckedOverEveryObjectItMade()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Half", () =>
        {
            Build(wire: true);
            Build(wire: false).GetComponent<Panel>()!.body = new GameObject("Body");
        });

        t.Host.LoadFirstScene("Half");
        // Builds the scene again, yet the log must still hold one message.
        t.Host.Scenes.Load("Half");
        t.Step();

        Assert.Equal(["the scene \"Half\" leaves Panel.image (on Panel) unwired"], Unwired());
        Assert.Equal(["Panel.image (on Panel)"], Wiring.Unwired(t.Host.Objects.Roots));
    }
}
