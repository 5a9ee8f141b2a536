/*
 * Runs one row of the offline list. Configure ties the row to its collection and to the list,
 * whose downloading field the rows share so that one of them runs at a time. OnClickDownload
 * claims that field and starts WeighThenDownload, which probes the missing songs' sizes, asks the
 * grown-up, then fetches the songs in order. Refresh derives the buttons from work and the status
 * from note or the count of kept songs, so each path that ends a download clears work before
 * calling Refresh.
 */
using System.Globalization;
using Quorvela.Engine;

/// <summary>
/// One collection in the grown-ups' list of kept videos: how many of its songs are on the computer, a download
/// of all the others one after another with one progress for the collection (after weighing the space they
/// take against the free space), a cancel, and an erase of the collection's songs. A download cut part-way
/// keeps what arrived, and the next "BAIXAR TODAS" resumes it as a single song's download would.
/// </summary>
public sealed class OfflineCollection : Behaviour
{
    public const string TEXT_DOWNLOAD = "BAIXAR TODAS";
    public const string TEXT_CANCEL = "CANCELAR";
    public const string TEXT_ERASE = "APAGAR";
    public const string TEXT_WEIGHING = "CALCULANDO O ESPAÇO...";
    public const string TEXT_ALL_KEPT = "TODAS GUARDADAS";
    public const string TEXT_CANCELLED = "CANCELADO. O QUE CHEGOU FICA GUARDADO.";
    public const string TITLE_NO_SPACE = "SEM ESPAÇO";

    public GameData.Collection collection = null!;
    public Image imageCover = null!;
    public Text textTitle = null!;
    public Text textStatus = null!;
    public GameObject progress = null!;
    public Image imageProgress = null!;
    public GameObject buttonDownload = null!;
    public GameObject buttonCancel = null!;
    public Button buttonErase = null!;

    private CanvasOfflineCollections? list;
    private Routine? work;
    /// <summary>
    /// Replaces the count in the status line while set: the cancel text, a download's failure
    /// message or the notice of an incomplete erase. A new download or a complete erase clears it.
    /// </summary>
    private string? note;

    public bool IsDownloading => work is { IsDone: false };

    public void Configure(GameData.Collection collection, CanvasOfflineCollections list)
    {
        this.collection = collection;
        this.list = list;
        imageCover.sprite = Resources.LoadSprite(MainController.PREFIX_NAME_COLLECTION_COVER + "/" + collection.idNumber);
        textTitle.text = collection.title;
        Refresh();
    }

    public int KeptCount => collection.musics.Count(m => VideoCache.Has(VideoCache.Url(m)));

    public void Refresh()
    {
        if (collection is null) return;
        int kept = KeptCount, all = collection.musics.Count;
        bool busy = IsDownloading;
        textStatus.text = note ?? (kept == all ? TEXT_ALL_KEPT : KeptLine(kept, all));
        buttonDownload.SetActive(!busy && kept < all);
        buttonCancel.SetActive(busy);
        progress.SetActive(busy);
        buttonErase.gameObject.SetActive(!busy && kept > 0);
    }

    public static string KeptLine(int kept, int all) =>
        kept.ToString(CultureInfo.InvariantCulture) + " DE " + all.ToString(CultureInfo.InvariantCulture) + " GUARDADAS";

