using Quorvela.Engine;

/// <summary>A collection tab in the menu drawer: a toggle with the collection's cover and name.</summary>
public sealed class Collection : Behaviour
{
    public GameData.Collection? collection;
    public Image imageCover = null!;
    public Text textName = null!;
    public Action<GameData.Collection>? callback;

    public void Configure(GameData.Collection collection)
    {
        this.collection = collection;
        textName.text = collection.title;
        imageCover.sprite = Resources.LoadSprite(MainController.PREFIX_NAME_COLLECTION_COVER + "/" + collection.idNumber);
    }

    /// <summary>Bound to the tab's toggle: reports the collection when the tab is switched on.</summary>
    public void OnClickCollection(bool status)
    {
        if (collection is null || !status) return;
        callback?.Invoke(collection);
    }
}
