using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// The root of a UI tree. Its rectangle spans the canvas, whose height is always <see cref="ReferenceHeight"/>
/// units; the width follows the window's aspect. Canvases draw by sort order, later ones on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceHeight = 768f;

    public int sortingOrder;

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor => GameHost.Current.ScreenHeight / ReferenceHeight;

    /// <summary>Canvas size in units.</summary>
    public Vector2 size => new(ReferenceHeight * GameHost.Current.ScreenWidth / Math.Max(1, GameHost.Current.ScreenHeight), ReferenceHeight);

    protected override void Awake()
    {
        GameHost.Current.UI.Track(this);
        if (transform is RectTransform rt && transform.parent is null)
        {
            rt.isCanvasRoot = true;
            rt.rootSize = size;
        }
    }

    /// <summary>Creates a root object with a canvas on it.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, ui: true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}

/// <summary>Fades a subtree and can make it deaf to the pointer.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips its children to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
}

/// <summary>
/// Draws its object and children as one picture: the renderer draws them into a picture of their own when what
/// they show changes, and otherwise shows that picture wherever the object is, however it moves or scales. For
/// small moving things drawn in layers (a letter on a bubble), whose layers would each be drawn every frame.
/// Only what lies inside the object's rectangle is shown; masks inside it do not clip, and a group inside
/// another is drawn as part of the outer one.
/// </summary>
public sealed class PictureGroup : Behaviour
{
}
