using Quillmere.Content;
using Quillmere.Content.Audio;
using Quillmere.Content.Autoplay;
using Quillmere.Content.Tour;
using Quillmere.Desktop.Audio;
using Quillmere.Desktop.Cli;
using Quillmere.Desktop.Hosting;
using System.Runtime.InteropServices;
using Quillmere.Engine;

namespace Quillmere.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cli = new CommandLine();
        var parsed = cli.Parse(args);
        if (parsed.Warning != null) Console.Error.WriteLine($"quillmere: {parsed.Warning}");
        switch (parsed.Command)
        {
            case CliCommand.Error:
                foreach (var e in parsed.Errors) Console.Error.WriteLine($"quillmere: {e}");
                Console.Error.WriteLine("Try 'quillmere --help'.");
                return CommandLine.ExitUsage;
            case CliCommand.Info:
                return parsed.Result.Invoke();
            case CliCommand.SaveShow:
                return SaveShow.Run(parsed.Options, Console.Out, Console.Error);
            case CliCommand.Notifications:
                return NotificationsShow.Run(parsed.Options, Console.Out, Console.Error);
        }
        var options = parsed.Options;
        if (options.WriteIcons != null)
        {
            if (IconFiles.RefusesAName(options.WriteIcons, Console.Error)) return CommandLine.ExitUsage;
            if (!DisplayCheck.CanOpenWindow(out var noWindow))
            {
                Console.Error.WriteLine($"quillmere: {noWindow}; the icons are painted in a window.");
                Console.Error.WriteLine(DisplayCheck.Advice);
                return CommandLine.ExitUsage;
            }
            return IconFiles.Run(options.WriteIcons, Console.Out, Console.Error);
        }
        if (!options.Headless && !DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.Error.WriteLine($"quillmere: {problem}.");
            Console.Error.WriteLine(DisplayCheck.Advice);
            return CommandLine.ExitUsage;
        }
        return Run(options);
    }

    /// <summary>
    /// Volatile because the handlers set it on another thread than the one running the loop.
    /// </summary>
    private static volatile bool interrupted;

    // held so they stay registered for the whole run
    private static PosixSignalRegistration? terminate, hangUp;

    private static int Run(RunOptions options)
    {
        // a headless run without a sound file has nobody to hear it: no sounds are made and no mixer runs
        bool heard = !options.Headless || options.AudioOut != null;
        // the game's sounds are made while the rest starts
        var sounds = heard ? Task.Run(GameSounds.Build) : null;
        Console.CancelKeyPress += (_, e) =>
        {
            // the first Ctrl+C ends the loop so the game can save; a second one kills
            if (interrupted) return;
            interrupted = true;
            e.Cancel = true;
        };
        // a session ending or a plain kill is a quit too, as closing the window is: the game saves first
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        if (!OperatingSystem.IsWindows()) hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Interrupt);
        string? tourData = null;
        if (options.Tour != null)
        {
            try
            {
                Directory.CreateDirectory(options.Tour);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the path is not repeated: no message echoes a value typed on the command line
                Console.Error.WriteLine($"quillmere: --tour: the folder cannot be made ({e.GetType().Name})");
                return CommandLine.ExitUsage;
            }
            // the tour shows what a new player sees and must not play the player's own save
            if (options.DataDir == null)
            {
                tourData = Path.Combine(Path.GetTempPath(), "quillmere-tour-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                options = options with { DataDir = tourData };
            }
        }
        if (!TakeDataFolder(options.ToPlatformInfo().PersistentDataPath)) return CommandLine.ExitUsage;
        // the window and its splash first: the boot's work runs under it
        if (!options.Headless && !WindowLoop.Open(options)) return CommandLine.ExitUsage;
        using var audio = sounds == null ? null : DesktopAudio.Start(sounds.Result, window: !options.Headless, options.Mute, options.AudioOut);
        var gameOptions = options.ToGameOptions();
        gameOptions.Audio = audio?.Output;
        var world = GameHost.Boot(gameOptions);
        IFrameDriver? driver = options.Tour != null ? new ScreenTour(world, Path.GetFullPath(options.Tour), Console.Out)
            : options.Autoplay is { } levels ? new AutoplayBot(world, levels, Console.Out)
            : null;
        try
        {
            int exit = options.Headless
                ? HeadlessLoop.Run(world, options, driver as AutoplayBot, static () => interrupted, audio)
                : WindowLoop.Run(world, options, driver, static () => interrupted, audio: audio);
            Log.Flush(); // the count of any repeats still held back
            // the registrations stay to the end of the process: a signal now must not kill it mid-exit
            GC.KeepAlive(terminate);
            GC.KeepAlive(hangUp);
            return exit;
        }
        finally
        {
            if (tourData != null)
                try { Directory.Delete(tourData, recursive: true); } catch (IOException) { }
        }
    }

    // held, never let go: the system does that when the process ends, however it ends
    private static DataFolderLock? folderLock;

    /// <summary>One game per data folder: a second one would save over the first's progress.</summary>
    private static bool TakeDataFolder(string folder)
    {
        try
        {
            folderLock = DataFolderLock.TryTake(folder, out int holder);
            if (folderLock != null) return true;
            Console.Error.WriteLine($"quillmere: another game{DataFolderLock.Describe(holder)} is using the data folder {folder}; only one game may use a data folder at a time");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is SafeFileException ? "its lock file " + e.Message : e.Message;
            Console.Error.WriteLine($"quillmere: the data folder {folder} cannot be locked ({why}); the game goes on, but a second one on it would not be stopped");
            return true;
        }
    }

    // every TERM or HUP is cancelled, not only the first: a logout sends one after the other, and the default
    // action of the second would kill the game before its save
    private static void Interrupt(PosixSignalContext context)
    {
        interrupted = true;
        context.Cancel = true;
    }
}
