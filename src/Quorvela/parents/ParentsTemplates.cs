/*
 * Builds the grown-ups' screens in code and registers them by name, with gallery entries that show
 * three of them settled. Each builder adds the component that runs its screen, fills that
 * component's fields, wires the buttons to its methods and returns the root. What changes at run
 * time comes later, from the component's Start or from OfflineCollection.Configure. Register has
 * to run before the templates are instantiated by name: CanvasOfflineCollections makes its rows
 * that way, and ManagerScreenTime shows no rest screen while that template is missing.
 */
using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The grown-ups' corner: the screen-time choice and the rest screen that ends the day's time, and the
/// collections kept on the computer for offline. The choices sit behind the gate; the rest screen lies above
/// every screen a child can use and below the gate that lets a grown-up through.
/// </summary>
public static class ParentsTemplates
{
    /// <summary>Above the panels and lists (30–40), below the messages (45) and the gate (46).</summary>
    public const int REST_SORT_ORDER = 44;

    public static void Register(GameHost host)
    {
        host.Templates.Register(TemplateNames.SCREEN_TIME, BuildScreenTime);
        host.Templates.Register(TemplateNames.REST, BuildRest);
        host.Templates.Register(TemplateNames.OFFLINE, BuildOffline);
        host.Templates.Register(TemplateNames.OFFLINE_COLLECTION, BuildOfflineCollection);

        const string menu = SceneNames.MAIN;
        host.Gallery.Add(TemplateNames.SCREEN_TIME, "30-minutes", root =>
        {
            // Shown, not kept: the gallery never changes a family's settings.
            var choice = root!.GetComponent<CanvasScreenTime>()!;
            choice.Show(30, 0);
            PopupTemplates.Settle(choice);
        }, menu);
        host.Gallery.Add(TemplateNames.OFFLINE, "open", root => PopupTemplates.Settle(root!.GetComponent<CanvasOfflineCollections>()!), menu);
        host.Gallery.Add(TemplateNames.REST, "asleep", root => SettleRest(root!), menu);
        host.Gallery.Add(TemplateNames.REST, "grown-up-choices", root =>
        {
            var rest = SettleRest(root!);
            // Switched directly, not through ShowChoices, so no timer starts that would hide the
            // choices again after 30 seconds.
            rest.choices.SetActive(true);
            rest.buttonGrownUps.SetActive(false);
        }, menu);
    }

    /// <summary>
    /// Stops the fade that CanvasRest.Start may have begun and sets full opacity, so the gallery
    /// need not wait out its one second. The kill comes first, or the tween could go on writing
    /// alpha.
    /// </summary>
    private static CanvasRest SettleRest(GameObject root)
    {
        var rest = root.GetComponent<CanvasRest>()!;
        Tweens.Kill(rest.canvasGroup);
        rest.canvasGroup.alpha = 1;
        return rest;
    }

    private static GameObject BuildScreenTime(Transform? parent)
    {
        var (root, dim, panel) = PopupTemplates.Popup(TemplateNames.SCREEN_TIME, PopupTemplates.LIST_SORT_ORDER, "Popup/PanelMessage", 960, 500);
        var choice = root.gameObject.AddComponent<CanvasScreenTime>();
        choice.imageBackground = dim;
        choice.transformPopup = panel;

        UIFactory.Node("ImageClock", panel).Anchor(0.5f, 1).Pivot(0.5f, 0.5f).At(0, -4).Size(112, 112).AddImage("Buttons/ScreenTime");
        UIFactory.Node("TextTitle", panel).Anchor(0.5f, 1).At(0, -70).Size(800, 60).AddText(CanvasScreenTime.TEXT_TITLE, 46);
        UIFactory.Node("TextHint", panel).Anchor(0.5f, 1).At(0, -132).Size(800, 44).AddText(CanvasScreenTime.TEXT_HINT, 30, UIFactory.Navy.WithAlpha(0.75f));

        // Five choices of 162 and four gaps of 14 take 866 of the 880 units. A sixth would need
        // 1042, so a longer CHOICES list calls for narrower buttons or a wider row.
        var row = UIFactory.Node("Choices", panel).Anchor(0.5f, 0.5f).At(0, -10).Size(880, 110);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 14;
        layout.childAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < ManagerScreenTime.CHOICES.Count; i++)
        {
            // The click handler needs a copy for each pass: handlers sharing i would see its final
            // value, 5, which OnClickChoice rejects as out of range.
            int index = i;
            var button = PopupTemplates.Pill("ButtonChoice" + i, row, CanvasScreenTime.ART_OTHER,
                CanvasScreenTime.Caption(ManagerScreenTime.CHOICES[i]), () => choice.OnClickChoice(index), 162);
            // Show pairs image i with CHOICES[i], so the images have to be added in that order.
            choice.choiceImages.Add(button.GetComponent<Image>()!);
        }

