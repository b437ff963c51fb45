using System.Collections;
using System.Text.Json;

namespace Tessera.Host.Settings;

/// <summary>
/// The settings as their sources give them, a later source over an earlier one: appsettings.json flattened into
/// paths of names joined by ':' (a list's entries named 0, 1, ...), then the TESSERA_ environment with "__" for
/// ':'. Names match whatever their case. A small reader of its own, where the general configuration libraries
/// cost a start eight assemblies and some 10 ms of CPU.
/// </summary>
public sealed class SettingsSources
{
    public const char Separator = ':';

    private readonly List<Source> _sources = [];

    /// <summary>Adds the file's settings; a missing file adds none. Throws <see cref="InvalidDataException"/> for a file that is not a JSON object.</summary>
    public void AddFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            return;
        }

        var text = File.ReadAllText(path);
        Dictionary<string, string?> values;
        try
        {
            values = SettingsFile.Flatten(text);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"Failed to load configuration from file '{path}'.", e);
        }

        var name = Path.GetFileName(path);
        _sources.Add(new Source(values, key => $"{key} in {name}"));
    }

    /// <summary>Adds the variables whose names start with <paramref name="prefix"/> (in any case), without it.</summary>
    public void AddEnvironment(string prefix, IDictionary variables)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(variables);
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry variable in variables)
        {
            var name = ((string)variable.Key).Replace("__", Separator.ToString(), StringComparison.Ordinal);
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                values[name[prefix.Length..]] = variable.Value as string;
            }
        }

        _sources.Add(new Source(values, key => $"{prefix}{key.Replace(Separator.ToString(), "__", StringComparison.Ordinal)} in the environment"));
    }

    /// <summary>The value at <paramref name="key"/> from the last source that has the key; null when none has a value there.</summary>
    public string? this[string key]
    {
        get
        {
            for (var i = _sources.Count - 1; i >= 0; i--)
            {
                if (_sources[i].Values.TryGetValue(key, out var value))
                {
                    return value;
                }
            }

            return null;
        }
    }

    /// <summary>The names right below <paramref name="key"/> in any source, each once (as first found).</summary>
    public IReadOnlyList<string> ChildNames(string key)
    {
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var source in _sources)
        {
            foreach (var name in source.ChildNames(key))
            {
                if (seen.Add(name))
                {
                    names.Add(name);
                }
            }
        }

        return names;
    }

    /// <summary>Where the player set <paramref name="key"/>: the variable or the file, as the last source having it (or a name below it) names it.</summary>
    public string SourceOf(string key)
    {
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var source = _sources[i];
            if (source.Values.ContainsKey(key) || source.ChildNames(key).Any())
            {
                return source.Describe(key);
            }
        }

        return key;
    }

    private sealed record Source(Dictionary<string, string?> Values, Func<string, string> Describe)
    {
        public IEnumerable<string> ChildNames(string key)
        {
            foreach (var path in Values.Keys)
            {
                if (path.Length > key.Length && path[key.Length] == Separator && path.StartsWith(key, StringComparison.OrdinalIgnoreCase))
                {
                    var end = path.IndexOf(Separator, key.Length + 1);
                    yield return path[(key.Length + 1)..(end < 0 ? path.Length : end)];
                }
            }
        }
    }
}

/// <summary>appsettings.json as paths and values; the messages are those the game has always logged for a broken file.</summary>
internal static class SettingsFile
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every value by its path; an empty list reads as an empty text, an empty group or a null as no value.</summary>
    public static Dictionary<string, string?> Flatten(string json)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var document = JsonDocument.Parse(json, Options);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"Top-level JSON element must be an object. Instead, '{document.RootElement.ValueKind}' was found.");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                Visit(values, property.Name, property.Value);
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("Could not parse the JSON file.", e);
        }

        return values;
    }

    private static void Visit(Dictionary<string, string?> values, string path, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var anyProperty = false;
                foreach (var property in element.EnumerateObject())
                {
                    anyProperty = true;
                    Visit(values, path + SettingsSources.Separator + property.Name, property.Value);
                }

                if (!anyProperty)
                {
                    values[path] = null;
                }

                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    Visit(values, path + SettingsSources.Separator + index.ToString(System.Globalization.CultureInfo.InvariantCulture), item);
                    index++;
                }

                if (index == 0)
                {
                    values[path] = "";
                }

                break;
            default:
                if (values.ContainsKey(path))
                {
                    throw new FormatException($"A duplicate key '{path}' was found.");
                }

                values[path] = element.ValueKind switch
                {
                    JsonValueKind.Null => null,
                    JsonValueKind.String => element.GetString(),
                    JsonValueKind.True => bool.TrueString,
                    JsonValueKind.False => bool.FalseString,
                    _ => element.GetRawText(),
                };
                break;
        }
    }
}
