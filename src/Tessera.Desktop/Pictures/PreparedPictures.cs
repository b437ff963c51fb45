using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Tessera.Desktop.Pictures;

/// <summary>
/// A texture's top level and, one after another in one array, the levels below it, made off the graphics thread.
/// Its pixels go once its last reader (the upload, and the writer keeping it on disk) is done with them, so a large
/// window does not hold every picture twice, in the process and in the driver, until the last is uploaded.
/// </summary>
internal sealed class PreparedTexture
{
    private int _readers = 1;

    public PreparedTexture(int width, int height, byte[] pixels, byte[] mips)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Mips = mips;
    }

    public PreparedTexture(int width, int height, byte[] pixels)
        : this(width, height, pixels, MipLevels.Below(pixels, width, height))
    {
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }
    public byte[] Mips { get; private set; }

    /// <summary>One more reader, besides the upload, before the pixels may go.</summary>
    public void Share() => Interlocked.Increment(ref _readers);

    /// <summary>A reader is done; the last lets go of the pixels. The bytes let go, or 0.</summary>
    public long Release()
    {
        if (Interlocked.Decrement(ref _readers) != 0)
        {
            return 0;
        }

        var bytes = (long)Pixels.Length + Mips.Length;
        Pixels = [];
        Mips = [];
        return bytes;
    }
}

/// <summary>
/// Collects the pixels prepared textures let go of once enough have gone: the frame loop allocates nothing, so
/// nothing else would, and a large window's pictures run to hundreds of megabytes.
/// </summary>
internal sealed class ReleasedPixels
{
    /// <summary>At 540x960 a whole set is some 16 MB: it is collected once, after its upload, as before.</summary>
    private const long CollectEvery = 32L * 1024 * 1024;

    private long _since;

    /// <summary>
    /// A full collection that also gives the freed memory back to the system: an ordinary one keeps it resident
    /// for the next allocations, which never come, and a large window's peak would stay as high.
    /// </summary>
    public static void Collect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    public void Add(long bytes)
    {
        if (bytes > 0 && Interlocked.Add(ref _since, bytes) >= CollectEvery)
        {
            Interlocked.Exchange(ref _since, 0);
            Collect();
        }
    }
}

/// <summary>Where a picture will be drawn from: a rectangle of one of the prepared textures, or a flat colour.</summary>
internal sealed record PreparedEntry(string Name, int Texture, XnaRectangle Source, XnaColor? FlatColour);

/// <summary>Every picture drawn and packed for one set of sizes, waiting for the graphics device.</summary>
internal sealed record PreparedPictures(Dictionary<string, int> Sides, List<PreparedTexture> Textures, List<PreparedEntry> Entries);
