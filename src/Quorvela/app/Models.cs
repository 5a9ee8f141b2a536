/// <summary>Holder of the records of the remote configuration file.</summary>
public static class Models
{
    public sealed class Configurations
    {
        public List<MoreGamesGame> games = [];
        public int version;
    }

    public sealed class MoreGamesGame
    {
        public string gameName = "";
        public string iconUrl = "";
        public string googleStoreUrl = "";
        public string appleStoreUrl = "";
        public bool activated;
    }
}
