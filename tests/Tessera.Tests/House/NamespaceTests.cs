/*
 * Walks every project under the four top folders and compares each file's declared namespace with
 * the one its path gives. Mismatches are collected rather than thrown at once, so one run reports
 * them all.
 */
using System.Text.RegularExpressions;

namespace Tessera.Tests.House;

/// <summary>
/// Every source file's namespace is its folder under its project's root namespace (folders are lowercase in the
/// game, namespaces are not). The analyzer's own check passes over partial types, so it is read here from the files.
/// </summary>
public sealed partial class NamespaceTests
{
    [Fact]
    public void Every_namespace_is_the_folder_its_file_is_in()
    {
        var root = RepositoryFolder.Root;
        var wrong = new List<string>();
        var checkedFiles = 0;
        foreach (var top in new[] { "src", "tests", "bench", "tools" })
        {
            foreach (var project in Directory.EnumerateFiles(Path.Combine(root, top), "*.csproj", SearchOption.AllDirectories))
            {
                var folder = Path.GetDirectoryName(project)!;
                // A project that sets no RootNamespace takes its file name, as the build does by
                // default.
                var rootNamespace = RootNamespace().Match(File.ReadAllText(project)) is { Success: true } m
                    ? m.Groups[1].Value
                    : Path.GetFileNameWithoutExtension(project);
                foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
                {
                    var relative = Path.GetRelativePath(folder, Path.GetDirectoryName(file)!);
                    // Only the first folder below the project is looked at, so build output is
                    // passed over while a deeper folder named bin or obj is still checked.
                    if (relative.Split(Path.DirectorySeparatorChar)[0] is "bin" or "obj")
                        continue;
                    if (Namespace().Match(File.ReadAllText(file)) is not { Success: true } declared)
                        continue; // top-level statements
                    checkedFiles++;
                    // With root namespace A.B, a file in game/flow should declare A.B.game.flow;
                    // the comparison below ignores case, so A.B.Game.Flow passes.
                    var expected = relative == "." ? rootNamespace : rootNamespace + "." + relative.Replace(Path.DirectorySeparatorChar, '.');
                    if (!string.Equals(declared.Groups[1].Value, expected, StringComparison.OrdinalIgnoreCase))
                        wrong.Add($"{Path.GetRelativePath(root, file)}: {declared.Groups[1].Value}, expected {expected}");
                }
            }
        }

        // Without this floor, a wrong root or a pattern that stopped matching would leave the list
        // of mismatches empty and the test green.
        Assert.True(checkedFiles > 300, $"only {checkedFiles} files were found");
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [GeneratedRegex(@"<RootNamespace>([\w.]+)</RootNamespace>")]
    private static partial Regex RootNamespace();

    /// <summary>
    /// Matches file-scoped declarations only, those that end in a semicolon.
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();
}
