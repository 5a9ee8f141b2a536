/*
 * Plays one deal of eight cards in a 1024x600 window, with clicks sent through the automation
 * port, then grows the grid to 24 cards and closes the game. State is read two ways: the
 * controller's members give the ids, the counter and the busy flag, while the object tree gives
 * the rectangles as drawn. The steps build on each other, and the waits between them let turns,
 * pauses and new deals finish before the next look.
 */
using System.Text.Json;

namespace Quorvela.EndToEnd.Memory;

/// <summary>The memory game in a real window at the smallest size it is made for, played through the
/// automation port from the menu's card to a second deal.</summary>
public sealed class MemoryWindowTests
{
    private const int Width = 1024, Height = 600;
    private const string Grid = "CanvasMemory/GridContainer";

    /// <summary>
    /// Reads one member of the game's controller by name, as JSON, and turns it into T.
    /// </summary>
    private static T Get<T>(AppProcess app, string member) =>
        JsonSerializer.Deserialize<T>(app.Send(new { cmd = "get", path = "GameMemoryController", component = "GameMemoryController", member }).GetProperty("value"))!;

    /// <summary>Seen from the window: the back is drawn flat and the face edge-on, or the other way round.</summary>
    private static bool FaceUp(Dictionary<string, JsonElement> tree, int k) =>
        Rect(tree, Grid + "/Card#" + k + "/ImageClose").w < 1 && Rect(tree, Grid + "/Card#" + k + "/ImageOpen").w > 50;

    /// <summary>
    /// Not the opposite of FaceUp: a card in the middle of its turn has neither side under 1 wide,
    /// so both answer false.
    /// </summary>
    private static bool FaceDown(Dictionary<string, JsonElement> tree, int k) =>
        Rect(tree, Grid + "/Card#" + k + "/ImageOpen").w < 1 && Rect(tree, Grid + "/Card#" + k + "/ImageClose").w > 50;

    private static void Tap(AppProcess app, int k) => app.Send(new { cmd = "click", path = Grid + "/Card#" + k + "/ImageClose" });

    [Fact]
    public void AWholeDealOfEightCardsWithAWrongTryTheCelebrationTheNextDealAndTwentyFourCards()
    {
        using var app = AppProcess.Start(new Dictionary<string, string> { ["QUORVELA_WINDOW_SIZE"] = Width + "x" + Height });
        OpenMiniGame(app, 0);
        Wait(app, 1.2);
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "memory-8-1024x600.png") });

        // The index in this list is the card's number in the grid, and two cards with equal ids
        // make a pair. The test uses it to know which cards match without looking at them.
        var ids = Get<List<int>>(app, "idCards");
        Assert.Equal(8, ids.Count);
        Assert.All(ids.GroupBy(i => i), g => Assert.Equal(2, g.Count()));
        var tree = Objects(app);
        for (int k = 0; k < 8; k++)
        {
            var r = Rect(tree, Grid + "/Card#" + k);
            Assert.True(r.x >= 0 && r.y >= 0 && r.x + r.w <= Width && r.y + r.h <= Height, "card " + k + " is cut off: " + r);
            Assert.True(FaceDown(tree, k), "card " + k + " is not face down");
        }

        // A wrong try: both open, then both back after the pause.
        int stranger = ids.FindIndex(id => id != ids[0]);
        // Each id occurs exactly twice, so a card with another id than card 0 is always found.
        Tap(app, 0);
        Wait(app, 0.4);
        Tap(app, stranger);
        Wait(app, 0.5);
        // Half a second after the second tap the game is still holding the wrong pair open, so the
        // flag must be up; the 1.5 seconds that follow cover the pause and the turn back.
        Assert.True(Get<bool>(app, "isAnalizing"));
        tree = Objects(app);
        Assert.True(FaceUp(tree, 0) && FaceUp(tree, stranger));
        Wait(app, 1.5);
        tree = Objects(app);
        Assert.True(FaceDown(tree, 0) && FaceDown(tree, stranger));
        Assert.False(Get<bool>(app, "isAnalizing"));

        var done = new HashSet<int>();
        for (int k = 0; k < 8; k++)
        {
            if (done.Contains(k)) continue;
            // Searching from k + 1 is enough, since the loop skips cards already paired. If cards
            // 0 and 2 share an id, k = 0 finds 2, and k = 2 is passed over later.
            int partner = ids.FindIndex(k + 1, id => id == ids[k]);
            Tap(app, k);
            Wait(app, 0.4);
            Tap(app, partner);
            Wait(app, 0.4);
            done.Add(k);
            done.Add(partner);
            if (done.Count == 4)
            {
                // Four cards done are two pairs; the wrong try before must not have counted.
                Assert.Equal(2, Get<int>(app, "hitCounter"));
                app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "memory-pairs-1024x600.png") });
            }
        }
        Assert.Equal(4, Get<int>(app, "hitCounter"));
        // The flag stays up after the last pair too, while the celebration is shown.
        Assert.True(Get<bool>(app, "isAnalizing"));
        tree = Objects(app);
        Assert.Contains("CanvasMemory/GameEnd/Mascot", tree.Keys);
        Assert.All(Enumerable.Range(0, 8), k => Assert.True(FaceUp(tree, k), "card " + k + " is not open"));
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "memory-celebration-1024x600.png") });
        string settings = File.ReadAllText(Path.Combine(app.Home, "config", "quorvela", "settings.json"));
        Assert.Equal(1, JsonDocument.Parse(settings).RootElement.GetProperty("RateCounter").GetInt32());

        // No click is sent here: the celebration has to go and the next deal has to come by
        // themselves, with the counter back at 0.
        Wait(app, 4.6);
        tree = Objects(app);
        Assert.DoesNotContain("CanvasMemory/GameEnd", tree.Keys);
        Assert.Equal(0, Get<int>(app, "hitCounter"));
        Assert.False(Get<bool>(app, "isAnalizing"));
        Assert.Equal(8, Get<List<int>>(app, "idCards").Count);
        Wait(app, 1.2);
        tree = Objects(app);
        Assert.All(Enumerable.Range(0, 8), k => Assert.True(FaceDown(tree, k), "card " + k + " of the new deal is not face down"));
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "memory-next-deal-1024x600.png") });

        // The biggest grid at this size: every card inside the window.
        app.Send(new { cmd = "click", path = "CanvasMemory/ButtonPlus" });
        app.Send(new { cmd = "click", path = "CanvasMemory/ButtonPlus" });
        // Two presses of plus take the grid from 8 cards to 24; the wait lets the new deal settle
        // before its cards are measured.
        Wait(app, 2.8);
        tree = Objects(app);
        Assert.Equal(24, Get<List<int>>(app, "idCards").Count);
        for (int k = 0; k < 24; k++)
        {
            var r = Rect(tree, Grid + "/Card#" + k);
            Assert.True(r.x >= 0 && r.y >= 0 && r.x + r.w <= Width && r.y + r.h <= Height, "card " + k + " of 24 is cut off: " + r);
        }
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "memory-24-1024x600.png") });

        app.Send(new { cmd = "click", path = "CanvasMemory/ButtonClose" });
        WaitForScene(app, "Main");
    }
}
