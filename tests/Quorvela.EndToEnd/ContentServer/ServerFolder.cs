namespace Quorvela.EndToEnd.ContentServer;

/// <summary>
/// A temporary folder with a small catalogue in the app's shape, and room for the server's cache.
/// The songs are chosen for what they show:
/// 0-0 ends with its game span (4 s of video), 0-1 with its last window (5 s), 1-0 and 1-1 run past
/// any cap the tests set, 2-0 is long enough to catch the server in the middle of making it; the
/// words carry accents, a leading space and the characters that mean something to ffmpeg's filters.
/// </summary>
public sealed class ServerFolder : IDisposable
{
    public const string CATALOGUE = """
        {
          "collections": [
            {
              "id": "sol", "idNumber": 0, "title": "CANÇÕES DO SOL",
              "musics": [
                { "id": "sol-0", "idNumber": 0, "idNumberCollection": 0, "title": "BRILHA O SOL",
                  "timeStart": 0.2, "timeEnd": 0.5,
                  "words": [ { "timeStart": 0, "timeEnd": 1, "words": [ "Sol", "Lua" ] } ] },
                { "id": "sol-1", "idNumber": 1, "idNumberCollection": 0, "title": "CANÇÃO DA CHUVA",
                  "timeStart": 0.5, "timeEnd": 1,
                  "words": [
                    { "timeStart": 0, "timeEnd": 1, "words": [ "Água", "Pé-de-moleque" ] },
                    { "timeStart": 1, "timeEnd": 2, "words": [ " Ão", "%{pts}", "a:b\\c'd", "[x];y,z" ] } ] }
              ]
            },
            {
              "id": "lua", "idNumber": 1, "title": "CANÇÕES DA LUA",
              "musics": [
                { "id": "lua-0", "idNumber": 0, "idNumberCollection": 1, "title": "A DANÇA DO TROVÃO",
                  "timeStart": 7, "timeEnd": 30,
                  "words": [ { "timeStart": 0, "timeEnd": 10, "words": [ "Trovão", "Raio" ] },
                             { "timeStart": 10, "timeEnd": 20, "words": [ "Nuvem", "Céu" ] } ] },
                { "id": "lua-1", "idNumber": 1, "idNumberCollection": 1, "title": "ESTRELA CADENTE",
                  "timeStart": 7, "timeEnd": 30,
                  "words": [ { "timeStart": 0, "timeEnd": 30, "words": [ "Estrela", "Brilho" ] } ] }
              ]
            },
            {
              "id": "mar", "idNumber": 2, "title": "CANÇÕES DO MAR",
              "musics": [
                { "id": "mar-0", "idNumber": 0, "idNumberCollection": 2, "title": "ONDA GRANDE",
                  "timeStart": 7, "timeEnd": 335,
                  "words": [ { "timeStart": 0, "timeEnd": 335, "words": [ "Onda", "Areia" ] } ] }
              ]
            }
          ],
          "miniGames": [],
          "illustrations": []
        }
        """;

    public ServerFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "quorvela-content-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Root);
        CataloguePath = Path.Combine(Root, "catalogue.json");
        File.WriteAllText(CataloguePath, CATALOGUE);
    }

    public string Root { get; }

    public string CataloguePath { get; }

    public string ContentFolder => Path.Combine(Root, "content");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
