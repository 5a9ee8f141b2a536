/*
 * Builds the demo site's content in memory: the more-games JSON, the game icons as PNG bytes and a
 * few Portuguese HTML pages. The Games list feeds the configuration, the store pages and the
 * icons, and a game's position in it fixes its icon number. Icons are drawn on first request and
 * then kept, while pages and configuration are built anew on each call. Page supplies the common
 * HTML frame, and Html encodes text before it enters the markup.
 */
using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace ContentServer;

/// <summary>
/// The small web site around the videos: the more-games configuration with its three invented games
/// and their icons, a home page (the app's connectivity probe fetches it) and demo store and contact
/// pages standing in for the outside pages the app opens behind its parental gate.
/// </summary>
public static class DemoSite
{
    /// <summary>
    /// Side of the square icon in pixels. DrawIcon scales its shapes from it, apart from the fixed
    /// margin of 4.
    /// </summary>
    public const int ICON_SIZE = 192;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static readonly IReadOnlyList<DemoGame> Games =
    [
        new("Bolhas do Mar", "bolhas-do-mar", true, 0x4FC3F7, 0x1565C0, DemoIcon.Bubbles),
        new("Estrelinhas do Céu", "estrelinhas-do-ceu", false, 0xFFD54F, 0xF57C00, DemoIcon.Star),
        new("Jardim das Cores", "jardim-das-cores", true, 0xAED581, 0x2E7D32, DemoIcon.Flower),
    ];

    /// <summary>
    /// Static initialisers run in textual order, so Games must stay above this field. Lazy's
    /// default mode lets one thread draw while others wait for the same bytes.
    /// </summary>
    private static readonly Lazy<byte[]>[] Icons = Games.Select(g => new Lazy<byte[]>(() => DrawIcon(g))).ToArray();

    /// <summary>The configuration file, every address pointing back at this server. With
    /// <paramref name="iconsBesideIt"/> the icon addresses are relative to the file itself, so a tree that is
    /// moved or read in place from disk keeps its icons.</summary>
    public static string Configuration(string baseUrl, bool iconsBesideIt = false)
    {
        // No naming policy is set, so these property names become the JSON keys exactly as
        // written; renaming one changes the file's format. The base address is joined with "/", so
        // it should come without a trailing slash.
        var document = new
        {
            version = 1,
            games = Games.Select((g, i) => new
            {
                gameName = g.Name,
                iconUrl = iconsBesideIt ? $"icons/{i + 1}.png" : $"{baseUrl}/quorvela/moregames/icons/{i + 1}.png",
                googleStoreUrl = $"{baseUrl}/store/google/{g.Slug}",
                appleStoreUrl = $"{baseUrl}/store/apple/{g.Slug}",
                activated = g.Activated,
            }),
        };
        return JsonSerializer.Serialize(document, JsonOptions);
    }

    /// <summary>The icon of game <paramref name="number"/> (from 1), drawn once.</summary>
    public static byte[]? Icon(int number) => number >= 1 && number <= Icons.Length ? Icons[number - 1].Value : null;

    public static string HomePage(string baseUrl, int videosReady, int videos) => Page("Quorvela — servidor de demonstração", $"""
        <p>Servidor de conteúdo de demonstração do Quorvela.</p>
        <p>Vídeos prontos: {videosReady} de {videos}.</p>
        <ul>
          <li><a href="{Html(baseUrl)}/quorvela/moregames/Configurations.txt">Configuração de outros jogos</a></li>
          <li><a href="{Html(baseUrl)}/quorvela/videos/V2/0/0.mp4">Primeiro vídeo</a></li>
          <li><a href="{Html(baseUrl)}/store/quorvela">Loja</a> · <a href="{Html(baseUrl)}/contact">Contato</a></li>
        </ul>
        """);

    public static string StorePage(string path)
    {
        // The slash in the suffix test makes the slug match a whole last segment:
        // "google/bolhas-do-mar" finds the game, "xbolhas-do-mar" does not. An unknown path is
        // shown as the name itself, an empty one as Quorvela.
        var game = Games.FirstOrDefault(g => path.EndsWith("/" + g.Slug, StringComparison.Ordinal) || path == g.Slug);
        var name = game?.Name ?? (path.Length == 0 ? "Quorvela" : path);
        return Page("Loja de demonstração", $"""
            <p>Esta é uma página de loja de demonstração.</p>
            <p>Aplicativo: <strong>{Html(name)}</strong></p>
            <p>Endereço pedido: <code>/store/{Html(path)}</code></p>
            """);
    }

