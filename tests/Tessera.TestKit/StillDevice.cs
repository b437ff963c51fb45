using Tessera.Platform;

namespace Tessera.TestKit;

/// <summary>A device that opens nothing and quits nothing, and remembers what it was asked.</summary>
public sealed class StillDevice : IDevice
{
    public string Language { get; set; } = "en";

    public List<string> Opened { get; } = new();

    public bool QuitAsked { get; private set; }

    public bool OpenUrl(string url)
    {
        Opened.Add(url);
        return true;
    }

    public void Quit() => QuitAsked = true;
}
