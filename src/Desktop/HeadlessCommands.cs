using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop;

/// <summary>The commands that run without a window: the level dump and the headless bot.</summary>
internal static class HeadlessCommands
{
    /// <summary>Prints the level's layout as JSON on standard output; logging stays off standard output.</summary>
    public static int DumpLevel(int level, string? abFlag)
    {
        Log.EchoToStandardError = false;
        Console.Out.Write(LevelDump.BuildAndDescribe(level, abFlag));
        Console.Out.Write('\n');
        return ExitCodes.Ok;
    }

    public static int Run(DesktopOptions options)
    {
        if (!options.Autoplay)
        {
            Console.Error.WriteLine("Quellor: --headless needs --autoplay (there is nobody to play otherwise)");
            return ExitCodes.Usage;
        }
        if (Program.StartBootstrap(options.DataDir, options.NoAds) is not { } bootstrap)
            return ExitCodes.Failed;
        try
        {
            if (options.ABFlag is { } flag)
                bootstrap.Settings.SetInt("ABO_" + flag, 1);
            // The bot's chatter stays in the log file; standard error keeps warnings and errors.
            Log.EchoToStandardError = false;
            var run = new AutoplayRun(bootstrap.Settings);
            var report = run.Play(options.Attempts);
            string json = report.ToJson();
            if (options.ReportPath is { } path)
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir is not null)
                    Directory.CreateDirectory(dir);
                File.WriteAllText(path, json + "\n");
            }
            Console.Out.WriteLine(json);
            return report.StuckAttempts == 0 ? ExitCodes.Ok : ExitCodes.Failed;
        }
        finally
        {
            bootstrap.Shutdown();
        }
    }
}
