using Quorvela.Engine;

/// <summary>
/// The grown-ups' list of the collections kept on the computer for a trip, reached through the gate: one row a
/// collection with how many of its songs are kept, "BAIXAR TODAS" and "APAGAR". Downloads run one collection at
/// a time while the list is open; closing it stops them, and what arrived is resumed next time.
/// </summary>
public sealed class CanvasOfflineCollections : ScalingPopup
{
    public const string TEXT_TITLE = "VÍDEOS GUARDADOS";
    public const string TEXT_HINT = "PARA ASSISTIR SEM INTERNET. DEIXE ESTA JANELA ABERTA ATÉ O FIM.";

    public RectTransform content = null!;
    public string templateRow = TemplateNames.OFFLINE_COLLECTION;
    public List<OfflineCollection> rows = [];

    /// <summary>The row whose collection is being downloaded, if any: one at a time.</summary>
    public OfflineCollection? downloading;

    protected override void Start()
    {
        foreach (var collection in GameData.collections)
        {
            var row = GameObject.Instantiate(templateRow, content).GetComponent<OfflineCollection>()!;
            row.Configure(collection, this);
            rows.Add(row);
        }
        OpenPopup();
    }

    /// <summary>Every row says again what is kept (after a download or an erase elsewhere).</summary>
    public void RefreshAll()
    {
        foreach (var row in rows) row.Refresh();
    }

    public void OnClickClose() => ClosePopupAnimated();
}
