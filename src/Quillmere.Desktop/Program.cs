using Quillmere.Content;
using Quillmere.Content.Autoplay;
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
        if (!options.Headless && !DisplayCheck.CanOpenWindow(out var problem))
        {
            Console.Error.WriteLine($"quillmere: {problem}.");
            Console.Error.WriteLine(DisplayCheck.Advice);
            return CommandLine.ExitUsage;
        }
        return Run(options);
    }

    private static volatile bool interrupted;

    // held so they stay registered for the whole run
    private static PosixSignalRegistration? terminate, hangUp;

    private static int Run(RunOptions options)
    {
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
        var world = GameHost.Boot(options.ToGameOptions());
        var bot = options.Autoplay is { } levels ? new AutoplayBot(world, levels, Console.Out) : null;
        int exit = options.Headless
            ? HeadlessLoop.Run(world, options, bot, static () => interrupted)
            : WindowLoop.Run(world, options, bot, static () => interrupted);
        Log.Flush(); // the count of any repeats still held back
        terminate.Dispose();
        hangUp?.Dispose();
        return exit;
    }

    private static void Interrupt(PosixSignalContext context)
    {
        if (interrupted) return;
        interrupted = true;
        context.Cancel = true;
    }
}
