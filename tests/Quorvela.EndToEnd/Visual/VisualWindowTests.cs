/*
 * Drives one app process through the whole list of visual states and judges each picture against
 * its stored reference. The test empties the output folder, starts the app, then for each state
 * reaches it, takes the screenshot, lifts the pointer and hands the picture to Check, which
 * returns a result instead of asserting. Results are gathered so that the contact sheet is written
 * before the final assertion reports the failures together. The states share the one app, so each
 * begins from whatever the previous one left on screen.
 */
namespace Quorvela.EndToEnd.Visual;

/// <summary>
/// Every state of <see cref="VisualStates"/> photographed in one real 1366×768 window and compared with its
/// reference picture. Each run writes .run/visual/ (actual/, diff/ for the states that differ, and
/// contact-sheet.html + contact-sheet.png). With QUORVELA_VISUAL_UPDATE=1 (what
/// tools/scripts/update-visual-references.sh sets) a missing or differing reference is replaced instead.
/// </summary>
public sealed class VisualWindowTests
{
    public static string ReferenceFolder => Path.Combine(AppProcess.RepoRoot(), "tests", "Quorvela.EndToEnd", "Visual", "references");

    [Fact]
    public void EveryScreenStateLooksLikeItsReferencePicture()
    {
        bool update = Environment.GetEnvironmentVariable("QUORVELA_VISUAL_UPDATE") == "1";
        // A name is also a file name: two states sharing one would overwrite each other's picture
        // and be compared with the same reference.
        var names = VisualStates.All.Select(s => s.Name).ToList();
        Assert.True(names.Distinct().Count() == names.Count, "two visual states share a name: " + string.Join(", ", names.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key)));

        string folder = Path.Combine(AppProcess.ShotsRoot, "visual");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(Path.Combine(folder, "actual"));
        Directory.CreateDirectory(Path.Combine(folder, "diff"));
        Directory.CreateDirectory(ReferenceFolder);

        // The window size here must agree with the size Check insists on.
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_AUTOMATION_CLOCK"] = "frames",
            ["QUORVELA_WINDOW_SIZE"] = "1366x768",
        });
        var steps = new VisualSteps(app);
        var results = new List<VisualCheck.Result>();
        foreach (var state in VisualStates.All)
        {
            string actual = Path.Combine(folder, "actual", state.Name + ".png");
            string reference = Path.Combine(ReferenceFolder, state.Name + ".png");
            try
            {
                state.Reach(steps);
                app.Send(new { cmd = "screenshot", file = actual });
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                // An unreachable state is recorded as wholly different (share 1) and the run goes
                // on; any other exception ends the test before the contact sheet is written.
                results.Add(new(state.Name, actual, null, null, 1, state.MaxDifferingShare, "could not be reached: " + e.Message));
                continue;
            }
            finally
            {
                // A state that holds the pointer down lets go after its picture.
                app.Send(new { cmd = "pointer", action = "up", x = 0, y = 0 });
            }
            results.Add(Check(state, actual, reference, folder, update));
        }
        VisualCheck.WriteContactSheet(folder, results);

        var failed = results.Where(r => !r.Passed).ToList();
        Assert.True(failed.Count == 0, "screens unlike their references (see .run/visual/contact-sheet.html; after a deliberate change run "
            + "tools/scripts/update-visual-references.sh):\n" + string.Join("\n", failed.Select(r => "  " + r.Name + ": " + r.Problem)));
    }

    private static VisualCheck.Result Check(VisualState state, string actual, string reference, string folder, bool update)
    {
        var shot = PngPixels.Read(actual);
        // Tested before the reference is looked at, so a picture of the wrong size cannot become a
        // reference, even when updating.
        if (shot.Width != 1366 || shot.Height != 768)
            return new(state.Name, actual, reference, null, 1, state.MaxDifferingShare, "the picture is " + shot.Width + "×" + shot.Height + ", not 1366×768");
        if (!File.Exists(reference))
        {
            if (!update) return new(state.Name, actual, null, null, 1, state.MaxDifferingShare, "there is no reference picture " + Path.GetFileName(reference));
            File.Copy(actual, reference);
            return new(state.Name, actual, reference, null, 0, state.MaxDifferingShare, null);
        }
        var (share, diff) = VisualCheck.Compare(shot, PngPixels.Read(reference));
        // The limit itself passes: of 1366×768 = 1,049,088 pixels, a share of 0.001 lets 1,049
        // differ. A picture within its limit leaves the reference untouched, even when updating.
        if (share <= state.MaxDifferingShare) return new(state.Name, actual, reference, null, share, state.MaxDifferingShare, null);
        if (update)
        {
            File.Copy(actual, reference, overwrite: true);
            // The share still tells how far the picture was from the replaced reference, while the
            // null problem marks nothing to report.
            return new(state.Name, actual, reference, null, share, state.MaxDifferingShare, null);
        }
        string diffFile = Path.Combine(folder, "diff", state.Name + ".png");
        VisualCheck.WritePng(diffFile, shot.Width, shot.Height, diff);
        // A share of 0.01234 reads "1.234 % of pixels differ", with a point whatever the machine's
        // culture.
        return new(state.Name, actual, reference, diffFile, share, state.MaxDifferingShare,
            (share * 100).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " % of pixels differ");
    }
}
