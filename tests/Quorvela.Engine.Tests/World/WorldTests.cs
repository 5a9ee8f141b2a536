/*
 * Checks the engine's 2D world from geometry up to drawing: filled SVG paths become triangles,
 * lines grow point by point, rays pick colliders, and a camera pass hands shared buffers to a
 * renderer. Shape tests call VectorShape directly, while the other classes each hold a TestHost
 * that supplies the window and steps frames. xUnit builds a new instance for each test case, so a
 * host lives for one case and is given up in Dispose. Objects are set up first, then a frame or a
 * geometry update runs, and only then are results read.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.World;

public sealed class VectorShapeTests
{
    /// <summary>
    /// Parses with a tolerance of 0.05 and leaves points unmapped, so expected areas and points can
    /// be read straight off the path data.
    /// </summary>
    private static VectorShape Shape(string d, FillRule rule = FillRule.NonZero) => VectorShape.FromSvgPath(d, rule, 0.05f, p => p);

    /// <summary>Area covered by the triangles, counting overlaps twice (a correct cover has no overlaps).</summary>
    private static double TriangleArea(VectorShape s)
    {
        // Three consecutive entries make one triangle, whose area is half the absolute cross
        // product of two edges. Taking the absolute value per triangle keeps opposite windings
        // from cancelling, so an overlap shows up as too much area.
        var t = s.Triangles;
        double a = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            a += Math.Abs((t[i + 1].X - t[i].X) * (double)(t[i + 2].Y - t[i].Y) - (t[i + 2].X - t[i].X) * (double)(t[i + 1].Y - t[i].Y)) / 2;
        return a;
    }

    /// <summary>
    /// Each row gives a path, its rule and the area expected. The two squares of 60 by 60 share 20
    /// by 20, so 7200 - 400 = 6800; the bow tie crosses at (50, 50) and leaves two triangles of
    /// 2500. NaN asks the test to measure the area itself.
    /// </summary>
    public static TheoryData<string, string, FillRule, double> Shapes => new()
    {
        { "square", "M0 0 L100 0 L100 100 L0 100 Z", FillRule.NonZero, 10_000 },
        { "relative commands", "m0 0 h100 v100 h-100 z", FillRule.NonZero, 10_000 },
        { "circle of two arcs", "M0 50 A50 50 0 1 0 100 50 A50 50 0 1 0 0 50 Z", FillRule.NonZero, Math.PI * 2500 },
        { "hole, even-odd", "M0 0 H100 V100 H0 Z M25 25 H75 V75 H25 Z", FillRule.EvenOdd, 7_500 },
        { "hole wound the other way, non-zero", "M0 0 H100 V100 H0 Z M25 25 V75 H75 V25 Z", FillRule.NonZero, 7_500 },
        { "same way round twice, non-zero fills the middle once", "M0 0 H100 V100 H0 Z M25 25 H75 V75 H25 Z", FillRule.NonZero, 10_000 },
        { "two overlapping squares in one path", "M0 0 H60 V60 H0 Z M40 40 H100 V100 H40 Z", FillRule.NonZero, 2 * 3600 - 400 },
        { "bow tie that crosses itself", "M0 0 L100 100 L100 0 L0 100 Z", FillRule.NonZero, 5_000 },
        { "cubic lens, measured on a grid", "M0 50 C0 0 100 0 100 50 C100 100 0 100 0 50 Z", FillRule.NonZero, double.NaN },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesCoverTheFilledAreaOnce(string name, string d, FillRule rule, double area)
    {
        // The name only labels the case in the test report; discarding it marks the parameter as
        // used.
        _ = name;
        var shape = Shape(d, rule);
        double covered = TriangleArea(shape);
        if (double.IsNaN(area))
        {
            // Samples the centres of 200 by 200 cells, each 0.5 wide, over the square from 0 to
            // 100. Each centre inside stands for 0.5 * 0.5 = 0.25 of area, which checks the
            // triangles against Contains.
            int inside = 0;
            for (int y = 0; y < 200; y++)
                for (int x = 0; x < 200; x++)
                    if (shape.Contains(new Vector2(x * 0.5f + 0.25f, y * 0.5f + 0.25f))) inside++;
            area = inside * 0.25;
        }
        // Half a percent either way allows for curves cut into straight pieces and for the grid; a
        // hole filled by mistake is far outside it.
        Assert.InRange(covered, area * 0.995, area * 1.005);
    }

    /// <summary>
    /// The path is a 100 square with a hole from 25 to 75. Both outlines run the same way, so only
    /// the even-odd rule makes (50, 50) an outside point.
    /// </summary>
    public static TheoryData<float, float, bool> HolePoints => new()
    {
        { 10, 10, true }, { 50, 50, false }, { 90, 50, true }, { 150, 50, false }, { -1, 50, false },
    };

    [Theory]
    [MemberData(nameof(HolePoints))]
    public void ContainmentFollowsTheFillRule(float x, float y, bool inside) =>
        Assert.Equal(inside, Shape("M0 0 H100 V100 H0 Z M25 25 H75 V75 H25 Z", FillRule.EvenOdd).Contains(new Vector2(x, y)));

    /// <summary>
    /// In turn: no data, a line before any move, a stray letter inside a number, and a coordinate
    /// pair cut short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("L 10 10")]
    [InlineData("M0 0 L100 0 L100 x100 L0 100 Z")]
    [InlineData("M0 0 L100")]
    public void BrokenPathDataEndsTheShapeWithoutThrowing(string d)
    {
        // How much of the shape survives is left open; what must hold is that the triangle list
        // has no incomplete triple.
        var shape = Shape(d);
        Assert.True(shape.IsEmpty || shape.Triangles.Length % 3 == 0);
    }
}

public sealed class LineRendererTests : IDisposable
{
    private readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    private static LineRenderer NewLine(float width = 0.2f)
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.startWidth = width;
        line.numCapVertices = 20;
        line.material.color = new Color(1, 0, 0);
        return line;
    }

    private static List<Vector3> Built(LineRenderer line)
    {
        // Geometry is brought up to date only on request here, so it must be updated before
        // reading. The copy lets a test compare it with a later build.
        line.UpdateGeometry();
        return line.geometry.Positions.ToArray().ToList();
    }

    [Fact]
    public void GrowingPointByPointGivesTheSameTrianglesAsDrawingTheWholeLineAtOnce()
    {
        // The fixed seed gives the same 300 points on each run, so a failure can be repeated.
        var random = new Random(3);
        var points = Enumerable.Range(0, 300).Select(_ => new Vector3(random.NextSingle() * 4, random.NextSingle() * 4, -0.001f)).ToArray();
        // Held still: repeats add no triangles.
        points[10] = points[9];
        points[11] = points[9];

        var grown = NewLine();
        foreach (var p in points)
        {
            // Updating after each point builds the line in 300 small steps, whereas the other line
            // is built once inside Built. The new point is set before the update, so no half-set
            // point is built.
            grown.positionCount++;
            grown.SetPosition(grown.positionCount - 1, p);
            grown.UpdateGeometry();
        }
        var whole = NewLine();
        whole.SetPositions(points);

        Assert.Equal(Built(whole), Built(grown));
    }

    [Fact]
    public void StillPointsAddNoTrianglesAndOnePointIsARoundDot()
    {
        var line = NewLine(0.4f);
        line.positionCount = 1;
        var dot = Built(line);
        // A dot is 40 triangles of three corners, 120 positions. Its radius is half the width,
        // 0.2, with a little room for rounding.
        Assert.Equal(2 * 20 * 3, dot.Count);
        Assert.All(dot, v => Assert.InRange(Vector2.Distance(new Vector2(v.X, v.Y), Vector2.Zero), 0, 0.2001f));
        // The 49 added points are never set and must coincide with the first one at the origin,
        // leaving the triangles untouched.
        line.positionCount = 50;
        Assert.Equal(dot, Built(line));
    }

    [Fact]
    public void ChangingTheColourOrWidthRebuildsTheWholeLine()
    {
        var line = NewLine();
        line.SetPositions([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)]);
        Built(line);
        int version = line.geometryVersion;
        line.material.color = new Color(0, 0, 1);
        Built(line);
        Assert.True(line.geometryVersion > version);
        // Colours are stored per vertex, so triangles already built must be rewritten too, not
        // just those added later.
        Assert.All(line.geometry.Colors.ToArray(), c => Assert.Equal(GeometryBuffer.Pack(new Color(0, 0, 1)), c));
        line.startWidth = 1f;
        var wide = Built(line);
        // Width 1 puts the lower edge of the first segment at y = -0.5. The earlier width of 0.2
        // reached only -0.1, so finding such a vertex proves the old part was rebuilt.
        Assert.Contains(wide, v => MathF.Abs(v.Y + 0.5f) < 1e-4f);
    }
}

public sealed class CameraAndRaycastTests : IDisposable
{
    /// <summary>
    /// The window size fixes the expected numbers below: 1000 by 500 pixels, twice as wide as high.
    /// </summary>
    private readonly TestHost t = new(1000, 500);

    public void Dispose() => t.Dispose();

    private static Camera NewCamera(Vector3 at, float size)
    {
        var go = new GameObject("cam") { tag = Camera.MAIN_CAMERA_TAG };
        go.transform.position = at;
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>
    /// Size 5 is half the view height, so 10 units fill 500 pixels, 50 pixels a unit, around a
    /// camera at (2, 1). Pixel (750, 125) is 250 right and 125 below the middle: 2 + 5 = 7 and 1 -
    /// 2.5 = -1.5.
    /// </summary>
    public static TheoryData<float, float, float, float> ScreenPoints => new()
    {
        { 500, 250, 2, 1 }, { 0, 0, 2 - 10, 1 - 5 }, { 1000, 500, 12, 6 }, { 750, 125, 7, -1.5f },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenAndWorldPointsConvertBothWays(float sx, float sy, float wx, float wy)
    {
        var cam = NewCamera(new Vector3(2, 1, -10), 5);
        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 3));
        // The screen point's z is the distance ahead of the camera: -10 + 3 = -7.
        Assert.Equal(new Vector3(wx, wy, -7), world);
        Assert.Equal(new Vector3(sx, sy, 3), cam.WorldToScreenPoint(world));
        Assert.Equal(new Vector3(sx / 1000, sy / 500, 3), cam.WorldToViewportPoint(world));
        Assert.Equal(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)));
    }

    private static GameObject Region(string name, float z, string d)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, z);
        go.AddComponent<RegionCollider>().shape = VectorShape.FromSvgPath(d, FillRule.NonZero, 0.05f, p => p);
        return go;
    }

    [Fact]
    public void ARayFindsTheNearestColliderWithinReachAndSkipsHiddenOnes()
    {
        var cam = NewCamera(new Vector3(0, 0, -10), 5);
        Region("back", 0.5f, "M-4 -4 H4 V4 H-4 Z");
        var front = Region("front", 0.4f, "M-1 -1 H1 V1 H-1 Z");
        var box = new GameObject("box");
        box.transform.position = new Vector3(3, 3, -2);
        box.AddComponent<BoxCollider>();
        t.Step();

        // Aims through a world point by projecting it to the screen first, and fails the test if
        // nothing is hit. The view is orthographic, so the ray keeps that x and y at any depth.
        RaycastHit Hit(float x, float y, float reach = 100)
        {
            var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(x, y, 0)));
            Assert.True(Physics.Raycast(ray, out var hit, reach));
            return hit;
        }

        Assert.Equal("front", Hit(0, 0).collider.name);
        // From the camera at z = -10 to the region at 0.4 is 10.4, which is why the reach of 10
        // further down must miss.
        Assert.Equal(10.4f, Hit(0, 0).distance, 4);
        Assert.Equal("back", Hit(2, 0).collider.name);
        Assert.Equal("box", Hit(3, 3).collider.name);
        // The distance runs to the box's near face, not its centre: the centre is at -2, the face
        // at -2.5, and -2.5 + 10 = 7.5.
        Assert.Equal(7.5f, Hit(3, 3).distance, 4);
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(Vector3.Zero)), out _, 10f));
        // No frame is stepped after this, so hiding the object must count for the very next ray.
        front.SetActive(false);
        Assert.Equal("back", Hit(0, 0).collider.name);
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(cam.WorldToScreenPoint(new Vector3(6, 0, 0))), out _, 100));
    }

    [Fact]
    public void ABoxOnAUIRectangleIsHitBeforeTheWorldWhereItCoversTheScreen()
    {
        var cam = NewCamera(new Vector3(0, 0, -10), 5);
        // The page is wider than the view, so both rays below have something in the world to hit
        // and only the panel decides the result.
        Region("page", 0.5f, "M-20 -20 H20 V20 H-20 Z");
        var canvas = Canvas.Create("ui");
        var panel = new GameObject("panel", ui: true);
        panel.transform.SetParent(canvas.transform);
        var rt = (RectTransform)panel.transform;
        // Anchors and pivot at zero put the panel's lower left corner on the canvas's own, so the
        // collider's centre must be half its size, (100, 384), to cover the panel.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(200, 768);
        var box = panel.AddComponent<BoxCollider>();
        box.size = new Vector3(200, 768, 1);
        box.center = new Vector3(100, 384, 0);
        t.Step();

        // The canvas is 768 units high on a 500-pixel window: the panel covers the left 130 pixels.
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(60, 250, 0)), out var hit, 100));
        Assert.Equal("panel", hit.collider.name);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector3(200, 250, 0)), out hit, 100));
        Assert.Equal("page", hit.collider.name);
    }
}

public sealed class WorldPassTests : IDisposable
{
    /// <summary>
    /// Stands in for the real renderer and keeps what the camera pass draws, so tests can compare
    /// buffer contents with the components' own triangles.
    /// </summary>
    private sealed class Recorder : IRenderer, IWorldRenderer
    {
        /// <summary>
        /// Positions are copied at the moment of drawing, because a shared buffer may be changed by
        /// a later frame.
        /// </summary>
        public readonly List<(GeometryBuffer buffer, Vector3[] positions)> drawn = [];
        public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect rect, Color color, ImageFill fill, float canvasScale) { }
        public void DrawTexture(Texture texture, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color) { }
        public void DrawText(Text text, in Matrix3x2 toScreen, Color color) { }
        public void PushClip(Rect windowRect) { }
        public void PopClip() { }
        public int reused;

        /// <summary>
        /// Answering true accepts the previous picture and leaves the recording alone; answering
        /// false empties it, so drawn holds one picture and not a running total.
        /// </summary>
        public bool BeginCamera(Color background, bool unchanged)
        {
            if (unchanged)
            {
                reused++;
                return true;
            }
            drawn.Clear();
            return false;
        }
        public void EndCamera() { }
        public void DrawGeometry(GeometryBuffer geometry, in Matrix3x2 worldToWindow)
        {
            drawn.Add((geometry, geometry.Positions.ToArray()));
            geometry.MarkUploaded();
        }
        public void DrawPicture(Sprite sprite, Rect worldRect, Color color, in Matrix3x2 worldToWindow) => drawn.Add((null!, []));
        public void ReleaseGeometry(GeometryBuffer geometry) { }
    }

    private readonly Recorder recorder = new();
    private readonly TestHost t;

    /// <summary>
    /// The host needs the recorder, and a field initializer cannot refer to another instance field,
    /// so it is made here.
    /// </summary>
    public WorldPassTests() => t = new TestHost(renderer: recorder);

    public void Dispose() => t.Dispose();

    [Fact]
    public void SharedBuffersAlwaysHoldTheirMembersTrianglesInDrawingOrder()
    {
        var cam = new GameObject("cam") { tag = Camera.MAIN_CAMERA_TAG };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var regions = new List<RegionRenderer>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("r" + i);
            // The camera looks from z = -10, so each region is slightly nearer than the one before
            // and creation order is also back-to-front order. The widths 1, 2 and 3 make a swapped
            // order visible.
            go.transform.position = new Vector3(0, 0, 0.5f - i * 0.0001f);
            var r = go.AddComponent<RegionRenderer>();
            r.shape = VectorShape.FromSvgPath("M0 0 H" + (i + 1) + " V1 H0 Z", FillRule.NonZero, 0.05f, p => p);
            regions.Add(r);
        }
        var lines = new List<LineRenderer>();
        void AddLine(float z)
        {
            var line = new GameObject("l").AddComponent<LineRenderer>();
            line.numCapVertices = 6;
            line.SetPositions([new Vector3(0, 0, z), new Vector3(1, z, z)]);
            lines.Add(line);
        }
        AddLine(-0.001f);
        AddLine(-0.002f);

        // Steps a frame and expects two draws, one buffer for regions and then one for lines. Each
        // must equal its visible members' triangles joined from the greatest depth to the least,
        // whatever changed since the last check.
        void Check()
        {
            t.Step();
            Assert.Equal(2, recorder.drawn.Count);
            Assert.Equal(regions.SelectMany(r => r.geometry.Positions.ToArray()), recorder.drawn[0].positions);
            var shown = lines.Where(l => l.isActiveAndEnabled).OrderByDescending(l => l.SortDepth);
            Assert.Equal(shown.SelectMany(l => l.geometry.Positions.ToArray()), recorder.drawn[1].positions);
        }

        Check();
        // Nothing changed: the camera's last picture serves again.
        t.Step();
        Assert.Equal(1, recorder.reused);
        // The newest line grows; an older region changes colour; a line goes and comes back; one is added.
        lines[1].positionCount = 3;
        lines[1].SetPosition(2, new Vector3(2, 2, -0.002f));
        Check();
        regions[1].material.color = new Color(0, 1, 0);
        Check();
        lines[0].gameObject.SetActive(false);
        Check();
        lines[0].gameObject.SetActive(true);
        AddLine(-0.003f);
        Check();
        GameObject.Destroy(lines[1].gameObject);
        t.Step();
        // Check reads geometry through this list, so the destroyed line must leave it before the
        // next comparison. It was the middle one of three, so the buffer has to close a gap.
        lines.RemoveAt(1);
        Check();
    }
}
