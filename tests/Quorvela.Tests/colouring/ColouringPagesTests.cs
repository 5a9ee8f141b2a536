/*
 * Builds each of the sixteen pages in the loaded colouring scene and checks that it can be
 * painted. It inspects the page's child objects first, then casts a ray from the scene's camera
 * through the middle of the page, as a bucket tap would.
 */
using System.Numerics;
using Quorvela.Engine;
using Quorvela.Testing;

namespace Quorvela.Tests.Colouring;

/// <summary>The shipped colouring pages as the screen builds them.</summary>
public sealed class ColouringPagesTests : IDisposable
{
    private readonly SceneHarness h = new();

    public ColouringPagesTests()
    {
        h.Host.LoadFirstScene(ColouringScene.NAME);
        h.Step(2);
    }

    public void Dispose() => h.Dispose();

    public static TheoryData<int> Pages => new(Enumerable.Range(0, 16));

    [Theory]
    [MemberData(nameof(Pages))]
    public void EveryPageHasNamedWhiteRegionsAndABucketTapInItsMiddleLandsOnOne(int page)
    {
        var root = GameObject.Instantiate(GameData.illustrations[page].id);
        var regions = root.transform.Children.Where(c => c.gameObject.CompareTag(ColouringPages.PAINTABLE_TAG)).ToList();
        Assert.InRange(regions.Count, 1, 30);
        // Equal counts mean that no two regions of a page share a name.
        Assert.Equal(regions.Count, regions.Select(r => r.name).Distinct().Count());
        Assert.All(regions, r => Assert.Equal(Color.white, r.gameObject.GetComponent<RegionRenderer>()!.material.color));
        Assert.NotNull(root.transform.Find(ColouringPages.LINE_ART_NAME)!.gameObject.GetComponent<SpriteRenderer>()!.sprite);
        h.Step();

        var cam = Camera.main!;
        var centre = cam.WorldToScreenPoint(ColouringPages.PAGE_POSITION with { Z = 0 });
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(centre), out var hit, PaintingGameManager.RAY_LENGTH));
        Assert.True(hit.collider.CompareTag(ColouringPages.PAINTABLE_TAG), hit.collider.name + " is not a region");
        // The hit must be a direct child of the page built here, not merely something with the
        // paintable tag.
        Assert.Same(root.transform, hit.transform.parent);
    }
}
