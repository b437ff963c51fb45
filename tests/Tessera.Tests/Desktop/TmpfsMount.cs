using System.Diagnostics;
using Xunit.Abstractions;

namespace Tessera.Tests.Desktop;

/// <summary>
/// A small tmpfs of its own, so a test can fill a real file system or make it read-only. Needs root and mount(8)
/// (as in CI, which runs as root); <see cref="TryCreate"/> says why in one line when it cannot, and the test skips,
/// except under CI=true, where a test that cannot mount fails.
/// </summary>
public sealed class TmpfsMount : IDisposable
{
    private TmpfsMount(string path) => Path = path;

    public string Path { get; }

    public static TmpfsMount? TryCreate(int kilobytes, ITestOutputHelper output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!OperatingSystem.IsLinux())
        {
            return Skipped(output, "a tmpfs of its own needs Linux");
        }

        var path = Directory.CreateTempSubdirectory("tessera-tmpfs-").FullName;
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0700", "tmpfs", path);
        if (code != 0)
        {
            Directory.Delete(path);
            return Skipped(output, $"no tmpfs could be mounted for a real full or read-only file system (needs root): {error.Trim().ReplaceLineEndings(" ")}");
        }

        return new TmpfsMount(path);
    }

    private static TmpfsMount? Skipped(ITestOutputHelper output, string why)
    {
        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail($"CI=true but {why}");
        }

        output.WriteLine($"SKIPPED: {why}");
        return null;
    }

    /// <summary>Remounts read-only (every file on it must be closed) or writable again.</summary>
    public void Remount(bool readOnly)
    {
        var (code, error) = Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", Path);
        Assert.True(code == 0, $"remount failed: {error}; open on it: {OpenFiles()}");
    }

    /// <summary>Which processes hold files on the mount open, for a remount refused as busy.</summary>
    private string OpenFiles()
    {
        var found = new List<string>();
        foreach (var process in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                foreach (var fd in Directory.EnumerateFileSystemEntries(System.IO.Path.Combine(process, "fd")))
                {
                    if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(Path + "/", StringComparison.Ordinal))
                    {
                        var command = File.ReadAllText(System.IO.Path.Combine(process, "cmdline")).Replace('\0', ' ').Trim();
                        found.Add($"{System.IO.Path.GetFileName(process)} ({command}): {target}");
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process that ended meanwhile, or one not ours to read.
            }
        }

        return found.Count == 0 ? "nothing found" : string.Join("; ", found);
    }

    /// <summary>Writes a filler file until the file system is full.</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(Path, "filler");
        var block = new byte[4096];
        // Unbuffered, so the write that finds the disk full fails here and not again when the stream closes.
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // Full: the point of it.
        }

        return filler;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Error) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
