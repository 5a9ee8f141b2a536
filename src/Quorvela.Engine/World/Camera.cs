using System.Numerics;

namespace Quorvela.Engine;

/// <summary>A ray in world units; <see cref="direction"/> has length one.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// An orthographic camera looking towards increasing z from its object's position. The orthographic size is
/// half the visible height in world units; the visible width follows the window's aspect. Screen points are in
/// window pixels from the bottom-left (as <see cref="Input.mousePosition"/> gives them), with z the distance in
/// front of the camera; viewport points are fractions of the window.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    /// <summary>Half the visible height, in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Cameras draw by depth, lower first.</summary>
    public float depth;

    /// <summary>Painted behind the world, where nothing covers it.</summary>
    public Color backgroundColor = Color.white;

    public bool orthographic => true;

    /// <summary>Vertical field of view in degrees, kept for controllers that zoom by it; this engine draws every
    /// camera orthographically, so it does not change the picture.</summary>
    public float fieldOfView = 60f;

    /// <summary>The enabled camera tagged "MainCamera" (the first one made), or none.</summary>
    public static Camera? main => GameHost.Current.World.MainCamera;

    protected override void Awake() => GameHost.Current.World.Track(this);

    public float aspect => (float)Screen.width / Math.Max(1, Screen.height);

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => Screen.height / (2f * MathF.Max(1e-6f, orthographicSize));

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float unit = 1f / PixelsPerUnit;
        return new Vector3(p.X + (screen.X - Screen.width * 0.5f) * unit, p.Y + (screen.Y - Screen.height * 0.5f) * unit, p.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + Screen.width * 0.5f, (world.Y - p.Y) * ppu + Screen.height * 0.5f, world.Z - p.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, Screen.width), screen.Y / Math.Max(1, Screen.height), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * Screen.width, viewport.Y * Screen.height, viewport.Z);

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));

    /// <summary>The ray from the camera's plane through a screen point, towards increasing z.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => new(ScreenToWorldPoint(screen with { Z = 0 }), Vector3.UnitZ);

    /// <summary>World to window pixels with a top-left origin and y down, as the renderer draws.</summary>
    public Matrix3x2 WorldToWindow()
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Matrix3x2(ppu, 0, 0, -ppu, Screen.width * 0.5f - p.X * ppu, Screen.height * 0.5f + p.Y * ppu);
    }

    /// <summary>The visible part of the world plane.</summary>
    public Rect VisibleWorldRect()
    {
        var p = transform.position;
        float h = orthographicSize, w = h * aspect;
        return new Rect(p.X - w, p.Y - h, 2 * w, 2 * h);
    }
}
