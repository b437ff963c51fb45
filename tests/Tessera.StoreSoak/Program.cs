using Tessera.Content;
using Tessera.Desktop.Platform;
using Tessera.Engine;
using Tessera.Platform;

// Usage: Tessera.StoreSoak DATA_DIR. Prints "ready" once the first save is stored, then saves until killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tessera.StoreSoak DATA_DIR");
    return 2;
}

using var store = new SqliteKeyValueStore(args[0]);
var platform = new PlatformServices(store, new SystemTextJson(), new SeededRandom(7), new QuietDevice(), new QuietLog());
var game = TesseraGame.Create(platform, new FrameClock(60), firstMode: 1);
var host = new HeadlessHost(game.Scene);
host.Step(26);

var m = game.Manager;
var random = new Random(11);
m.SaveGame();
Console.WriteLine("ready");
Console.Out.Flush();
for (long n = 0; ; n++)
{
    var tile = m.allTiles[random.Next(m.allTiles.Length)];
    if (!tile.isActiveTile)
    {
        m.color = random.Next(6);
        tile.ActionTile();
    }
    m.score[m.gameMode] = (int)(n % 100000);
    m.SaveGame();
}

internal sealed class QuietDevice : IDevice
{
    public string Language => "en";
    public bool OpenUrl(string url) => false;
    public void Quit()
    {
    }
}

internal sealed class QuietLog : IDebugLog
{
    public void Write(string line)
    {
    }
}
