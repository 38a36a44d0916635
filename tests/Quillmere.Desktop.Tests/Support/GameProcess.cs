/*
 * Starts the game as a child process, waits for it under a time limit and returns its exit code
 * with both output streams. Run builds the command line and the child's environment, optionally
 * behind a wrapper program. The other helpers look up a program on PATH and create scratch folders
 * for tests.
 */
using System.Diagnostics;

namespace Quillmere.Desktop.Tests;

/// <summary>Runs the built game executable (through the dotnet host) and collects what it printed.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The game's assembly: copied next to the tests with its runtime configuration.</summary>
    public static string GameDll
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "quillmere.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("The game was not built next to the tests", path);
            return path;
        }
    }

    /// <summary>
    /// With a wrapper the command reads: wrapper, wrapperArgs, dotnet, the game's assembly, args.
    /// Without one, dotnet is the program itself and must not be repeated as an argument. Throws
    /// TimeoutException when the limit passes.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? wrapper = null,
        IEnumerable<string>? wrapperArgs = null, int timeoutSeconds = 180, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapperArgs != null)
            foreach (var a in wrapperArgs) psi.ArgumentList.Add(a);
        if (wrapper != null) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // the game must not pick up a developer's overrides
        foreach (var key in Environment.GetEnvironmentVariables().Keys)
            if (key is string k && k.StartsWith("QUILLMERE_", StringComparison.Ordinal)) psi.Environment.Remove(k);
        // Applied after the removal above, so a caller can still set a QUILLMERE_ variable on
        // purpose; a null value removes an inherited one.
        if (environment != null)
        {
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree is killed because the game may be running beneath a wrapper.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare name and search the current folder.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Creates a new folder with 12 random hex digits in its name; the caller deletes it.
    /// </summary>
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillmere-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
