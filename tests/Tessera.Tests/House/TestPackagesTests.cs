/*
 * Reads the README and the CI script as text, takes the package list out of each with a pattern
 * and requires the two lists to be equal.
 */
using System.Text.RegularExpressions;

namespace Tessera.Tests.House;

/// <summary>The packages a fresh machine needs for the tests are one list: the README names what CI installs.</summary>
public sealed partial class TestPackagesTests
{
    [Fact]
    public void The_readme_names_the_packages_the_ci_run_installs()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "README.md"));
        var run = File.ReadAllText(Path.Combine(RepositoryFolder.Root, ".ci", "run"));

        var named = ReadmeInstall().Match(readme);
        var installed = CiPackages().Match(run);
        Assert.True(named.Success, "the README's test section has no apt-get install line");
        Assert.True(installed.Success, ".ci/run has no packages=(...) list");
        // The lists are compared in order, so the same packages in another order fail; extra
        // spaces between names do not matter.
        Assert.Equal(named.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries),
            installed.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The command must fill its line from the first column: a prompt, sudo or an option with
    /// capitals before the names stops the match.
    /// </summary>
    [GeneratedRegex(@"^apt-get install ([a-z0-9. -]+)$", RegexOptions.Multiline)]
    private static partial Regex ReadmeInstall();

    [GeneratedRegex(@"^packages=\(([a-z0-9. -]+)\)$", RegexOptions.Multiline)]
    private static partial Regex CiPackages();
}
