using System.Diagnostics;

namespace Quillmere.Bench.Player;

/// <summary>
/// The game as a player installs it: an executable given on the command line, or the Linux release archive
/// that <c>./release</c> leaves in <c>artifacts/</c>, unpacked into a temporary folder for the run (and removed
/// after it).
/// </summary>
internal sealed class InstalledBuild : IDisposable
{
    public const string NoneFound = "no installed build found: ./release linux-x64 makes one, or give --installed PATH";

    private readonly string? unpacked;

    public string Executable { get; }
    public string Description { get; }

    private InstalledBuild(string executable, string description, string? unpacked)
    {
        Executable = executable;
        Description = description;
        this.unpacked = unpacked;
    }

    /// <summary>The build to time, or null (the bench then says so) when there is none.</summary>
    public static InstalledBuild? Find(string? given)
    {
        if (given != null)
        {
            if (File.Exists(given)) return new InstalledBuild(Path.GetFullPath(given), Path.GetFileName(given) + " as given", null);
            Console.WriteLine($"player: --installed: no file at that path; {NoneFound}");
            return null;
        }
        if (!OperatingSystem.IsLinux()) return null;
        var archive = NewestArchive();
        if (archive == null) return null;
        var folder = Path.Combine(Path.GetTempPath(), "quillmere-installed-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var tar = new ProcessStartInfo("tar") { RedirectStandardError = true };
        foreach (var a in new[] { "-xzf", archive, "-C", folder }) tar.ArgumentList.Add(a);
        using (var p = Process.Start(tar)!)
        {
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0)
                foreach (var exe in Directory.EnumerateFiles(folder, "quillmere", SearchOption.AllDirectories))
                    return new InstalledBuild(exe, Path.GetFileName(archive) + ", native" + Staleness(archive), folder);
        }
        Console.WriteLine($"player: {Path.GetFileName(archive)} could not be unpacked; {NoneFound}");
        Directory.Delete(folder, true);
        return null;
    }

    // an archive made before the game this bench was built with times older code: say so beside its figure
    private static string Staleness(string archive)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "quillmere.dll");
        return File.Exists(game) && File.GetLastWriteTimeUtc(archive) < File.GetLastWriteTimeUtc(game)
            ? "; OLDER than the game this bench was built with, ./release linux-x64 remakes it"
            : "";
    }

    // the archive of the checkout the bench was built from: its folder holds the release script
    private static string? NewestArchive()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "release"))) continue;
            var artifacts = Path.Combine(dir.FullName, "artifacts");
            if (!Directory.Exists(artifacts)) return null;
            string? newest = null;
            foreach (var f in Directory.EnumerateFiles(artifacts, "quillmere-*-linux-x64.tar.gz"))
                if (newest == null || File.GetLastWriteTimeUtc(f) > File.GetLastWriteTimeUtc(newest)) newest = f;
            return newest;
        }
        return null;
    }

    public void Dispose()
    {
        if (unpacked == null) return;
        try { Directory.Delete(unpacked, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
