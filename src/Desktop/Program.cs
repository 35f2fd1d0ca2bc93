using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out string? error))
        {
            Console.Error.WriteLine(error);
            return ExitCodes.Usage;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(DesktopOptions.HelpText);
            return ExitCodes.Ok;
        }
        // Modes that need no window branch off here, before the display check.
        if (options.DumpLevel is { } level)
            return HeadlessCommands.DumpLevel(level, options.ABFlag);
        if (options.Headless)
            return HeadlessCommands.Run(options);
        return RunWindowed(options);
    }

    /// <summary>Opens the data folder, the log and the settings; null (with one error line) when the folder cannot be used.</summary>
    internal static GameBootstrap? StartBootstrap(string? dataDir)
    {
        try
        {
            return GameBootstrap.Start(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quellor: cannot use the data folder: {e.Message}");
            return null;
        }
    }

    private static int RunWindowed(DesktopOptions options)
    {
        // Checked before anything else so the message is the only line printed.
        if (DisplayCheck.MissingDisplayMessage(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return ExitCodes.NoDisplay;
        }

        if (StartBootstrap(options.DataDir) is not { } bootstrap)
            return ExitCodes.Failed;

        try
        {
            var kits = new Kits(options);
            using var host = new WindowHost(options, () => kits.CreateScene(bootstrap.Settings), kits.BackPressed);
            return host.Run();
        }
        catch (Exception e)
        {
            Log.Error("The game stopped on an unexpected error: " + e);
            return ExitCodes.Failed;
        }
        finally
        {
            bootstrap.Shutdown();
        }
    }
}
