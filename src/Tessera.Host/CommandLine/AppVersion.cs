using System.Reflection;

namespace Tessera.Host.CommandLine;

/// <summary>The game's version, set once in the build (Directory.Build.props) and read from the assembly.</summary>
public static class AppVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        var version = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        // The SDK may append "+commit"; players see the number alone.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }
}
