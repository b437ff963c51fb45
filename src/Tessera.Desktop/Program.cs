using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Tessera.Desktop.CommandLine;
using Tessera.Desktop.Pictures;
using Tessera.Desktop.Window;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Diagnostics;
using Tessera.Host.Leaderboards;
using Tessera.Host.Input;
using Tessera.Host.Replays;
using Tessera.Host.Settings;
using Tessera.Host.Storage;

namespace Tessera.Desktop;

public static class Program
{
    public const int BadOptions = 2;
    public const int Failed = 1;

    public static int Main(string[] args)
    {
        if (!CommandLineOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return BadOptions;
        }

        if (options.Help)
        {
            Console.Write(CommandLineOptions.HelpText);
            return 0;
        }

        if (options.Scores)
        {
            // Read-only beside a running game: no lock, no log file, nothing created.
            var settings = SettingsReader.Read(Console.Error.WriteLine);
            string folder;
            try
            {
                folder = DataFolder.Resolve(options.DataDir);
            }
            catch (NoDataFolderException e)
            {
                Console.Error.WriteLine($"tessera: {e.Message}");
                return Failed;
            }

            var database = Path.Combine(folder, SqliteKeyValueStore.FileName);
            return ScoresCommand.Print(database, settings.LeaderboardIds, Console.Out, Console.Error, LocalGameServices.PlayerName(Environment.UserName));
        }

        if (options.Version)
        {
            Console.WriteLine($"tessera {AppVersion.Text}");
            return 0;
        }

        if (options.Headless && !options.Ends)
        {
            Console.Error.WriteLine("tessera: --headless needs --frames N or --replay FILE: there is no window to close");
            return BadOptions;
        }

        if (options.Headless && options.Screenshot is not null)
        {
            Console.Error.WriteLine("tessera: --screenshot needs a window; it cannot be used with --headless");
            return BadOptions;
        }

        Replay? replay = null;
        if (options.Replay is not null && !ReplayReader.TryRead(options.Replay, out replay, out var replayError))
        {
            Console.Error.WriteLine(replayError);
            return BadOptions;
        }

        if (options.Headless && options.PadScript is not null)
        {
            Console.Error.WriteLine("tessera: --pad-script needs a window; it cannot be used with --headless");
            return BadOptions;
        }

        PadScript? padScript = null;
        if (options.PadScript is not null && !PadScript.TryRead(options.PadScript, out padScript, out var padError))
        {
            Console.Error.WriteLine(padError);
            return BadOptions;
        }

        if (OwnFileOutput(options) is { } overwrite)
        {
            Console.Error.WriteLine(overwrite);
            return BadOptions;
        }

        if (options.Screenshot is { } shot && ScreenshotTarget.Problem(shot) is { } unwritable)
        {
            Console.Error.WriteLine(unwritable);
            return BadOptions;
        }

        if (!options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return Failed;
        }

        SessionClaim claim;
        try
        {
            claim = GameSession.Claim(options, replay);
        }
        catch (Exception e) when (StartFailure(e) is { } message)
        {
            Console.Error.WriteLine(message);
            ShowToPlayer(options, message);
            return Failed;
        }

        StartupTiming.Step("data folder taken");
        if (!options.Headless)
        {
            return RunWindow(claim, options, replay, padScript);
        }

        GameSession session;
        try
        {
            session = GameSession.Start(claim, options, replay);
        }
        catch (Exception e) when (StartFailure(e) is { } message)
        {
            Console.Error.WriteLine(message);
            return Failed;
        }

        using (session)
        {
            try
            {
                var code = RunHeadless(session);
                return options.DumpScene is { } dump ? DumpScene(session, dump, code) : code;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return StoppedByError(session, e);
            }
        }
    }

    /// <summary>The one line refusing an output file that is one of the data folder's own; null when none is.</summary>
    private static string? OwnFileOutput(CommandLineOptions options)
    {
        // A replay without --data-dir runs in a fresh folder of its own, which nothing names.
        if (options.Replay is not null && options.DataDir is null)
        {
            return null;
        }

        string folder;
        try
        {
            folder = DataFolder.Resolve(options.DataDir);
        }
        catch (NoDataFolderException)
        {
            // Said at the start, which needs the folder.
            return null;
        }

        return (options.Record is { } record ? DataFolderFiles.OutputProblem("--record", record, folder) : null)
            ?? (options.DumpScene is { } dump ? DataFolderFiles.OutputProblem("--dump-scene", dump, folder) : null)
            ?? (options.Screenshot is { } shot ? DataFolderFiles.OutputProblem("--screenshot", shot, folder) : null);
    }

