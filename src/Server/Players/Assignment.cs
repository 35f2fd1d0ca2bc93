using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Quellor.Server.Storage;

namespace Quellor.Server.Players;

/// <summary>
/// Which A/B flag an install gets. Each flag puts the install in one of 10,000 buckets by a hash of the
/// install id and the flag's name; the flag is a candidate when the bucket lies under its rollout. The
/// same install always lands in the same buckets, so raising a rollout only adds installs and lowering it
/// only removes some. The game allows one flag at a time: among several candidates a hash of the install
/// id alone picks one, so it too stays put while the rollouts do.
/// </summary>
public static class Assignment
{
    public static int Bucket(string installId, string flag)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(installId + ":" + flag), hash);
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(hash) % 10_000);
    }

    /// <summary>The flag that is on for the install, or null for none.</summary>
    public static string? Pick(string installId, IReadOnlyList<FlagRollout> flags)
    {
        var candidates = new List<string>(flags.Count);
        foreach (var f in flags)
        {
            if (Bucket(installId, f.Name) < f.Rollout * 100)
                candidates.Add(f.Name);
        }
        return candidates.Count switch
        {
            0 => null,
            1 => candidates[0],
            _ => candidates[Bucket(installId, "") % candidates.Count],
        };
    }
}
