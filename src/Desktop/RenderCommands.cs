using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop;

/// <summary>
/// --render-level N --out FILE.png: the window shows level N as a player first sees it (its title screen
/// over the table, before the start tap) and writes that frame as a PNG. Nothing is played and nothing
/// is stored: the settings live in memory, the consent question counts as answered and there are no adverts.
/// </summary>
internal static class RenderCommands
{
    /// <summary>Frames run before the picture, on a fixed frame time so the same level draws the same: long enough for the title's entrance.</summary>
    private const int Frames = 45;

    public static int RenderLevel(int level, DesktopOptions options)
    {
        if (DisplayCheck.MissingDisplayMessage(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return ExitCodes.NoDisplay;
        }
        if (options.DataDir is { } dir)
        {
            try
            {
                Log.OpenFile(Path.Combine(DataFolder.Resolve(dir), DataFolder.LogFileName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Quellor: cannot use the data folder: {e.Message}");
                return ExitCodes.Failed;
            }
        }
        var settings = LevelSolver.QuietLevelStore(level);
        int left = Frames;
        try
        {
            using var host = new WindowHost(options.WithLastFrameShot(Frames, options.OutPath!),
                () => new Scene(settings, GameScene.Build), recordedFrames: () => left-- > 0 ? 1.0 / DesktopOptions.WindowFrameRate : null);
            int code = host.Run();
            if (code == ExitCodes.Ok)
                Console.Out.WriteLine($"Quellor: level {level} drawn to {Path.GetFullPath(options.OutPath!)}");
            return code;
        }
        catch (Exception e)
        {
            Log.Error("Drawing the level stopped on an unexpected error: " + e);
            return ExitCodes.Failed;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
