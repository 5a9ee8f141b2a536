/*
 * Opens every registered scene and template in one harness, first bare and then with each gallery
 * sample, and collects the required fields left unwired. Findings are gathered in one list, so a
 * single run names every screen at fault. An exception in any frame ends the test at once.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.App;

public class ScreenWiringTests
{
    /// <summary>Every registered scene and template, bare and with each of its gallery samples, builds with
    /// every required field wired and runs its first frames without throwing (the harness rethrows).</summary>
    [Fact]
    public void EveryScreenBuildsWiredAndEverySampleDressesIt()
    {
        using var h = new SceneHarness(video: new FakeVideoBackend(() => Time.time));
        h.Server.Refuse();
        h.Boot();
        h.Step(2);
        var unwired = new List<string>();
        var gallery = h.Host.Gallery;

        foreach (string scene in h.Host.Scenes.Names.ToArray())
        {
            // The null put in front stands for the bare pass, in which Dress is skipped.
            foreach (var sample in gallery.SamplesOf(scene).Prepend(null))
            {
                h.Host.Scenes.Load(scene);
                h.Step(2);
                // Wiring is read before the sample dresses the screen, so a sample cannot hide a
                // missing field.
                unwired.AddRange(Wiring.Unwired(h.Host.Objects.Roots).Select(f => scene + ": " + f));
                sample?.Dress(null);
                h.Step(3);
            }
        }

        foreach (string template in h.Host.Templates.Names.ToArray())
        {
            foreach (var sample in gallery.SamplesOf(template).Prepend(null))
            {
                h.Host.Scenes.Load(sample?.Backdrop ?? ScreenGallery.STAGE_SCENE);
                h.Step();
                var root = gallery.OpenTemplate(template);
                unwired.AddRange(Wiring.Unwired([root]).Select(f => template + ": " + f));
                h.Step();
                sample?.Dress(root);
                h.Step(3);
                Assert.False(root.IsDestroyed, template + (sample is null ? "" : " (" + sample.Name + ")") + " went away on its own");
            }
        }

        Assert.Empty(unwired);
    }
}
