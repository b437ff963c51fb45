/*
 * Guards the border between the host and the window library. One test walks the host's assembly
 * references breadth first, starting from the assembly that holds GameSession. The others compare
 * the host's own list of key names with MonoGame's Keys enum, which this test project can load
 * although the host may not.
 */
using System.Reflection;
using Microsoft.Xna.Framework.Input;
using Tessera.Host;
using Tessera.Host.Input;

namespace Tessera.Tests.Desktop;

/// <summary>The host runs the game without a window: nothing it loads may pull in the window's libraries.</summary>
public sealed class HostProjectTests
{
    /// <summary>
    /// Prefixes, compared without regard to case, so one entry covers a whole family of assemblies.
    /// </summary>
    private static readonly string[] WindowLibraries = ["MonoGame", "SDL", "Skia", "Svg", "FontStash", "HarfBuzz", "StbImage"];

    [Fact]
    public void The_host_and_what_it_references_load_no_graphics_window_or_audio_library()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var waiting = new Queue<Assembly>([typeof(GameSession).Assembly]);
        while (waiting.TryDequeue(out var assembly))
        {
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                var offending = WindowLibraries.FirstOrDefault(w => name.Name!.StartsWith(w, StringComparison.OrdinalIgnoreCase));
                Assert.True(offending is null, $"{assembly.GetName().Name} references {name.Name}");
                // The comparison is case-sensitive: the assembly named "tessera" is refused, while
                // those starting with "Tessera" are walked.
                Assert.NotEqual("tessera", name.Name);
                // Only our own assemblies are walked further; the platform's and the packages' are checked above.
                if (name.Name!.StartsWith("Tessera", StringComparison.Ordinal) && seen.Add(name.Name))
                {
                    // Add is false for a name seen before, so each assembly is queued once and the
                    // walk ends.
                    waiting.Enqueue(Assembly.Load(name));
                }
            }
        }

        // These show that the walk went beyond the host itself; an empty walk would pass the
        // checks above.
        Assert.Contains("Tessera.Game", seen);
        Assert.Contains("Tessera.Engine", seen);
    }

    [Fact]
    public void The_host_names_the_keys_exactly_as_the_window_library_does()
    {
        // Two names for one value would come up twice, hence Distinct. The order has to match as
        // well as the names.
        var window = Enum.GetValues<Keys>().Distinct().Select(k => k.ToString()).ToArray();
        Assert.Equal(window, KeyNames.All);
    }

    [Theory]
    [InlineData("A", true)]
    [InlineData("None", true)]
    [InlineData("D1", true)]
    [InlineData("Escape", true)]
    [InlineData("a", false)]
    [InlineData("escape", false)]
    [InlineData("", false)]
    [InlineData(" A", false)]
    [InlineData("A,B", false)]
    [InlineData("1", false)]
    [InlineData("-1", false)]
    [InlineData("+65", false)]
    [InlineData("65", false)]
    public void A_key_name_is_known_only_as_the_library_writes_it(string name, bool known)
    {
        // Enum.TryParse also takes numbers, signs, spaces and comma lists. "65" would parse as A,
        // so digits and signs are ruled out first. "A,B" joins 65 and 66 into 67, which is C, and
        // " A" becomes A; comparing the text with the input rejects both.
        var byLibrary = name.Length > 0 && !char.IsAsciiDigit(name[0]) && name[0] != '-' && name[0] != '+'
            && Enum.TryParse<Keys>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) && key.ToString() == name;
        Assert.Equal(known, byLibrary);
        Assert.Equal(known, KeyNames.IsKnown(name));
    }
}
