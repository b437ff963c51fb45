using System.Runtime.InteropServices;

namespace Tessera.Desktop.Window;

/// <summary>
/// Hears from SDL when the window must be drawn again though nothing in it changed: shown, uncovered (exposed) or
/// restored. MonoGame passes those events by, so an idle window that skips its unchanged frames would otherwise have
/// to redraw now and then in case it had been covered.
/// </summary>
public sealed class WindowExposure : IDisposable
{
    private const uint WindowEvent = 0x200;
    private const int WindowEventIdOffset = 12;
    private const byte Shown = 1;
    private const byte Exposed = 3;
    private const byte Restored = 9;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void EventWatchCall(EventFilter filter, IntPtr userdata);

    // Kept here so the collector leaves the callback SDL holds alone.
    private readonly EventFilter _filter;
    private readonly EventWatchCall _remove;
    private int _exposed;
    private bool _disposed;

    private WindowExposure(EventWatchCall add, EventWatchCall remove)
    {
        _filter = OnEvent;
        _remove = remove;
        add(_filter, IntPtr.Zero);
    }

    /// <summary>Watches SDL's events; null when this SDL cannot be watched (then the window redraws now and then instead).</summary>
    public static WindowExposure? Watch()
    {
        var add = SdlLibrary.Export<EventWatchCall>("SDL_AddEventWatch");
        var remove = SdlLibrary.Export<EventWatchCall>("SDL_DelEventWatch");
        return add is null || remove is null ? null : new WindowExposure(add, remove);
    }

    /// <summary>True once after the window was shown, uncovered or restored since the last call.</summary>
    public bool TakeExposed() => Interlocked.Exchange(ref _exposed, 0) != 0;

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        if ((uint)Marshal.ReadInt32(sdlEvent) == WindowEvent
            && Marshal.ReadByte(sdlEvent, WindowEventIdOffset) is Shown or Exposed or Restored)
        {
            Volatile.Write(ref _exposed, 1);
        }

        // A watch only looks: the event goes on to MonoGame as before.
        return 1;
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _remove(_filter, IntPtr.Zero);
        }
    }
}
