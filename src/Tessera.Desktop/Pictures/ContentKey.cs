namespace Tessera.Desktop.Pictures;

/// <summary>The key every picture file on disk is named or checked by: the raster files, the packed pages, the bake.</summary>
public static class ContentKey
{
    /// <summary>
    /// FNV-1a over the file: a cache key, not a defence (a clash only shows a stale picture), and it spares the
    /// start-up loading the system's cryptography library.
    /// </summary>
    public static ulong Of(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }
}
