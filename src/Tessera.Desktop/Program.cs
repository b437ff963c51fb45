using System.Runtime.CompilerServices;
using Tessera.Desktop.Leaderboards;
using Tessera.Desktop.Platform;
using Tessera.Desktop.Replays;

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
            return ScoresCommand.Print(database, settings.LeaderboardIds, Console.Out, Console.Error);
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

        GameSession session;
        try
        {
            session = GameSession.Start(options, replay);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"tessera: {e.Message}");
            return Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"tessera: the game could not start: {e.Message.ReplaceLineEndings(" ")}");
            return Failed;
        }

        using (session)
        {
            try
            {
                var code = options.Headless ? RunHeadless(session) : RunWindow(session);
                return options.DumpScene is { } dump ? DumpScene(session, dump, code) : code;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Kept in tessera.log too, so a player's report can carry it.
                session.Log.Write($"tessera: stopped by an error: {e}");
                return Failed;
            }
        }
    }

    /// <summary>The same frames as the window, with no window and no GPU, until the run is over.</summary>
    public static int RunHeadless(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentOutOfRangeException.ThrowIfEqual(session.Options.Ends, false, "a headless run needs --frames or --replay to end");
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
    private static int RunWindow(GameSession session)
    {
        DisplayCheck.PinDriver();
        TesseraWindow window;
        try
        {
            window = new TesseraWindow(session, session.Options, session.Log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return WindowFailed(session, e);
        }

        using (window)
        {
            session.QuitHandler = window.Exit;
            try
            {
                window.Run();
            }
            catch (Exception e) when (!window.Started && e is not OutOfMemoryException)
            {
                // Before the first frame: the graphics device or the window itself could not be made.
                return WindowFailed(session, e);
            }

            return window.ExitCode;
        }
    }

    private static int WindowFailed(GameSession session, Exception e)
    {
        var reason = e.Message.ReplaceLineEndings(" ").Trim();
        session.Log.Write($"tessera: the window could not be opened ({e.GetType().Name}: {reason}); to run without a window use --headless with --frames N or --replay FILE");
        return Failed;
    }
}