    public static string ContactPage() => Page("Contato", """
        <p>Página de contato de demonstração.</p>
        <p>Escreva para: contato@quorvela.example</p>
        """);

    /// <summary>
    /// The title is encoded here but the body goes in as markup, so callers must encode any text
    /// they place in it.
    /// </summary>
    private static string Page(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="pt-BR">
        <head><meta charset="utf-8"><title>{Html(title)}</title></head>
        <body style="font-family: sans-serif; max-width: 40em; margin: 2em auto;">
        <h1>{Html(title)}</h1>
        {body}
        </body>
        </html>
        """;

    private static string Html(string text) => WebUtility.HtmlEncode(text);

    private static byte[] DrawIcon(DemoGame game)
    {
        var picture = new Raster(ICON_SIZE, ICON_SIZE);
        var top = Rgba.FromHex(game.Top);
        var bottom = Rgba.FromHex(game.Bottom);
        // The gradient sits on its own raster. Its weights add up to 1, so the blend runs from
        // near 0 at the top left, through 0.5 at the centre, to near 1 at the bottom right.
        var background = new Raster(ICON_SIZE, ICON_SIZE);
        const double s = ICON_SIZE;
        // Gradient rounded square: the rounded shape gives the alpha, the gradient the colour.
        background.Fill((x, y) => Rgba.Lerp(top, bottom, 0.8 * y + 0.2 * x));
        // White is a placeholder here: the loop below replaces the colour and keeps the alpha this
        // shape leaves.
        picture.RoundedRectangle(new Rgba(1, 1, 1), 4, 4, s - 4, s - 4, s * 0.22);
        // Copies three of the four channels. Leaving i + 3 alone keeps the smooth edge, and taking
        // the colour from the gradient avoids a white fringe there.
        for (var i = 0; i < picture.Pixels.Length; i += 4)
        {
            picture.Pixels[i] = background.Pixels[i];
            picture.Pixels[i + 1] = background.Pixels[i + 1];
            picture.Pixels[i + 2] = background.Pixels[i + 2];
        }

        var white = new Rgba(1, 1, 1);
        switch (game.Drawing)
        {
            case DemoIcon.Bubbles:
                picture.Circle(white.WithAlpha(0.9f), s * 0.42, s * 0.58, s * 0.22);
                picture.Circle(white.WithAlpha(0.75f), s * 0.68, s * 0.34, s * 0.13);
                picture.Circle(white.WithAlpha(0.6f), s * 0.30, s * 0.26, s * 0.08);
                // Painted last, over the large bubble: it lies wholly inside it, since its centre
                // is about 0.085 s away and 0.085 + 0.06 is below 0.22.
                picture.Circle(Rgba.FromHex(game.Bottom, 0.5f), s * 0.36, s * 0.52, s * 0.06);
                break;
            case DemoIcon.Star:
                picture.Star(white, s * 0.5, s * 0.54, s * 0.34, s * 0.15);
                picture.Circle(white.WithAlpha(0.7f), s * 0.22, s * 0.22, s * 0.05);
                picture.Circle(white.WithAlpha(0.7f), s * 0.80, s * 0.28, s * 0.04);
                break;
            case DemoIcon.Flower:
                // Six petals, 60 degrees apart. Neighbouring centres are 0.18 s apart and each
                // radius is 0.13 s, so the petals overlap into a ring.
                for (var k = 0; k < 6; k++)
                {
                    var angle = k * Math.PI / 3;
                    picture.Circle(white, s * 0.5 + s * 0.18 * Math.Cos(angle), s * 0.5 + s * 0.18 * Math.Sin(angle), s * 0.13);
                }

                // Must follow the petals: it covers their inner ends and the gap they leave, which
                // reaches 0.05 s from the centre.
                picture.Circle(Rgba.FromHex(0xFFCA28), s * 0.5, s * 0.5, s * 0.12);
                break;
        }

        return picture.ToPng();
    }
}

/// <summary>
/// Each value needs its own case in DrawIcon; one without a case would give just the gradient
/// square.
/// </summary>
public enum DemoIcon { Bubbles, Star, Flower }

/// <summary>
/// Top and Bottom are 0xRRGGBB gradient ends. Slug goes into the store addresses unencoded, so it
/// needs characters that can stand there as they are.
/// </summary>
public sealed record DemoGame(string Name, string Slug, bool Activated, uint Top, uint Bottom, DemoIcon Drawing);
