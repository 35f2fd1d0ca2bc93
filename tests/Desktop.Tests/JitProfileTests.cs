namespace Quellor.Desktop.Tests;

public sealed class JitProfileTests
{
    [Fact]
    public void ABotRunRewritesTheRecordOnlyWhenItGoesFurtherOrTheRecordIsNotTheOneItsNoteDescribes()
    {
        string cache = Path.Combine(Path.GetTempPath(), "quellor-jit-tests", Guid.NewGuid().ToString("N"));
        var environment = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cache };
        string records = Path.Combine(cache, "quellor", "jit");
        var folders = new List<string>();
        string Run(int attempts)
        {
            string dataDir = Path.Combine(cache, "data" + folders.Count);
            folders.Add(dataDir);
            var result = GameProcess.RunBareWith(environment, "--headless", "--autoplay", "--attempts", attempts.ToString(), "--data-dir", dataDir);
            Assert.True(result.ExitCode == 0, result.ToString());
            string kept = Assert.Single(Directory.GetFiles(records, "*.jitprofile"));
            // Nothing of a launch's own is left beside the record and its note.
            Assert.Equal([kept, kept + ".note"], Directory.GetFileSystemEntries(records).Order(StringComparer.Ordinal));
            return kept;
        }
        (byte[] Bytes, DateTime Written) State(string kept) => (File.ReadAllBytes(kept), File.GetLastWriteTimeUtc(kept));
        try
        {
            string kept = Run(1);
            var first = State(kept);
            Assert.True(first.Bytes.Length > 1000, $"the record holds only {first.Bytes.Length} bytes");

            // A run like the one that wrote it plays it back and leaves it as it is.
            Run(1);
            var again = State(kept);
            Assert.Equal(first.Written, again.Written);
            Assert.Equal(first.Bytes, again.Bytes);

            // A run of more attempts meets code the record lacks and keeps its own, however busy the machine.
            Run(10);
            var longer = State(kept);
            Assert.NotEqual(first.Written, longer.Written);
            Assert.True(longer.Bytes.Length > first.Bytes.Length, $"{longer.Bytes.Length} bytes after {first.Bytes.Length}");

            // A record its note does not describe (here cut short) is replaced by the next run, however short.
            File.WriteAllBytes(kept, longer.Bytes[..200]);
            Run(1);
            Assert.True(new FileInfo(kept).Length > 1000, $"the record holds only {new FileInfo(kept).Length} bytes");

            // A FIFO in the note's place is neither read nor written through (either would hold the run up): it is replaced.
            if (!OperatingSystem.IsWindows())
            {
                File.Delete(kept + ".note");
                GameProcess.RunTool("mkfifo", kept + ".note");
                Run(1);
                Assert.Null(Quellor.Engine.FileKind.DescribeSpecial(kept + ".note"));
            }
        }
        finally
        {
            if (Directory.Exists(cache))
                Directory.Delete(cache, recursive: true);
        }
    }
}