        choice.textToday = UIFactory.Node("TextToday", panel).Anchor(0.5f, 0).At(0, 84).Size(800, 50)
            .AddText("", 32, Color.FromHex("#2f73b5"));
        PopupTemplates.CloseTab(panel, choice.OnClickClose);
        return root.gameObject;
    }

    private static GameObject BuildRest(Transform? parent)
    {
        var root = UIFactory.CanvasRoot(TemplateNames.REST, REST_SORT_ORDER);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        // Starts invisible because CanvasRest.Start fades the group up to 1.
        group.alpha = 0;
        var rest = root.gameObject.AddComponent<CanvasRest>();
        rest.canvasGroup = group;
        // The sky takes every tap: nothing beneath the rest can be reached.
        UIFactory.Node("Background", root).Fill().AddImage("Rest/Background", raycast: true);

        var title = UIFactory.Node("TextRest", root).Anchor(0.5f, 1).At(0, -60).Size(1100, 120).AddText(CanvasRest.TEXT_REST, 92, Color.white);
        title.outlineWidth = 5;
        title.outlineColor = UIFactory.Navy;
        // The centred pivot lets Breathe swell the mascot about its middle, from 420 to about 437
        // units.
        rest.mascot = UIFactory.Node("ImageMascot", root).Anchor(0.5f, 0.5f).Pivot(0.5f, 0.5f).At(0, -40).Size(420, 420);
        rest.mascot.AddImage("Rest/MascotAsleep", preserveAspect: true);

        // Small and in a corner: a grown-up finds it, a child has no reason to.
        var grownUps = UIFactory.Node("ButtonGrownUps", root).Anchor(1, 0).At(-28, 28).Size(190, 96);
        grownUps.AddImage("Popup/ButtonBlue", raycast: true);
        grownUps.AddButton(rest.OnClickGrownUps);
        UIFactory.Node("ImageLock", grownUps).Anchor(0, 0.5f).Pivot(0.5f, 0.5f).At(48, 2).Size(56, 56).AddImage("Popup/Lock");
        var caption = UIFactory.Node("Text", grownUps).Anchors(0.42f, 0.2f, 0.94f, 0.82f).Size(0, 0).AddText(CanvasRest.TEXT_GROWN_UPS, 28, Color.white);
        caption.outlineWidth = 2;
        caption.outlineColor = UIFactory.Navy;
        rest.buttonGrownUps = grownUps.gameObject;

        var choices = UIFactory.Node("Choices", root).Anchor(0.5f, 0).At(0, 36).Size(900, 100);
        var layout = choices.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 40;
        layout.childAlignment = TextAnchor.MiddleCenter;
        PopupTemplates.Pill("ButtonMoreTime", choices, "Popup/ButtonGreen", CanvasRest.TEXT_MORE_TIME, rest.OnClickMoreTime, 400);
        PopupTemplates.Pill("ButtonNoLimit", choices, "Popup/ButtonBlue", CanvasRest.TEXT_NO_LIMIT, rest.OnClickNoLimit, 400);
        // Left active here; CanvasRest.Start hides it, so the grown-ups' button is what shows
        // first.
        rest.choices = choices.gameObject;

        // The back key stops here and does nothing: no key leaves the rest.
        BackKey.AddTo(root.gameObject);
        return root.gameObject;
    }

    /// <summary>
    /// Shared by the list and its rows, so the space reserved for them follows a change of size.
    /// </summary>
    private const float RowWidth = 880, RowHeight = 96;

    private static GameObject BuildOffline(Transform? parent)
    {
        var (root, dim, panel) = PopupTemplates.Popup(TemplateNames.OFFLINE, PopupTemplates.LIST_SORT_ORDER, "Popup/PanelTall", 960, 720);
        var list = root.gameObject.AddComponent<CanvasOfflineCollections>();
        list.imageBackground = dim;
        list.transformPopup = panel;
        UIFactory.Node("TextTitle", panel).Anchor(0.5f, 1).At(0, -36).Size(800, 60).AddText(CanvasOfflineCollections.TEXT_TITLE, 46);
        UIFactory.Node("TextHint", panel).Anchor(0.5f, 1).At(0, -96).Size(820, 40).AddText(CanvasOfflineCollections.TEXT_HINT, 24, UIFactory.Navy.WithAlpha(0.75f));
        // Room for five rows and four gaps: 5 * 96 + 40 = 520, which from 146 below the top leaves
        // 54 of the panel's 720. Each further row takes 106 more and would run past the panel.
        var content = UIFactory.Node("Rows", panel).Anchors(0.5f, 1, 0.5f, 1).Pivot(0.5f, 1).At(0, -146).Size(RowWidth, 5 * RowHeight + 4 * 10);
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 10;
        column.childAlignment = TextAnchor.UpperCenter;
        list.content = content;
        PopupTemplates.CloseTab(panel, list.OnClickClose);
        return root.gameObject;
    }

    /// <summary>
    /// Unlike the popups, which make a root of their own and leave parent unused, a row is built
    /// under the parent it is given: the list passes its content, whose layout group stacks the
    /// rows.
    /// </summary>
    private static GameObject BuildOfflineCollection(Transform? parent)
    {
        var root = UIFactory.Node(TemplateNames.OFFLINE_COLLECTION, parent).Size(RowWidth, RowHeight);
        root.AddImage("Popup/Row");
        var row = root.gameObject.AddComponent<OfflineCollection>();
        row.imageCover = UIFactory.Node("ImageCover", root).Anchor(0, 0.5f).At(14, 0).Size(76, 76).AddImage(null, preserveAspect: true);
        // Anchored to the upper half of the row, with the status in the lower half. The negative
        // height is an inset, so 48 - 14 leaves 34 units.
        row.textTitle = UIFactory.Node("TextTitle", root).Anchors(0, 0.5f, 0, 1).Pivot(0, 0.5f).At(102, -2).Size(330, -14)
            .AddText("", 30, alignment: TextAnchor.MiddleLeft);
        row.textStatus = UIFactory.Node("TextStatus", root).Anchors(0, 0, 0, 0.5f).Pivot(0, 0.5f).At(102, 4).Size(380, -12)
            .AddText("", 22, Color.FromHex("#2f73b5"), TextAnchor.MiddleLeft);

        var track = UIFactory.Node("Progress", root).Anchor(0, 0.5f).At(470, 0).Size(150, 36);
        row.progress = track.gameObject;
        row.imageProgress = track.AddProgressBar("ImageProgress");
        track.gameObject.SetActive(false);

        var download = PopupTemplates.Pill("ButtonDownload", root, "Popup/ButtonGreen", OfflineCollection.TEXT_DOWNLOAD, row.OnClickDownload, 210);
        download.gameObject.rectTransform!.Anchor(1, 0.5f).At(-176, 0).Size(210, 76);
        row.buttonDownload = download.gameObject;
        var cancel = PopupTemplates.Pill("ButtonCancel", root, "Popup/ButtonBlue", OfflineCollection.TEXT_CANCEL, row.OnClickCancel, 210);
        // Cancel takes the very place of download. Refresh shows download only when idle and
        // cancel only when busy, so the two are not seen together.
        cancel.gameObject.rectTransform!.Anchor(1, 0.5f).At(-176, 0).Size(210, 76);
        row.buttonCancel = cancel.gameObject;
        cancel.gameObject.SetActive(false);
        row.buttonErase = PopupTemplates.Pill("ButtonErase", root, "Popup/ButtonRed", OfflineCollection.TEXT_ERASE, row.OnClickErase, 150);
        // Starts 14 from the right edge and is 150 wide, so it reaches 164 and leaves 12 units
        // before the buttons at 176.
        row.buttonErase.gameObject.rectTransform!.Anchor(1, 0.5f).At(-14, 0).Size(150, 76);
        return root.gameObject;
    }
}
