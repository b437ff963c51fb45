using System.Runtime.InteropServices;
using Tessera.Desktop.Pictures;
using Tessera.Platform;

namespace Tessera.Desktop.Window;

/// <summary>
/// Sets the game's icon on its window through SDL, which MonoGame's desktop build runs on: MonoGame itself only
/// takes a BMP resource, while the icon is drawn once, as SVG.
/// </summary>
public static class WindowIcon
{
    public const int Size = 128;

    // SDL_CreateRGBSurfaceFrom(pixels, width, height, depth, pitch, Rmask, Gmask, Bmask, Amask)
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint r, uint g, uint b, uint a);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetIcon(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurface(IntPtr surface);

    /// <summary>Sets the icon on an SDL window; a missing icon or library is logged, never fatal.</summary>
    public static void Apply(IntPtr sdlWindow, IDebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Render(log, cache: null) is { } pixels)
        {
            Apply(sdlWindow, log, pixels);
        }
    }

    /// <summary>
    /// The icon's straight-alpha pixels, from the raster cache when it has them (so a later start needs no SVG
    /// renderer for it); null, after one log line, when it cannot be drawn. Safe off the window's thread.
    /// </summary>
    public static byte[]? Render(IDebugLog log, RasterCache? cache)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            var source = AppIcon.SourceFor(AppIcon.Folder, Size);
            var cached = cache?.PathFor("window-icon-straight", File.ReadAllBytes(source), Size);
            if (cache is not null && cache.TryLoad(cached, out var w, out var h, out var known) && w == Size && h == Size)
            {
                return known;
            }

            var pixels = AppIcon.RenderStraight(AppIcon.Folder, Size, log);
            cache?.Store(cached, Size, Size, pixels);
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Write($"tessera: the window icon could not be drawn: {e.Message}");
            return null;
        }
    }

    /// <summary>Sets <paramref name="pixels"/> (<see cref="Size"/> square, straight RGBA) as the SDL window's icon; on the window's thread.</summary>
    public static void Apply(IntPtr sdlWindow, IDebugLog log, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(pixels);
        if (sdlWindow == IntPtr.Zero)
        {
            return;
        }

        if (!SdlLibrary.TryGet(out _))
        {
            log.Write("tessera: the window icon was not set: SDL could not be found");
            return;
        }

        var create = SdlLibrary.Export<CreateSurfaceFrom>("SDL_CreateRGBSurfaceFrom");
        var set = SdlLibrary.Export<SetIcon>("SDL_SetWindowIcon");
        var free = SdlLibrary.Export<FreeSurface>("SDL_FreeSurface");
        if (create is null || set is null || free is null)
        {
            log.Write("tessera: the window icon was not set: this SDL lacks the calls for it");
            return;
        }

        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            // Bytes R, G, B, A in memory are these masks on a little-endian 32-bit pixel.
            var (r, g, b, a) = BitConverter.IsLittleEndian
                ? (0x000000FFu, 0x0000FF00u, 0x00FF0000u, 0xFF000000u)
                : (0xFF000000u, 0x00FF0000u, 0x0000FF00u, 0x000000FFu);
            var surface = create(pin.AddrOfPinnedObject(), Size, Size, 32, Size * 4, r, g, b, a);
            if (surface == IntPtr.Zero)
            {
                log.Write("tessera: the window icon was not set: SDL made no surface for it");
                return;
            }

            // SDL copies the picture into the window system's own icon, so the surface can go at once.
            set(sdlWindow, surface);
            free(surface);
        }
        finally
        {
            pin.Free();
        }
    }
}
