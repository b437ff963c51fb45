using System.Diagnostics;
using Tessera.Desktop.Platform;
using Tessera.Flow;

namespace Tessera.Tests.Flow;

/// <summary>A process killed at any moment while it saves leaves the last stored record whole.</summary>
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

            using var store = new SqliteKeyValueStore(folder.Path);
            Assert.True(store.IntegrityOk(), $"round {round}: integrity check");
            var text = store.Get(GameManager.SaveGameKey);
            Assert.NotNull(text);
            var record = new SystemTextJson().Read<GameManager.Save>(text!);
            Assert.NotNull(record);
            Assert.True(SaveReader.IsWhole(record!), $"round {round}: the record is whole");
        }
    }
}
