namespace Quellor.Game.Tests.Table;

/// <summary>
/// Pins the layout of levels 0 to 300 (flags off, and with the multi-stage variant) to a checked-in list,
/// so a change to the draw order, the generator or the content shows up at once. After an intended
/// change, regenerate the list with QUELLOR_WRITE_LAYOUT_HASHES=1 and review the diff.
/// </summary>
public class LayoutHashTests
{
    private static string HashFile => Path.Combine(AppContext.BaseDirectory, "Table", "layout-hashes.txt");

    private static string SourceHashFile =>
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "Table", "layout-hashes.txt"));

    [Fact]
    public void Levels0To300_MatchTheCheckedInLayoutHashes()
    {
        var lines = new List<string>();
        foreach (var flag in new string?[] { null, "MultiStage" })
        {
            var game = new TestGame(prefill: s =>
            {
                if (flag is not null)
                    s.SetInt("ABO_" + flag, 1);
            });
            game.Scene.RunFrame(0);
            for (int level = 0; level <= 300; level++)
            {
                LevelManager.Instance!.CurrentLevel = level;
                PoolManager.Instance!.SpawnLevel();
                lines.Add($"{flag ?? "none"} {level} {LevelDump.Hash(LevelDump.Describe(PoolManager.Instance))}");
            }
        }

        if (Environment.GetEnvironmentVariable("QUELLOR_WRITE_LAYOUT_HASHES") == "1")
        {
            File.WriteAllLines(SourceHashFile, lines);
            return;
        }
        Assert.True(File.Exists(HashFile), "layout-hashes.txt is missing; generate it with QUELLOR_WRITE_LAYOUT_HASHES=1");
        var expected = File.ReadAllLines(HashFile);
        var mismatches = lines.Zip(expected).Where(p => p.First != p.Second).Take(5).ToList();
        Assert.True(mismatches.Count == 0 && lines.Count == expected.Length,
            "Layouts changed:\n" + string.Join("\n", mismatches.Select(m => $"got {m.First}, pinned {m.Second}")));
    }
}
