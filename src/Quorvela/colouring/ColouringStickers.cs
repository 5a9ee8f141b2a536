using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The stickers: one template per picture in content/art/Stickers (00, 01, … in order; the number is the
/// sticker's index), each a world picture above the page's line art with a box a tap can hit, tagged "Sticker";
/// and the palette's buttons that offer them.
/// </summary>
public static class ColouringStickers
{
    /// <summary>Side of a sticker in world units: about a sixth of the page.</summary>
    public const float SIZE = 1.25f;

    /// <summary>Stickers draw above the page's fills, lines and line art.</summary>
    public const int SORTING_ORDER = 2;

    private const float ButtonSide = 112, PictureSide = 96;

    /// <summary>One template per sticker picture, in index order, up to the first number without a picture.</summary>
    public static void Register(GameHost host)
    {
        string folder = Path.Combine(host.Resources.ArtRoot, "Stickers");
        for (int i = 0; File.Exists(Path.Combine(folder, i.ToString("00") + ".svg")); i++)
        {
            int index = i;
            string name = TemplateNames.STICKER_PREFIX + i.ToString("00");
            host.Templates.Register(name, parent => Build(index, name, parent));
        }
    }

    private static GameObject Build(int index, string name, Transform? parent)
    {
        var go = new GameObject(name) { tag = PaintingGameManager.STICKER_TAG };
        if (parent is not null) go.transform.SetParent(parent);
        var picture = go.AddComponent<SpriteRenderer>();
        picture.sprite = Resources.LoadSprite("Stickers/" + index.ToString("00"));
        picture.size = new Vector2(SIZE, SIZE);
        picture.sortingOrder = SORTING_ORDER;
        go.AddComponent<BoxCollider>().size = new Vector3(SIZE * 0.9f, SIZE * 0.9f, 0.01f);
        go.AddComponent<Sticker>().index = index;
        return go;
    }

    /// <summary>One palette button per sticker, in index order.</summary>
    public static void BuildPalette(PaintingGameManager manager, RectTransform list)
    {
        for (int i = 0; i < manager.stickerTemplates.Count; i++)
        {
            var frame = UIFactory.Node("Sticker" + i.ToString("00"), list).Size(ButtonSide, ButtonSide);
            frame.AddImage("Colouring/SwatchFrame", new Color(1, 1, 1, 0.0f), raycast: true);
            UIFactory.Node("Picture", frame).Anchors(0.5f, 0.5f, 0.5f, 0.5f).Size(PictureSide, PictureSide).AddImage("Stickers/" + i.ToString("00"), preserveAspect: true);
            frame.gameObject.AddComponent<StickerSelecter>().index = i;
        }
    }
}
