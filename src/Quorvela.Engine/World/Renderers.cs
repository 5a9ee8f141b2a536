using System.Numerics;

namespace Quorvela.Engine;

/// <summary>The look of a renderer: its colour. Each renderer has its own.</summary>
public sealed class Material
{
    private Color value = Color.white;

    public Color color
    {
        get => value;
        set
        {
            if (this.value == value) return;
            this.value = value;
            version++;
        }
    }

    internal int version;
}

/// <summary>
/// Something drawn in the world by the cameras: by sorting order first, then from the farthest (largest z)
/// to the nearest, then in creation order.
/// </summary>
public abstract class Renderer : Behaviour
{
    public int sortingOrder;

    public Material material { get; } = new();

    internal long creationIndex;

    /// <summary>World z that orders the renderer among those of its sorting order.</summary>
    public abstract float SortDepth { get; }

    protected override void Awake() => GameHost.Current.World.Track(this);
}

/// <summary>A renderer drawn as triangles that it keeps between frames.</summary>
public abstract class GeometryRenderer : Renderer
{
    internal readonly GeometryBuffer geometry = new();

    /// <summary>Grows with every change of the triangles.</summary>
    internal int geometryVersion;

    /// <summary>The first vertex changed since the world pass last copied the triangles.</summary>
    internal int changedFrom = int.MaxValue;

    /// <summary>Whether every change since the last copy replaced triangles by ones that cover them.</summary>
    internal bool changesCover = true;

    /// <summary>Brings the triangles up to date with the renderer's state; cheap when nothing changed.</summary>
    internal abstract void UpdateGeometry();

    protected void Changed(int fromVertex, bool covers = false)
    {
        geometryVersion++;
        changedFrom = Math.Min(changedFrom, fromVertex);
        changesCover &= covers;
    }
}

/// <summary>Fills a vector shape, given in the object's own units, with the material's colour.</summary>
public sealed class RegionRenderer : GeometryRenderer
{
    public VectorShape? shape;

    private VectorShape? builtShape;
    private int builtMaterial = -1;
    private Vector3 builtPosition, builtScale;

    public override float SortDepth => transform.position.Z;

    internal override void UpdateGeometry()
    {
        var position = transform.position;
        var scale = transform.lossyScale;
        if (builtShape == shape && builtMaterial == material.version && builtPosition == position && builtScale == scale) return;
        builtShape = shape;
        builtMaterial = material.version;
        builtPosition = position;
        builtScale = scale;
        geometry.Clear();
        if (shape is not null)
        {
            uint c = GeometryBuffer.Pack(material.color);
            var offset = new Vector2(position.X, position.Y);
            var s = new Vector2(scale.X, scale.Y);
            var t = shape.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
                geometry.AddTriangle(t[i] * s + offset, t[i + 1] * s + offset, t[i + 2] * s + offset, c);
        }
        Changed(0);
    }
}

/// <summary>A picture in the world, centred on its object, <see cref="size"/> world units large.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;

    /// <summary>Width and height in world units before the object's scale.</summary>
    public Vector2 size = Vector2.One;

    public override float SortDepth => transform.position.Z;

    public Rect WorldRect()
    {
        var p = transform.position;
        var s = size * new Vector2(transform.lossyScale.X, transform.lossyScale.Y);
        return new Rect(p.X - s.X / 2, p.Y - s.Y / 2, s.X, s.Y);
    }
}
