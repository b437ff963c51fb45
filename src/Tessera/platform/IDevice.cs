namespace Tessera.Platform;

public interface IDevice
{
    /// <summary>Two-letter code of the system language, lower case ("en", "ru").</summary>
    string Language { get; }

    /// <summary>Opens an http, https or market address outside the game; any other address is refused.</summary>
    bool OpenUrl(string url);

    void Quit();
}