    public void OnClickDownload()
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        if (IsDownloading || list is null) return;
        // The field is not cleared when a download ends, so a claim counts only while the other
        // row exists and its routine still runs.
        if (list.downloading is { IsDestroyed: false } other && other != this && other.IsDownloading) return;
        note = null;
        list.downloading = this;
        work = StartRoutine(WeighThenDownload());
        Refresh();
    }

    public void OnClickCancel()
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        if (work is null) return;
        StopRoutine(work);
        work = null;
        note = TEXT_CANCELLED;
        Debug.Log("the download of the collection " + collection.idNumber + " was cancelled");
        Refresh();
    }

    public void OnClickErase()
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        if (IsDownloading || KeptCount == 0) return;
        CanvasMessage.Show(collection.title, "APAGAR OS VÍDEOS GUARDADOS DESTA COLEÇÃO?", Erase, () => { });
    }

    private void Erase()
    {
        // A player holding one of these files must let go of it first.
        MainController.Instance?.mediaPlayerControl.Unload();
        // Count does the erasing: it calls Erase for each song of the collection, kept or not, and
        // goes on after a failure, so one stuck file does not spare the others.
        int failed = collection.musics.Count(m => !VideoCache.Erase(VideoCache.Url(m)));
        note = failed == 0 ? null : CanvasConfigurations.TEXT_ERASE_INCOMPLETE;
        Refresh();
    }

    private IEnumerator<Wait> WeighThenDownload()
    {
        // Fixed as a list once, so that missing, sizes and probes share an index even as songs
        // enter the cache during the loop.
        var missing = collection.musics.Where(m => !VideoCache.Has(VideoCache.Url(m))).ToList();
        textStatus.text = TEXT_WEIGHING;
        var sizes = new long[missing.Count];
        var probes = missing.Select(m => VideoCache.ProbeSize(VideoCache.Url(m))).ToList();
        try
        {
            yield return Wait.Until(() => probes.All(p => p.isDone));
            for (int i = 0; i < missing.Count; i++) sizes[i] = probes[i].totalLength;
        }
        finally
        {
            foreach (var p in probes) p.Dispose();
        }

        // A size the server did not say is taken as the others' mean: the question stays honest enough.
        long known = sizes.Where(s => s > 0).DefaultIfEmpty(0).Sum();
        // Sizes of 40, 0 and 60 MB give known 100 and a mean of 50; the sum is then 150, and 20 MB
        // that already arrived leave 130 needed. With no size known the mean is 0 and needed can
        // fall below zero, which is why the question clamps it.
        int knownCount = sizes.Count(s => s > 0);
        long mean = knownCount > 0 ? known / knownCount : 0;
        long needed = sizes.Sum(s => s > 0 ? s : mean) - missing.Sum(m => VideoCache.PartialBytes(VideoCache.Url(m)));
        long free = VideoCache.FreeBytes();
        Debug.Log("the collection " + collection.idNumber + " needs " + needed + " bytes for " + missing.Count + " songs; " + free + " are free");

        bool? go = null;
        if (free >= 0 && needed > free)
        {
            CanvasMessage.Show(TITLE_NO_SPACE, "OS VÍDEOS PRECISAM DE " + Bytes(needed) + " E HÁ SÓ " + Bytes(free) + " LIVRES NESTE COMPUTADOR.", () => { });
            // The answer is set here, so the routine ends without waiting for the message to be
            // closed.
            go = false;
        }
        else
        {
            string space = free >= 0 ? " (HÁ " + Bytes(free) + " LIVRES)" : "";
            CanvasMessage.Show(collection.title, "BAIXAR " + missing.Count + (missing.Count == 1 ? " VÍDEO" : " VÍDEOS") + "? VAI OCUPAR "
                + Bytes(Math.Max(0, needed)) + space + ".", () => go = true, () => go = false);
        }
        yield return Wait.Until(() => go is not null);
        if (go != true)
        {
            work = null;
            Refresh();
            yield break;
        }

        // Full sizes, without taking off the partial bytes, because the loop adds a song's full
        // size to doneBytes and the two must agree for the bar to fill.
        long total = sizes.Sum(s => s > 0 ? s : mean);
        long doneBytes = 0;
        imageProgress.fillAmount = 0;
        progress.SetActive(true);
        for (int i = 0; i < missing.Count; i++)
        {
            var song = missing[i];
            long size = sizes[i] > 0 ? sizes[i] : mean;
            string? failure = null;
            // With 40 MB done of 150 and half of a 50 MB song, the bar stands at 65 / 150, about
            // 0.43. With no size known it goes by songs: half of the second of three gives 1.5 / 3
            // = 0.5.
            int index = i;
            textStatus.text = (i + 1) + " DE " + missing.Count + ": " + song.title;
            var fetch = VideoCache.Fetch(VideoCache.Url(song), p =>
                imageProgress.fillAmount = total > 0 ? (float)((doneBytes + p * size) / (double)total) : (index + p) / missing.Count,
                _ => { }, message => failure = message);
            try
            {
                yield return Wait.For(fetch);
            }
            finally
            {
                fetch.Dispose();
            }
            // One failure ends the run: the songs after it are not tried, those fetched before it
            // are left in the cache, and the message takes the status line.
            if (failure is not null)
            {
                Debug.LogWarning("the download of the collection " + collection.idNumber + " stopped at " + song.title);
                note = failure;
                work = null;
                Refresh();
                yield break;
            }
            doneBytes += size;
        }
        work = null;
        Refresh();
        list?.RefreshAll();
    }

    /// <summary>A size for a grown-up: megabytes under a gigabyte, else gigabytes with one decimal (comma).</summary>
    public static string Bytes(long bytes)
    {
        // Megabytes are rounded up and never below 1, so 0 bytes reads 1 MB and 1.2 MB reads 2 MB;
        // one and a half gigabytes reads 1,5 GB.
        return bytes >= 1L << 30
            ? (bytes / (double)(1L << 30)).ToString("0.0", CultureInfo.InvariantCulture).Replace('.', ',') + " GB"
            : Math.Max(1, (long)Math.Ceiling(bytes / (double)(1L << 20))).ToString(CultureInfo.InvariantCulture) + " MB";
    }
}
