using System.Globalization;
using System.Text.Json;
using Tessera.Platform;

namespace Tessera.Host.Settings;

/// <summary>
/// What the player sets on the settings card. Sound on or off lives under the store's key "Sound" (the mute toggle
/// shares it); the rest under "Settings". A damaged text starts with the defaults and one log line, and is
/// replaced only when the player changes a setting.
/// </summary>
public sealed class PlayerSettings
{
    public const string SoundKey = Tessera.Ui.SoundButtonScript.SoundKey;
    public const string SettingsKey = "Settings";
    public const int VolumeSteps = 10;

    public bool Sound { get; set; } = true;

    /// <summary>0 to <see cref="VolumeSteps"/>.</summary>
    public int Volume { get; set; } = 8;

    public bool FullScreen { get; set; }

    public bool ReducedMotion { get; set; }

    public bool ColourAid { get; set; }

    /// <summary>A held piece rides above the pointer, as for a finger; off by default, since a mouse pointer hides nothing.</summary>
    public bool LiftPiece { get; set; }

    public static PlayerSettings Read(IKeyValueStore store, Action<string> log)
    {
        var settings = new PlayerSettings();
        var sound = store.Get(SoundKey);
        if (sound is not null)
        {
            if (sound is "true" or "false")
            {
                settings.Sound = sound == "true";
            }
            else
            {
                log($"settings: the stored {SoundKey} value is damaged; sound stays on");
            }
        }

        var text = store.Get(SettingsKey);
        if (text is null)
        {
            return settings;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not an object");
            }

            settings.Volume = Math.Clamp(Int(root, "volume", settings.Volume), 0, VolumeSteps);
            settings.FullScreen = Bool(root, "fullScreen", settings.FullScreen);
            settings.ReducedMotion = Bool(root, "reducedMotion", settings.ReducedMotion);
            settings.ColourAid = Bool(root, "colourAid", settings.ColourAid);
            settings.LiftPiece = Bool(root, "liftPiece", settings.LiftPiece);
            return settings;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            log($"settings: the stored {SettingsKey} text is damaged ({e.Message}); the defaults are used");
            return new PlayerSettings { Sound = settings.Sound };
        }
    }

    public void Write(IKeyValueStore store)
    {
        store.Set(SoundKey, Sound ? "true" : "false");
        store.Set(SettingsKey, string.Create(CultureInfo.InvariantCulture,
            $"{{\"volume\":{Volume},\"fullScreen\":{Lower(FullScreen)},\"reducedMotion\":{Lower(ReducedMotion)},\"colourAid\":{Lower(ColourAid)},\"liftPiece\":{Lower(LiftPiece)}}}"));
    }

    private static string Lower(bool value) => value ? "true" : "false";

    private static bool Bool(JsonElement root, string name, bool fallback) =>
        root.TryGetProperty(name, out var value) ? value.GetBoolean() : fallback;

    private static int Int(JsonElement root, string name, int fallback) =>
        root.TryGetProperty(name, out var value) ? value.GetInt32() : fallback;
}
