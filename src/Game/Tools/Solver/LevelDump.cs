using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Describes a built level as JSON: stages with their offsets, ground, kind and throws, and every ball
/// (value, size, position) and collectable. Used by the --dump-level command and the layout checks.
/// </summary>
public static class LevelDump
{
    /// <summary>
    /// Builds the game scene headless on a fresh in-memory store for level <paramref name="level"/>, with
    /// the named A/B flag on (or none), and returns the level's JSON. Nothing is read from or written to disk.
    /// </summary>
    public static string BuildAndDescribe(int level, string? abFlag)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(LevelManager.Key_CurrentLevel, level);
        // The flag reaches the game the way --ab does in play: through the override manager, for this build only.
        string? previous = ABOverrideManager.RunOverride;
        ABOverrideManager.RunOverride = abFlag;
        try
        {
            var scene = new Scene(settings, GameScene.Build);
            // A zero-length frame runs the first starts (which build the level) and no physics.
            scene.RunFrame(0);
            var pool = PoolManager.Instance!;
            var built = Snapshot(pool);
            // A second of the title screen, as a player sees it: balls laid on a pillar or a hole leave then.
            for (int i = 0; i < SettleFrames; i++)
                scene.RunFrame(1.0 / 60.0);
            return Describe(pool, built);
        }
        finally
        {
            ABOverrideManager.RunOverride = previous;
        }
    }

    private const int SettleFrames = 60;

    /// <summary>Each stage's balls as built, with their positions before any physics ran.</summary>
    private static List<List<(PoolBall Ball, Vec3 Position)>> Snapshot(PoolManager pool) =>
        pool.LevelStages.Select(s => s.BallsInStage.Select(b => (b, b.Transform.Position)).ToList()).ToList();

    public static string Describe(PoolManager pool) => Describe(pool, Snapshot(pool));

    /// <summary>
    /// Writes the level with the balls as <paramref name="built"/> lists them; a ball that has since left
    /// its stage before play is marked "removed".
    /// </summary>
    private static string Describe(PoolManager pool, List<List<(PoolBall Ball, Vec3 Position)>> built)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("level", LevelManager.Instance?.CurrentLevel ?? 0);
            w.WriteNumber("shownLevel", (LevelManager.Instance?.CurrentLevel ?? 0) + 1L);
            w.WriteNumber("stages", pool.StagesInLevel);
            w.WriteNumber("totalThrows", pool.TotalMoves);
            w.WriteStartArray("stageList");
            for (int i = 0; i < pool.LevelStages.Count; i++)
            {
                var stage = pool.LevelStages[i];
                w.WriteStartObject();
                w.WriteNumber("index", i);
                WriteVec(w, "offset", stage.Transform.Position);
                w.WriteString("kind", stage.Kind);
                w.WriteString("content", stage.Content);
                w.WriteString("ground", stage.StageGround?.Name.Replace("(Clone)", "", StringComparison.Ordinal) ?? "");
                w.WriteNumber("throws", stage.ThrowCount);
                w.WriteStartArray("balls");
                foreach (var (b, position) in i < built.Count ? built[i] : new List<(PoolBall, Vec3)>())
                {
                    w.WriteStartObject();
                    w.WriteNumber("value", b.CurrentValue);
                    w.WriteNumber("size", b.Size);
                    WriteVec(w, "position", position);
                    if (stage.RemovedBeforePlay.Contains(b))
                        w.WriteBoolean("removed", true);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("collectables");
                foreach (var p in stage.PickablesInStage)
                {
                    w.WriteStartObject();
                    w.WriteNumber("size", p.Size);
                    WriteVec(w, "position", p.Transform.Position);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>A short hash of a level's description, to pin layouts in tests.</summary>
    public static string Hash(string description) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(description)))[..16];

    private static void WriteVec(Utf8JsonWriter w, string name, Vec3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
