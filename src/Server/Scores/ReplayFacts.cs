using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Server.Scores;

/// <summary>
/// What the server reads from a submitted replay before any worker plays it: the file itself (through the
/// game's reader), the attempt's recorded outcome and the score its session started from.
/// </summary>
public sealed record ReplayFacts(ReplayFile Replay, string AttemptId, double StartScore)
{
    /// <summary>Body bytes a replay may inflate to here; the reader's own ceiling is far higher than the server wants to hold.</summary>
    public const int MaxInflatedBytes = 32 << 20;

    /// <summary>The score as the game reports it to a leaderboard: truncated toward zero, within a 64-bit integer.</summary>
    public long WholeScore => Whole(Replay.Outcome.Score);

    public static long Whole(double score) =>
        double.IsNaN(score) ? 0 : score >= long.MaxValue ? long.MaxValue : score <= long.MinValue ? long.MinValue : (long)Math.Truncate(score);

    /// <summary>Reads and checks a replay; null with one sentence saying why it cannot be used.</summary>
    public static ReplayFacts? Read(byte[] bytes, out string? error)
    {
        if (!InflatesWithin(bytes, MaxInflatedBytes))
        {
            error = $"the replay inflates to more than {MaxInflatedBytes >> 20} MB, far beyond any real attempt";
            return null;
        }
        if (ReplayFile.Read(bytes, out error) is not { } replay)
        {
            error = "the replay cannot be read: " + error;
            return null;
        }
        if (replay.GameVersion != ReplayFile.CurrentGameVersion)
        {
            error = $"the replay was recorded by game version {replay.GameVersion}; this server checks version {ReplayFile.CurrentGameVersion}";
            return null;
        }
        if (StoredStartScore(replay, out error) is not { } start)
            return null;
        return new ReplayFacts(replay, Convert.ToHexStringLower(SHA256.HashData(bytes)), start);
    }

    /// <summary>
    /// The score the session's stored settings start it from: what a player could edit. A settings file
    /// the game would read as damaged starts from nothing, and so does a missing one; one whose score
    /// cannot be read is refused rather than guessed.
    /// </summary>
    internal static double? StoredStartScore(ReplayFile replay, out string? error)
    {
        error = null;
        foreach (var (name, bytes) in replay.StoredFiles)
        {
            if (name != DataFolder.SettingsFileName)
                continue;
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object
                    || !doc.RootElement.TryGetProperty("string", out var strings) || strings.ValueKind != JsonValueKind.Object)
                    return 0;
                double? score = StoredNumber(strings, GameManager.Key_CurrentScore);
                double? combo = StoredNumber(strings, GameManager.Key_CurrentCombo);
                if ((strings.TryGetProperty(GameManager.Key_CurrentScore, out _) && score is null)
                    || (strings.TryGetProperty(GameManager.Key_CurrentCombo, out _) && combo is null))
                {
                    error = "the replay's stored score or combo cannot be read";
                    return null;
                }
                // A run starts from nothing with a combo of at most 1 (a game over stores "0" and "1"); a
                // combo carried over only comes with the score of the level that earned it.
                if ((score ?? 0) <= 0 && (combo ?? 1) > 1)
                {
                    error = "the replay's session starts with a combo but no score, which no game leaves behind";
                    return null;
                }
                return score ?? 0;
            }
            catch (JsonException)
            {
                error = "the replay's stored settings cannot be read";
                return null;
            }
        }
        return 0;
    }

    private static double? StoredNumber(JsonElement strings, string key) =>
        strings.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
        && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : null;

    private static bool InflatesWithin(byte[] bytes, int limit)
    {
        if (bytes.Length < ReplayFileHeaderLength)
            return true; // the reader names what is wrong with it
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(bytes, ReplayFileHeaderLength, bytes.Length - ReplayFileHeaderLength), CompressionMode.Decompress);
            var buffer = new byte[81920];
            long total = 0;
            for (int n; (n = deflate.Read(buffer)) > 0;)
            {
                total += n;
                if (total > limit)
                    return false;
            }
            return true;
        }
        catch (InvalidDataException)
        {
            return true; // the reader names what is wrong with it
        }
    }

    // Magic, format version and SHA-256 ahead of the deflated body.
    private const int ReplayFileHeaderLength = 4 + 4 + 32;
}
