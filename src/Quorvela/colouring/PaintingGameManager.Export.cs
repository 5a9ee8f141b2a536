using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The two pictures of a page: the thumbnail captured at every close (the page's button in the list, now and at
/// every later start) and the export of the open page to the user's pictures album.
/// </summary>
public sealed partial class PaintingGameManager
{
    /// <summary>Seconds the close waits for the screen capture to reach its file.</summary>
    public const float SCREENSHOT_TIMEOUT = 7f;

    /// <summary>What the gallery export asks for: the album's pictures are named "painting_" and a time stamp.</summary>
    public const string EXPORT_BASE_NAME = "painting";
    public const string EXPORT_ALBUM = AppFolders.AlbumName;
    public const string EXPORT_FILE_TYPE = "jpg";

    private readonly List<Texture> madeTextures = [];

    /// <summary>The success popup's line that names the album's folder.</summary>
    public Text? albumFolderText;

    /// <summary>The child's zoom, kept with <see cref="currentCameraPos"/> while the page goes to the gallery.</summary>
    private float currentCameraZoom;

    private const int THUMBNAIL_SHRINK = 2;

    public static string ThumbnailName(int illustration) => "painting" + illustration + ".jpg";

    /// <summary>Puts the thumbnail of every page that has one on its button.</summary>
    private void LoadThumbnails(int n)
    {
        for (int i = 0; i < n && i < thumbnails.Length; i++)
        {
            string name = ThumbnailName(i);
            if (!SaveData.Exists(name)) continue;
            // The picture of a drawing the save file lost would show what no longer opens.
            if (lostPages.Contains(i))
            {
                SaveData.KeepAside(name, "damaged");
                continue;
            }
            if (LoadThumbnail(name) is not { } sprite) continue;
            thumbnails[i].sprite = sprite;
            thumbnails[i].preserveAspect = true;
        }
    }

    /// <summary>A thumbnail file as a picture; none (logged) when it cannot be read or decoded. The file is the
    /// whole screen, and its button shows the page at about two thirds of the page's size on screen: a half-size
    /// decode keeps it sharp for a fraction of a whole decode's time and a quarter of its pixels.</summary>
    private Sprite? LoadThumbnail(string name)
    {
        try
        {
            var texture = GameHost.Current.Platform.DecodeImage(SaveData.ReadAllBytes(name), shrink: THUMBNAIL_SHRINK);
            if (texture is null)
            {
                // The button keeps the picture it has rather than showing an empty square.
                Debug.LogWarning("CANT BE LOADED");
                return null;
            }
            madeTextures.Add(texture);
            return Sprite.Create(texture, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError("the thumbnail " + name + " cannot be read: " + e.Message);
            return null;
        }
    }

    private void ReleaseThumbnails()
    {
        foreach (var texture in madeTextures) texture.Release();
        madeTextures.Clear();
    }

    /// <summary>The thumbnail: the screen into the page's file and onto its button, with the whole page in view
    /// whatever the child's zoom (the button shows the page as the widest view frames it).</summary>
    public IEnumerator<Wait> TakeScreenshot()
    {
        string name = ThumbnailName(templateToLoad);
        Sprite? sprite = null;
        if (SaveData.Exists(name)) SaveData.DeleteFile(name);
        ToBaseView();
        GameHost.Current.CaptureScreen(SaveData.GetPersistentPath(name));
        double asked = Time.time;
        while (!SaveData.Exists(name) && Time.time - asked <= SCREENSHOT_TIMEOUT) yield return Wait.NextFrame;
        if (SaveData.Exists(name)) sprite = LoadThumbnail(name);
        else Debug.LogError("the thumbnail " + name + " was not written in " + SCREENSHOT_TIMEOUT + " s");

        if (clickedButton?.transform.Find("Mask") is { childCount: > 0 } mask && mask.GetChild(0).gameObject.GetComponent<Image>() is { } image)
        {
            // A capture that could not be read leaves the page's own picture on its button.
            if (sprite is not null) image.sprite = sprite;
            image.preserveAspect = true;
        }
        paintCanvas.SetActive(false);
        ToBaseView();
    }

    private void ToBaseView()
    {
        cam.transform.position = camBasePos;
        cam.orthographicSize = camBaseZoom;
    }

    // ---- The gallery ----

    public void StartSavePhoto()
    {
        if (popUp.gameObject.activeSelf) return;
        SavePhotoWithEvent();
    }

    /// <summary>The page goes to the gallery whole, without the painting UI, from the widest view; the child's
    /// view comes back with the reply.</summary>
    public void SavePhotoWithEvent()
    {
        currentCameraPos = cam.transform.position;
        currentCameraZoom = cam.orthographicSize;
        ToBaseView();
        GameHost.Current.Pictures.AddReceiver(this, OnPictureSaved);
        paintCanvas.SetActive(false);
        photoCanvas?.SetActive(true);
        GameHost.Current.Pictures.SaveScreenshot(EXPORT_BASE_NAME, EXPORT_ALBUM, EXPORT_FILE_TYPE);
    }

    public void OnPictureSaved(string result)
    {
        var gallery = GameHost.Current.Pictures;
        gallery.RemoveReceiver(OnPictureSaved);
        paintCanvas.SetActive(true);
        photoCanvas?.SetActive(false);
        gallery.ClearSaveCompleted();
        cam.transform.position = currentCameraPos;
        cam.orthographicSize = currentCameraZoom;
        if (result is PictureGallery.TIMEOUT or PictureGallery.DENIED)
        {
            Debug.LogWarning("the picture did not reach the gallery: " + result);
            popupError?.gameObject.SetActive(true);
        }
        else
        {
            Debug.Log("the picture is in the gallery: " + result);
            if (albumFolderText is not null) albumFolderText.text = FolderShown(result);
            TogglePopUp();
        }
    }

    /// <summary>The folder of a stored picture, the home folder written as "~" the way a file manager shows it.</summary>
    internal static string FolderShown(string storedFile)
    {
        string folder = Path.GetDirectoryName(storedFile) ?? storedFile;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && (folder == home || folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))) folder = "~" + folder[home.Length..];
        return folder;
    }

    public void TogglePopUp()
    {
        popUp.gameObject.SetActive(!popUp.gameObject.activeSelf);
        hasPopup = popUp.gameObject.activeSelf;
    }

    public void OnClickPopupErrorOk()
    {
        popupError?.gameObject.SetActive(false);
        hasPopup = false;
    }
}
