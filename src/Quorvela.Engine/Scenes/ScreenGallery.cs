namespace Quorvela.Engine;

/// <summary>
/// Opens any registered scene or template alone, dressed with sample data, so that a person or a visual check
/// can look at one screen without playing to it (the automation port's "show" command). Each screen's builder
/// adds its samples next to its registration; a screen without samples still opens bare.
/// </summary>
public sealed class ScreenGallery
{
    /// <summary>The empty scene a template stands on unless its sample names a backdrop.</summary>
    public const string STAGE_SCENE = "Gallery";

    /// <summary>The canvas a template without one of its own (a card, a tab) is shown on, in its centre.</summary>
    public const string STAGE_CANVAS = "GalleryCanvas";

    /// <summary>One way of dressing a screen: <see cref="Dress"/> gets the template's root (null for a scene)
    /// after its first frame has run; <see cref="Backdrop"/> is the scene a template is shown over.</summary>
    public sealed record Sample(string Name, Action<GameObject?> Dress, string? Backdrop = null);

    private readonly GameHost host;
    private readonly Dictionary<string, List<Sample>> samples = new(StringComparer.Ordinal);

    internal ScreenGallery(GameHost host)
    {
        this.host = host;
        host.Scenes.Register(STAGE_SCENE, () => { });
    }

    /// <summary>Adds (or replaces) a sample of a registered scene or template.</summary>
    public void Add(string screen, string sample, Action<GameObject?> dress, string? backdrop = null)
    {
        if (!samples.TryGetValue(screen, out var list)) samples[screen] = list = [];
        list.RemoveAll(s => s.Name == sample);
        list.Add(new Sample(sample, dress, backdrop));
    }

    public IReadOnlyList<Sample> SamplesOf(string screen) => samples.TryGetValue(screen, out var list) ? list : [];

    /// <summary>The sample of that name; without a name, none (the screen opens bare). Unknown names throw,
    /// with the known ones in the message.</summary>
    public Sample? Find(string screen, string? sample)
    {
        if (sample is null) return null;
        return SamplesOf(screen).FirstOrDefault(s => s.Name == sample)
            ?? throw new KeyNotFoundException("\"" + screen + "\" has no sample \"" + sample + "\"; it has: "
                + string.Join(", ", SamplesOf(screen).Select(s => "\"" + s.Name + "\"")));
    }

    /// <summary>Instantiates a template on the stage: at the top level when it brings its own canvas, else
    /// centred on a stage canvas.</summary>
    public GameObject OpenTemplate(string name)
    {
        var root = host.Templates.Instantiate(name);
        if (root.GetComponent<Canvas>() is null && root.rectTransform is { } rt)
        {
            var stage = Canvas.Create(STAGE_CANVAS);
            rt.SetParent(stage.transform);
            rt.anchorMin = rt.anchorMax = rt.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rt.anchoredPosition = System.Numerics.Vector2.Zero;
        }
        return root;
    }
}