    /// <summary>The one line for a start that failed on the data folder or the store; null for anything else.</summary>
    private static string? StartFailure(Exception e) => e switch
    {
        DataFolderInUseException => $"tessera: {e.Message}",
        IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException =>
            $"tessera: the game could not start: {e.Message.ReplaceLineEndings(" ")}",
        _ => null,
    };

    private static int StoppedByError(GameSession session, Exception e)
    {
        // Kept in tessera.log too, so a player's report can carry it.
        session.Log.Write($"tessera: stopped by an error: {e}");
        return Failed;
    }

    /// <summary>The same frames as the window, with no window and no GPU, until the run is over.</summary>
    public static int RunHeadless(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentOutOfRangeException.ThrowIfEqual(session.Options.Ends, false, "a headless run needs --frames or --replay to end");
        // With no window, --size alone says how it would be arranged.
        session.ArrangeFor(session.Options.Width ?? 1080, session.Options.Height ?? 1920);
        while (!session.IsOver)
        {
            session.Step();
        }

        return 0;
    }

    private static int DumpScene(GameSession session, string path, int code)
    {
        try
        {
            SceneDump.Write(path, session.Scene, session.Overlays);
            return code;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            session.Log.Write($"tessera: the scene dump {path} could not be written: {e.Message}");
            return Failed;
        }
    }

    // Kept out of Main so a headless run never loads MonoGame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(SessionClaim claim, CommandLineOptions options, Replay? replay, PadScript? padScript)
    {
        // Before the start goes on beside the window: SDL reads the driver from the native environment, which is
        // not safe to change while another thread may read it.
        DisplayCheck.PinDriver();
        if (!AtlasCache.HasAny(RasterCache.DefaultFolder()))
        {
            // Likely a first start, which draws every picture: what draws them gets ready beside the rest.
            _ = Task.Run(() => new PictureDrawer(TesseraWindow.PictureFolder, log: null).WarmUp());
        }

        // The store, the game and its scene are built while the window and its graphics device are made.
        var starting = Task.Factory.StartNew(() => GameSession.Start(claim, options, replay), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Exception? failure = null;
        var code = 0;
        TesseraWindow? window = null;
        try
        {
            window = new TesseraWindow(starting, options, padScript);
            StartupTiming.Step("window made");
            window.Run();
            code = window.ExitCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            failure = e;
        }
        finally
        {
            // A window whose game never started has drawn nothing; it is left to the process's end, since shutting
            // the window system down right after the graphics device was made can leave the software GL driver
            // waiting for ever on its own threads.
            if (!starting.IsFaulted)
            {
                window?.Dispose();
            }
        }

        // Waited for on every path, so a window that failed early still leaves the store closed.
        ((IAsyncResult)starting).AsyncWaitHandle.WaitOne();
        if (starting.Exception?.InnerException is { } notStarted)
        {
            if (StartFailure(notStarted) is { } message)
            {
                Console.Error.WriteLine(message);
                ShowToPlayer(options, message);
                return Failed;
            }

            ExceptionDispatchInfo.Throw(notStarted);
        }

        using var session = starting.Result;
        if (failure is not null)
        {
            // Before the first frame the graphics device or the window itself could not be made; after it, the game failed.
            return window?.Started == true ? StoppedByError(session, failure) : WindowFailed(session, failure, options);
        }

        return options.DumpScene is { } dump ? DumpScene(session, dump, code) : code;
    }

    /// <summary>A window run the player started gets the start's failure in a box too; scripted and headless runs do not.</summary>
    private static void ShowToPlayer(CommandLineOptions options, string message)
    {
        if (!options.Headless && !options.Ends && options.Screenshot is null)
        {
            ShowBox(message);
        }
    }

    // Kept apart so a headless run never loads SDL.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ShowBox(string message) => StartFailureBox.Show(message);

    private static int WindowFailed(GameSession session, Exception e, CommandLineOptions options)
    {
        var reason = e.Message.ReplaceLineEndings(" ").Trim();
        var line = $"tessera: the window could not be opened ({e.GetType().Name}: {reason}); to run without a window use --headless with --frames N or --replay FILE";
        session.Log.Write(line);
        ShowToPlayer(options, line);
        return Failed;
    }
}
