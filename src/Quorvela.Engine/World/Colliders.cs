using System.Numerics;

namespace Quorvela.Engine;

/// <summary>What a ray met: the collider, the point and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, float distance)
{
    public Transform transform => collider.transform;
}

/// <summary>A shape that rays can hit. Only colliders on active objects, and enabled, are hit.</summary>
public abstract class Collider : Behaviour
{
    protected override void Awake() => GameHost.Current.World.Track(this);

    /// <summary>The distance along the ray to the first point of the collider, if within reach.</summary>
    internal abstract bool Raycast(in Ray ray, float maxDistance, out float distance);
}

/// <summary>
/// A box, <see cref="size"/> large about <see cref="center"/>, in its object's units. On a world object that
/// is world units scaled by the object; on a UI object it is canvas units of its rectangle, and the box then
/// lies in the camera's own plane, in front of everything in the world (a UI area over the picture).
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (transform is RectTransform rt) return HitsCanvasBox(rt, ray);
        var scale = transform.lossyScale;
        var c = transform.position + center * scale;
        var half = Vector3.Abs(size * scale) / 2;
        var min = c - half;
        var max = c + half;
        float near = 0, far = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Component(ray.origin, axis), d = Component(ray.direction, axis);
            float lo = Component(min, axis), hi = Component(max, axis);
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return false;
        }
        distance = near;
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private bool HitsCanvasBox(RectTransform rt, in Ray ray)
    {
        if (Camera.main is not { } cam) return false;
        var screen = cam.WorldToScreenPoint(ray.origin);
        var window = new Vector2(screen.X, Screen.height - screen.Y);
        if (!Matrix3x2.Invert(rt.worldMatrix, out var inverse)) return false;
        var local = Vector2.Transform(window, inverse);
        return MathF.Abs(local.X - center.X) <= MathF.Abs(size.X) / 2 && MathF.Abs(local.Y - center.Y) <= MathF.Abs(size.Y) / 2;
    }
}

/// <summary>A flat vector shape in the plane of its object's z, in the object's own units.</summary>
public sealed class RegionCollider : Collider
{
    public VectorShape? shape;

    internal override bool Raycast(in Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        if (shape is null || MathF.Abs(ray.direction.Z) < 1e-9f) return false;
        var p = transform.position;
        float t = (p.Z - ray.origin.Z) / ray.direction.Z;
        if (t < 0 || t > maxDistance) return false;
        var at = ray.GetPoint(t);
        var scale = transform.lossyScale;
        if (scale.X == 0 || scale.Y == 0) return false;
        var local = new Vector2((at.X - p.X) / scale.X, (at.Y - p.Y) / scale.Y);
        if (!shape.Contains(local)) return false;
        distance = t;
        return true;
    }
}

/// <summary>Ray casts against the running host's colliders.</summary>
public static class Physics
{
    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        GameHost.Current.World.Raycast(ray, out hit, maxDistance);
}
