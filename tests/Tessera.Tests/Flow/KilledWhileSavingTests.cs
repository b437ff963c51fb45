using System.Diagnostics;
using Tessera.Flow;
using Tessera.Host.Storage;

namespace Tessera.Tests.Flow;

/// <summary>
/// A process killed at any moment while it saves leaves the last stored record whole, and it is the last one the
/// writer reported durable, or one handed over after it (written, but killed before it could say so).
/// </summary>
public sealed class KilledWhileSavingTests
{
    [Fact]
    public void The_store_survives_being_killed_mid_save()
    {
        using var folder = new TempFolder();
        string soak = Path.Combine(AppContext.BaseDirectory, "Tessera.StoreSoak.dll");
        Assert.True(File.Exists(soak), "the soak program is built beside the tests");
        var random = new Random(5);

        for (int round = 0; round < 20; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(soak);
            start.ArgumentList.Add(folder.Path);
            using var child = Process.Start(start)!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(5, 80));
            child.Kill(); // SIGKILL on Unix
            child.WaitForExit();
            int lastReported = LastReported(child.StandardOutput.ReadToEnd());

            using var store = new SqliteKeyValueStore(folder.Path);
            Assert.True(store.IntegrityOk(), $"round {round}: integrity check");
            var text = store.Get(GameManager.SaveGameKey);
            Assert.NotNull(text);
            var record = new SystemTextJson().Read<GameManager.Save>(text!);
            Assert.NotNull(record);
            Assert.True(SaveReader.IsWhole(record!), $"round {round}: the record is whole");
            Assert.True(record!.score[record.gameMode] >= lastReported,
                $"round {round}: read back {record.score[record.gameMode]}, the writer had reported {lastReported}");
        }
    }

    /// <summary>The score of the last complete "written N" line; 0 when none came.</summary>
    private static int LastReported(string output)
    {
        int last = 0;
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("written ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(8), out int n))
                last = n;
        }
        return last;
    }
}
