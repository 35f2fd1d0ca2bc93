/*
 * Launches the game twice in a real window against one private cache folder and follows the record
 * kept under quellor/jit. The first launch has to leave one record with its note; the test then
 * damages that record on disk, and the second launch has to draw a frame, exit with 0 and put
 * different bytes in its place. The launches share nothing but the cache folder, so their order
 * matters.
 */
namespace Quellor.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class JitProfileWindowTests
{
    [SkippableFact]
    public void ALaunchKeepsOneRecordForTheNext_ADamagedRecordIsReplacedAndTheGameStillStarts()
    {
        GameProcess.SkipUnlessX11Platform();
        string cache = Path.Combine(Path.GetTempPath(), "quellor-jit-tests", Guid.NewGuid().ToString("N"));
        // Both launches get the same fresh folder, so the record found below is one they wrote and
        // not one from the user's own cache.
        var environment = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cache };
        string records = Path.Combine(cache, "quellor", "jit");
        try
        {
            using (var first = new GameProcess { ExtraEnvironment = environment }.AnswerConsent())
            {
                var result = first.RunWithDisplay("--frames", "1");
                Assert.True(result.ExitCode == 0, result.ToString());
            }
            // One record, moved into place whole, and its note: no launch's own copy is left beside it.
            string kept = Assert.Single(Directory.GetFiles(records, "*.jitprofile"));
            // The directory listing has no promised order; sorted ordinally, the record comes
            // before its note because its name is a prefix of the note's.
            Assert.Equal([kept, kept + ".note"], Directory.GetFiles(records).Order(StringComparer.Ordinal));
            Assert.EndsWith(".jitprofile", kept, StringComparison.Ordinal);
            Assert.True(new FileInfo(kept).Length > 1000, $"the record holds only {new FileInfo(kept).Length} bytes");

            // A record cut short with garbage after it, as a full disk or a crash while writing could leave it.
            byte[] damaged = [.. File.ReadAllBytes(kept).Take(200), .. Enumerable.Repeat((byte)0xFF, 3000)];
            File.WriteAllBytes(kept, damaged);
            using (var second = new GameProcess { ExtraEnvironment = environment }.AnswerConsent())
            {
                string shot = Path.Combine(second.DataDir, "shot.png");
                var result = second.RunWithDisplay("--frames", "2", "--screenshot", shot);
                Assert.True(result.ExitCode == 0, result.ToString());
                Assert.True(File.Exists(shot), "no frame was drawn\n" + result);
            }
            Assert.Equal([kept, kept + ".note"], Directory.GetFiles(records).Order(StringComparer.Ordinal));
            // Bytes are compared, not times: a launch that left the 3200 damaged bytes alone would
            // fail here.
            Assert.NotEqual(damaged, File.ReadAllBytes(kept));
        }
        finally
        {
            if (Directory.Exists(cache))
                Directory.Delete(cache, recursive: true);
        }
    }
}
