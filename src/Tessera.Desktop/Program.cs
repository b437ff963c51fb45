using System.Runtime.CompilerServices;
using Tessera.Desktop.Platform;
using Tessera.Engine;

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

        if (options.Headless && options.Frames is null)
        {
            Console.Error.WriteLine("tessera: --headless needs --frames N: there is no window to close");
            return BadOptions;
        }

        if (options.Headless && options.Screenshot is not null)
        {
            Console.Error.WriteLine("tessera: --screenshot needs a window; it cannot be used with --headless");
            return BadOptions;
        }

        GameSession session;
        try
        {
            session = GameSession.Start(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"tessera: the game could not start: {e.Message}");
            return Failed;
        }

        using (session)
        {
            try
            {
                return options.Headless ? RunHeadless(session, options.Frames!.Value) : RunWindow(session);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Kept in tessera.log too, so a player's report can carry it.
                session.Log.Write($"tessera: stopped by an error: {e}");
                return Failed;
            }
        }
    }

    /// <summary>The same frames as the window, with no window and no GPU.</summary>
    public static int RunHeadless(GameSession session, int frames)
    {
        ArgumentNullException.ThrowIfNull(session);
        // The pointer's viewport is the canvas itself: scripted input arrives in canvas units.
        _ = new HeadlessHost(session.Scene, session.Scene.CanvasWidth, session.Scene.CanvasHeight);
        for (var i = 0; i < frames && !session.QuitRequested; i++)
        {
            session.Step();
        }

        return 0;
    }

    // Kept out of Main so a headless run never loads MonoGame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(GameSession session)
    {
        using var window = new TesseraWindow(session, session.Options, session.Log);
        session.QuitHandler = window.Exit;
        window.Run();
        return window.ExitCode;
    }
}
