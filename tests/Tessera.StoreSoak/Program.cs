using Tessera.Content;
using Tessera.Engine;
using Tessera.Host.Platform;
using Tessera.Host.Storage;
using Tessera.Platform;
using Tessera.TestKit;

// Usage: Tessera.StoreSoak DATA_DIR. Prints "ready" once the first save is durable, then saves until killed, as fast as
// frames can, through the writer thread; prints "written N" each time the writer reports a record with score N durable.
// Or: Tessera.StoreSoak play DATA_DIR RECORD SEED MODE PACE_FROM, the real game played until killed (PlayUntilKilled).
if (args is ["play", var playFolder, var record, var playSeed, var playMode, var paceFrom])
    return Tessera.StoreSoak.PlayUntilKilled.Run(playFolder, record, playSeed, playMode, long.Parse(paceFrom, System.Globalization.CultureInfo.InvariantCulture));
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tessera.StoreSoak DATA_DIR, or Tessera.StoreSoak play DATA_DIR RECORD SEED MODE PACE_FROM");
    return 2;
}

using var store = new WriteBehindStore(new SqliteKeyValueStore(args[0]));
var json = new SystemTextJson();
var platform = new PlatformServices(store, new SystemTextJson(), new SeededRandom(7), new StillDevice(), new SilentLog());
var game = TesseraGame.Create(platform, new FrameClock(60), firstMode: 1);
var host = new HeadlessHost(game.Scene);
host.Step(26);

var m = game.Manager;
var random = new Random(11);
m.SaveGame();
if (!store.Flush(TimeSpan.FromSeconds(10)))
{
    Console.Error.WriteLine("the first save was not written");
    return 1;
}

Console.WriteLine("ready");
Console.Out.Flush();
store.Written = (key, text) =>
{
    if (key == Tessera.Flow.GameManager.SaveGameKey && json.Read<Tessera.Flow.GameManager.Save>(text) is { } written)
    {
        Console.WriteLine($"written {written.score[written.gameMode]}");
    }
};

for (long n = 0; ; n++)
{
    var tile = m.allTiles[random.Next(m.allTiles.Length)];
    if (!tile.isActiveTile)
    {
        m.color = random.Next(6);
        tile.ActionTile();
    }
    m.score[m.gameMode] = (int)Math.Min(n + 1, int.MaxValue);
    m.SaveGame();
}
