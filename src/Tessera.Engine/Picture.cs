namespace Tessera.Engine;

/// <summary>A handle of an image asset; the host decides how it becomes pixels.</summary>
public sealed class Picture
{
    public Picture(string name) => Name = name;

    /// <summary>Asset name, the file name of the picture without its extension.</summary>
    public string Name { get; }

    /// <summary>Host-owned slot (a texture), filled once on first draw.</summary>
    public object? HostData { get; set; }

    public override string ToString() => Name;
}
