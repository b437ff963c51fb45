using Tessera.Host.Diagnostics;
using Tessera.Platform;

namespace Tessera.Host.Settings;

/// <summary>
/// The game's settings: appsettings.json beside the executable, then environment variables prefixed TESSERA_.
/// A setting that is present but empty or malformed is logged once and keeps its default.
/// </summary>
public static class SettingsReader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "TESSERA_";
    public const string LeaderboardIdsKey = "LeaderboardIds";

    /// <summary>Reads the file in <paramref name="folder"/> (the executable's unless given) and the process environment.</summary>
    public static GameSettings Read(Action<string> log, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(folder ?? AppContext.BaseDirectory, FileName);
        return From(Build(path, environment: true, log), log);
    }

    /// <summary>The file's sources and, when asked, the environment's; a file that cannot be read is logged and left out.</summary>
    public static SettingsSources Build(string jsonPath, bool environment, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            return Sources(jsonPath, environment);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            // A broken file must not stop the game: its settings keep their defaults, the environment still counts.
            log($"Settings: {jsonPath} cannot be read ({Reason(e)}); its settings keep their defaults");
            return Sources(null, environment);
        }
    }

    /// <summary>The typed settings from <paramref name="configuration"/>, each checked on its own.</summary>
    public static GameSettings From(SettingsSources configuration, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(log);
        var defaults = new GameSettings();
        var reader = new Checked(configuration, log);
        return new GameSettings
        {
            AppId = reader.Text(nameof(GameSettings.AppId), defaults.AppId, IsIdentifier),
            BannerId = reader.Text(nameof(GameSettings.BannerId), defaults.BannerId, IsIdentifier),
            InterstitialId = reader.Text(nameof(GameSettings.InterstitialId), defaults.InterstitialId, IsIdentifier),
            RewardId = reader.Text(nameof(GameSettings.RewardId), defaults.RewardId, IsIdentifier),
            LeaderboardIds = reader.Boards(defaults.LeaderboardIds),
            StorePackageId = reader.Text(nameof(GameSettings.StorePackageId), defaults.StorePackageId, IsPackageId, MaxPackageIdLength),
            PrivacyPolicyUrl = reader.Text(nameof(GameSettings.PrivacyPolicyUrl), defaults.PrivacyPolicyUrl, IsWebAddress, MaxAddressLength),
            RateAddressPrefix = reader.Text(nameof(GameSettings.RateAddressPrefix), defaults.RateAddressPrefix, IsRatePrefix, MaxAddressLength),
            HouseAdvertising = reader.Switch(nameof(GameSettings.HouseAdvertising), defaults.HouseAdvertising),
            // Left empty, as by default, it means no server: that is no mistake to log.
            ScoreServer = string.IsNullOrWhiteSpace(configuration[nameof(GameSettings.ScoreServer)])
                ? defaults.ScoreServer
                : reader.Text(nameof(GameSettings.ScoreServer), defaults.ScoreServer, IsWebAddress, MaxAddressLength),
        };
    }

    private static SettingsSources Sources(string? jsonPath, bool environment)
    {
        var sources = new SettingsSources();
        if (jsonPath is not null)
        {
            sources.AddFile(jsonPath);
        }

        if (environment)
        {
            sources.AddEnvironment(EnvironmentPrefix, Environment.GetEnvironmentVariables());
        }

        return sources;
    }

    private static string Reason(Exception e) => (e.InnerException ?? e).Message.ReplaceLineEndings(" ");

    // Identifiers and addresses end up in requests and addresses: no spaces or control characters.
    private static bool IsIdentifier(string value)
    {
        foreach (var c in value)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    // Appended to the rate address as it is, so only characters that cannot change the address around it.
    private static bool IsPackageId(string value)
    {
        foreach (var c in value)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The longest address or address prefix: what browsers and sitemaps take as the practical limit.</summary>
    public const int MaxAddressLength = 2048;

    /// <summary>The longest package name; store packages are far shorter.</summary>
    public const int MaxPackageIdLength = 255;

    // The device opens only http and https pages (and market: for the store).
    private static bool IsWebAddress(string value) =>
        IsIdentifier(value) && Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool IsRatePrefix(string value) =>
        IsIdentifier(value)
        && Uri.TryCreate(value + new GameSettings().StorePackageId, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == "market");

    private sealed class Checked(SettingsSources configuration, Action<string> log)
    {
        public string Text(string key, string fallback, Func<string, bool> isWellFormed, int longest = int.MaxValue)
        {
            var value = configuration[key];
            if (value is null)
            {
                if (configuration.ChildNames(key).Count > 0)
                {
                    Reject(key, "is a list or a group, not a text", fallback);
                }

                return fallback;
            }

            var trimmed = value.Trim();
            if (trimmed.Length == 0)
            {
                Reject(key, "is empty", fallback);
                return fallback;
            }

            if (trimmed.Length > longest)
            {
                Reject(key, $"is {trimmed.Length} characters long, more than the {longest} it may have", fallback);
                return fallback;
            }

            if (!isWellFormed(trimmed))
            {
                Reject(key, $"\"{OutsideText.Shown(value)}\" is not well formed", fallback);
                return fallback;
            }

            return trimmed;
        }

        public bool Switch(string key, bool fallback)
        {
            var value = configuration[key];
            if (value is null)
            {
                if (configuration.ChildNames(key).Count > 0)
                {
                    Reject(key, "is a list or a group, not true or false", fallback ? "true" : "false");
                }

                return fallback;
            }

            if (bool.TryParse(value.Trim(), out var on))
            {
                return on;
            }

            Reject(key, value.Trim().Length == 0 ? "is empty" : $"\"{OutsideText.Shown(value)}\" is not true or false", fallback ? "true" : "false");
            return fallback;
        }

        /// <summary>Entries 0 to 4 each on their own; any other entry is logged and left out; two modes never share a board.</summary>
        public IReadOnlyList<string> Boards(IReadOnlyList<string> fallback)
        {
            if (configuration[LeaderboardIdsKey] is not null)
            {
                Reject(LeaderboardIdsKey, "is a single text, not a list of five", string.Join(", ", fallback));
                return fallback;
            }

            var boards = new string[fallback.Count];
            for (var i = 0; i < boards.Length; i++)
            {
                boards[i] = Text($"{LeaderboardIdsKey}:{i}", fallback[i], IsIdentifier);
            }

            foreach (var child in configuration.ChildNames(LeaderboardIdsKey))
            {
                if (!int.TryParse(child, out var index) || index < 0 || index >= boards.Length || child != index.ToString(System.Globalization.CultureInfo.InvariantCulture))
                {
                    log($"Settings: {Source($"{LeaderboardIdsKey}{SettingsSources.Separator}{child}")} is not one of {LeaderboardIdsKey}:0 to :{boards.Length - 1}; it is left out");
                }
            }

            for (var i = 0; i < boards.Length; i++)
            {
                for (var j = i + 1; j < boards.Length; j++)
                {
                    if (string.Equals(boards[i], boards[j], StringComparison.Ordinal))
                    {
                        // Two modes on one board would mix their scores.
                        Reject(LeaderboardIdsKey, $"names \"{OutsideText.Shown(boards[i])}\" for two modes", string.Join(", ", fallback));
                        return fallback;
                    }
                }
            }

            return boards;
        }

        private void Reject(string key, string problem, string fallback) =>
            log($"Settings: {Source(key)} {problem}; using the default \"{fallback}\"");

        // Names where the value came from, so the player knows what to fix.
        private string Source(string key) => OutsideText.Shown(configuration.SourceOf(key));
    }
}
