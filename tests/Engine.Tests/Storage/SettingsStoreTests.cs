/*
 * Exercises a settings store that holds typed values in memory and writes them as JSON on Flush,
 * and the resolver that picks the data folder. Many store tests write through one instance, or
 * plant raw content at FilePath, and then construct another, because the constructor does the
 * loading. Log.Capture is opened just before the steps whose messages count. Store tests work in a
 * temp folder of their own that Dispose removes. The folder tests change process-wide environment
 * variables, so they belong to a collection that does not run in parallel, and they put the saved
 * values back afterwards.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quellor.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so the
    /// GUID keeps files of one case out of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quellor-settings-tests", Guid.NewGuid().ToString("N"));

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// Kept copies and the temp file are named by adding a suffix to this whole path, so they land
    /// beside it, as in settings.json.damaged.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Flush_ThenNewInstance_RoundTripsEveryKindExactly()
    {
        // The quote, line feed, tab and backslash need care in JSON text, so this value shows that
        // escaping is undone exactly on load.
        const string tricky = "say \"hi\"\nline two\t\\ end";
        const string unicode = "Grüße ✓ 🎲 日本";
        var store = new SettingsStore(FilePath);
        store.SetInt("negative", -42);
        store.SetInt("min", int.MinValue);
        // JSON has no number for NaN or the infinities, so these values survive only because the
        // store writes floats as strings.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetFloat("negZero", -0f);
        store.SetFloat("tenth", 0.1f);
        store.SetFloat("tiny", float.Epsilon);
        store.SetString("tricky", tricky);
        store.SetString("unicode", unicode);
        store.SetString("empty", "");
        store.Flush();

        // Opened after the flush, so the check for no log lines covers the load.
        using var cap = Log.Capture();
        var loaded = new SettingsStore(FilePath);

        Assert.Empty(cap.Lines);
        Assert.Equal(-42, loaded.GetInt("negative"));
        Assert.Equal(int.MinValue, loaded.GetInt("min"));
        Assert.True(float.IsNaN(loaded.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, loaded.GetFloat("inf"));
        // -0f equals 0f under ordinary comparison, so the bits are compared. The default of 1
        // makes a missing key fail here instead of passing as a zero.
        Assert.Equal(BitConverter.SingleToUInt32Bits(-0f), BitConverter.SingleToUInt32Bits(loaded.GetFloat("negZero", 1f)));
        Assert.Equal(0.1f, loaded.GetFloat("tenth"));
        Assert.Equal(float.Epsilon, loaded.GetFloat("tiny"));
        Assert.Equal(tricky, loaded.GetString("tricky"));
        Assert.Equal(unicode, loaded.GetString("unicode"));
        // The non-empty default tells a stored empty string from a missing key.
        Assert.Equal("", loaded.GetString("empty", "default"));
        // Keys merges the ints, floats and strings into one ordinal list: negZero comes before
        // negative because 'Z' sorts before 'a'.
        Assert.Equal(["empty", "inf", "min", "nan", "negZero", "negative", "tenth", "tiny", "tricky", "unicode"], loaded.Keys);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restore_ReplacesEveryValueWithTheSnapshots_OrLeavesThemWhenItCannotBeRead(bool readable)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("level", 7);
        store.SetFloat("ratio", -0f);
        store.SetString("name", "a\"b");
        byte[] snapshot = store.Snapshot();
        store.SetInt("level", 8);
        store.SetInt("added later", 1);

        // The unreadable bytes are valid JSON with the wrong format name. Restore must then return
        // false and leave level at 8 and the added key in place. A good snapshot replaces the
        // contents and does not merge: level goes back to 7 and the added key is gone.
        bool restored = store.Restore(readable ? snapshot : "{\"format\": \"other\"}"u8.ToArray());

        Assert.Equal(readable, restored);
        Assert.Equal(readable ? 7 : 8, store.GetInt("level"));
        Assert.Equal(!readable, store.HasKey("added later"));
        // Neither ratio nor name changed after the snapshot, so the same values are expected
        // whether or not the restore took place.
        Assert.Equal(BitConverter.SingleToUInt32Bits(-0f), BitConverter.SingleToUInt32Bits(store.GetFloat("ratio", 1f)));
        Assert.Equal("a\"b", store.GetString("name"));
    }

    [Fact]
    public void File_IsOurFormatWithFloatsAsStringsAndKeysInOrdinalOrder()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("B", 2);
        store.SetFloat("f", float.PositiveInfinity);
        store.SetString("s", "x");
        store.Flush();

        // Reads the raw text and not through a store, since a renamed field that writer and reader
        // agree on would still pass a round trip.
        string text = File.ReadAllText(FilePath, Encoding.UTF8);
        using var doc = JsonDocument.Parse(text);
        JsonElement root = doc.RootElement;

        Assert.Equal("quellor-settings", root.GetProperty("format").GetString());
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        // Ordinal: upper case sorts before lower case.
        Assert.Equal(["B", "a"], root.GetProperty("int").EnumerateObject().Select(p => p.Name));
        Assert.Equal("Infinity", root.GetProperty("float").GetProperty("f").GetString());
        Assert.Equal("x", root.GetProperty("string").GetProperty("s").GetString());
    }

    [Fact]
    public void Values_ArePerType_AndSettingAnotherTypeReplaces()
    {
        var store = SettingsStore.InMemory();
        store.SetFloat("volume", 0.75f);

        // A getter finds only values of its own type, so the stored float is a miss for the int,
        // string and bool getters and each returns its default.
        Assert.Equal(7, store.GetInt("volume", 7));
        Assert.Equal("none", store.GetString("volume", "none"));
        Assert.False(store.GetBool("volume"));
        Assert.Equal(0.75f, store.GetFloat("volume"));

        // A key holds one value of one type: storing the string drops the float, and Keys lists
        // volume once.
        store.SetString("volume", "loud");

        Assert.Equal(-1f, store.GetFloat("volume", -1f));
        Assert.Equal("loud", store.GetString("volume"));
        Assert.Equal(["volume"], store.Keys);
    }

    /// <summary>
    /// Each row's default is the opposite of the expected result, so an answer that merely fell
    /// back to the default would fail. A stored 2 gives false, even with a default of true.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void GetBool_IsTrueOnlyForStoredOne(int stored, bool defaultValue, bool expected)
    {
        var store = SettingsStore.InMemory();
        store.SetInt("flag", stored);

        Assert.Equal(expected, store.GetBool("flag", defaultValue));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetBool_MissingKey_GivesDefault(bool defaultValue)
    {
        Assert.Equal(defaultValue, SettingsStore.InMemory().GetBool("missing", defaultValue));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SetBool_StoresOneOrZero(bool value, int expected)
    {
        var store = SettingsStore.InMemory();
        store.SetBool("flag", value);

        // 99 is neither stored form, so a key that was not written cannot pass for a stored 0.
        Assert.Equal(expected, store.GetInt("flag", 99));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_AreWrittenOnFlush()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("keep", 1);
        store.SetFloat("drop", 2f);
        store.SetString("other", "x");
        store.Flush();

        store.DeleteKey("drop");
        // Deleting an absent key must be harmless and must not hold back the pending removal of
        // drop.
        store.DeleteKey("never there");
        store.Flush();
        var afterDelete = new SettingsStore(FilePath);

        Assert.False(afterDelete.HasKey("drop"));
        Assert.True(afterDelete.HasKey("keep"));
        Assert.True(afterDelete.HasKey("other"));

        afterDelete.DeleteAll();
        afterDelete.Flush();

        // A fresh instance reads the file, so the empty list comes from disk and not from the
        // memory of the store that was cleared.
        Assert.Empty(new SettingsStore(FilePath).Keys);
    }

    [Fact]
    public void Flush_WritesOnlyWhenSomethingChanged()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.Flush();
        // With the file gone, any write becomes visible: a flush that writes brings the file back,
        // and one that skips leaves it missing.
        File.Delete(FilePath);

        store.Flush();
        Assert.False(File.Exists(FilePath));

        // Setting the value already held is no change, so the store stays clean and the flush
        // after it has nothing to write.
        store.SetInt("a", 1);
        store.Flush();
        Assert.False(File.Exists(FilePath));

        store.SetInt("a", 2);
        store.Flush();
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void Flush_CreatesMissingFolders()
    {
        // Neither folder exists yet. Constructing a store on such a path must succeed, and Flush
        // must make the whole chain of folders before it writes.
        string nested = Path.Combine(_dir, "one", "two", "settings.json");
        var store = new SettingsStore(nested);
        store.SetInt("a", 5);
        store.Flush();

        Assert.Equal(5, new SettingsStore(nested).GetInt("a"));
    }

    /// <summary>
    /// Each row is a name for the test output and a content that must be rejected as a whole.
    /// Header places its arguments as raw JSON, so the version text row becomes
    /// {"format":"quellor-settings","version":"1","int":{"a":1}}. The tail has to bring the closing
    /// brace of the root object, which is why a custom tail ends in two braces.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "random bytes", [0xFF, 0xFE, 0x00, 0x13, 0x80, 0xC3, 0x28, 0x7B, 0x22, 0x9F] },
        { "empty file", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\"format\":\"quellor-settings\",\"version\":1,\"int\":{\"a\":1") },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "wrong format", Encoding.UTF8.GetBytes("{\"format\":\"other-game\",\"version\":1,\"int\":{\"a\":1}}") },
        { "no format", Encoding.UTF8.GetBytes("{\"int\":{\"a\":1}}") },
        { "future version", Encoding.UTF8.GetBytes("{\"format\":\"quellor-settings\",\"version\":2,\"int\":{\"a\":1}}") },
        // Header fields of the wrong JSON type: reading one as a string or a number must not throw out of the store.
        { "format a number", Header("1", "1") },
        { "format true", Header("true", "1") },
        { "format null", Header("null", "1") },
        { "format an array", Header("[\"quellor-settings\"]", "1") },
        { "format an object", Header("{\"name\":\"quellor-settings\"}", "1") },
        { "version text", Header("\"quellor-settings\"", "\"1\"") },
        { "version true", Header("\"quellor-settings\"", "true") },
        { "version null", Header("\"quellor-settings\"", "null") },
        { "version a fraction", Header("\"quellor-settings\"", "1.5") },
        { "version an array", Header("\"quellor-settings\"", "[1]") },
        // A good entry is read before the key that is not UTF-8: none of the file's values may stay.
        { "key not UTF-8", [.. Header("\"quellor-settings\"", "1", "\"int\":{\"a\":1,\""), 0xFF, .. "\":2}}"u8] },
    };

    /// <summary>A file with these raw JSON values for "format" and "version", then <paramref name="tail"/> (by default an int section holding "a").</summary>
    private static byte[] Header(string format, string version, string? tail = null) =>
        Encoding.UTF8.GetBytes($"{{\"format\":{format},\"version\":{version},{tail ?? "\"int\":{\"a\":1}}"}");

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Load_DamagedFile_GivesDefaultsOneWarningAndKeepsTheOriginal(string kind, byte[] content)
    {
        // The name only labels the row in the test output; discarding it marks the parameter as
        // used.
        _ = kind;
        // The first copy name is taken beforehand, so the store has to go on to .damaged.1 and
        // leave the older copy alone.
        string older = FilePath + ".damaged";
        string damaged = FilePath + ".damaged.1";
        File.WriteAllBytes(older, Encoding.UTF8.GetBytes("an older damaged file"));
        File.WriteAllBytes(FilePath, content);

        using var cap = Log.Capture();
        var store = new SettingsStore(FilePath);

        // Where a row has an int section it stores a as 1, so getting 9 shows that nothing of the
        // rejected file was kept.
        Assert.Equal(9, store.GetInt("a", 9));
        Assert.Empty(store.Keys);
        string warning = Assert.Single(cap.Warnings);
        Assert.Contains(FilePath, warning);
        Assert.Contains(damaged, warning);
        // Lines holds messages of every level, so together with the check above this allows the
        // one warning and nothing else.
        Assert.Single(cap.Lines);
        Assert.Equal(damaged, store.KeptCopyPath);
        Assert.Equal(content, File.ReadAllBytes(damaged));
        // Moved, not copied: nothing of ours is in the file's place until the next flush.
        Assert.False(File.Exists(FilePath));

        store.SetInt("a", 3);
        store.Flush();
        var reloaded = new SettingsStore(FilePath);

        Assert.Equal(3, reloaded.GetInt("a"));
        // The capture is still open, so this also shows that the flush and the reload of the
        // rewritten file logged no further warning.
        Assert.Single(cap.Warnings);
        Assert.Equal(content, File.ReadAllBytes(damaged));
        Assert.Equal("an older damaged file", File.ReadAllText(older));
    }

    /// <summary>
    /// Names are tried in the order .damaged, .damaged.1, .damaged.2 and so on, and the first
    /// unused one wins. A gap is therefore filled: with .damaged and .damaged.2 taken, the copy
    /// becomes .damaged.1.
    /// </summary>
    [Theory]
    [InlineData(new string[0], ".damaged")]
    [InlineData(new[] { ".damaged", ".damaged.1", ".damaged.2" }, ".damaged.3")]
    [InlineData(new[] { ".damaged", ".damaged.2" }, ".damaged.1")]
    public void Load_DamagedFile_TakesTheFirstFreeCopyNameAndOverwritesNoCopy(string[] taken, string expected)
    {
        foreach (string suffix in taken)
        {
            // Each planted copy contains its own suffix, so the loop at the end notices one that
            // was overwritten or swapped with another.
            File.WriteAllText(FilePath + suffix, "kept " + suffix);
        }

        File.WriteAllText(FilePath, "damage");
        var store = new SettingsStore(FilePath);

        Assert.Equal(FilePath + expected, store.KeptCopyPath);
        Assert.Equal("damage", File.ReadAllText(FilePath + expected));
        foreach (string suffix in taken)
        {
            Assert.Equal("kept " + suffix, File.ReadAllText(FilePath + suffix));
        }
    }

    [Fact]
    public void Load_TwoDamagedFilesInARow_KeepsBoth()
    {
        File.WriteAllText(FilePath, "first damage");
        // Loading moves the damage to .damaged, and the flush puts a valid file in its place. The
        // next line damages that one, and the second load finds .damaged taken and uses
        // .damaged.1.
        new SettingsStore(FilePath).Flush();
        File.WriteAllText(FilePath, "second damage");
        new SettingsStore(FilePath).Flush();

        Assert.Equal("first damage", File.ReadAllText(FilePath + ".damaged"));
        Assert.Equal("second damage", File.ReadAllText(FilePath + ".damaged.1"));
        Assert.Empty(new SettingsStore(FilePath).Keys);
    }

    [Fact]
    public void Load_DamagedFile_NextFlushWritesAValidFileEvenWithoutChanges()
    {
        File.WriteAllText(FilePath, "not json");
        var store = new SettingsStore(FilePath);
        Assert.False(File.Exists(FilePath));

        // Nothing was set, yet this flush must write: moving the damaged file away leaves the
        // store with unsaved state, unlike a new store on a path that had no file.
        store.Flush();

        // The flush itself wrote it: read the file as it is on disk, not through a store.
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath)))
        {
            Assert.Equal(SettingsStore.FormatName, doc.RootElement.GetProperty("format").GetString());
        }

        using var cap = Log.Capture();
        Assert.Empty(new SettingsStore(FilePath).Keys);
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void Load_SomeBadEntries_KeepsTheGoodOnesAndWarnsOnceListingTheBad()
    {
        // The bad ints are a string, a value above int's largest (2147483647) and a fraction. The
        // bad floats are malformed text, an object, and 1e50 as text and as a bare number, where
        // float ends near 3.4e38. The string section holds a number. A bad entry costs only
        // itself, whereas a bad header rejects the whole file.
        const string original = """
            {"format":"quellor-settings","version":1,
             "int":{"good":3,"asText":"4","tooBig":1e20,"fraction":1.5},
             "float":{"speed":"2.5","garbled":"2.5.1","nested":{},"huge":"1e50","hugeNumber":1e50},
             "string":{"name":"Ada","number":5}}
            """;
        File.WriteAllText(FilePath, original);

        using var cap = Log.Capture();
        var store = new SettingsStore(FilePath);

        Assert.Equal(3, store.GetInt("good"));
        Assert.Equal(2.5f, store.GetFloat("speed"));
        Assert.Equal("Ada", store.GetString("name"));
        Assert.Equal(["good", "name", "speed"], store.Keys);
        string warning = Assert.Single(cap.Warnings);
        foreach (string bad in new[] { "asText", "tooBig", "fraction", "garbled", "nested", "huge", "hugeNumber", "number" })
        {
            Assert.Contains(bad, warning);
        }

        // The dropped entries' own text survives in the kept copy, and the rewrite leaves them out.
        string kept = FilePath + ".damaged";
        Assert.Equal(kept, store.KeptCopyPath);
        Assert.Contains(kept, warning);
        // Copied, not moved: the good entries stay on disk as they were until the next flush.
        Assert.Equal(original, File.ReadAllText(FilePath));
        // Going from 3 to 4 gives the flush a change to write, so the file is rebuilt from the
        // good entries while the kept copy stays as it was.
        store.SetInt("good", 4);
        store.Flush();
        Assert.Equal(original, File.ReadAllText(kept));
        Assert.DoesNotContain("tooBig", File.ReadAllText(FilePath));
        Assert.Equal(["good", "name", "speed"], new SettingsStore(FilePath).Keys);
    }

    [Theory]
    [InlineData("int", "[1]")]
    [InlineData("float", "\"2.5\"")]
    [InlineData("string", "5")]
    public void Load_ASectionThatIsNoObject_IsDroppedAndTheOtherSectionsLoad(string section, string value)
    {
        // Each section starts out valid with one key named after the section's first letter; the
        // tested section is then overwritten with a value that is not an object.
        var sections = new Dictionary<string, string> { ["int"] = "{\"i\":1}", ["float"] = "{\"f\":\"0.5\"}", ["string"] = "{\"s\":\"x\"}" };
        sections[section] = value;
        File.WriteAllText(FilePath, "{\"format\":\"quellor-settings\",\"version\":1," + string.Join(",", sections.Select(p => $"\"{p.Key}\":{p.Value}")) + "}");

        using var cap = Log.Capture();
        var store = new SettingsStore(FilePath);

        // The key to leave out is the first letter of the section: for "int" that is i, so f and s
        // remain. The array is already in the ordinal order that Keys uses.
        string[] expected = new[] { "f", "i", "s" }.Where(k => k != section[..1]).ToArray();
        Assert.Equal(expected, store.Keys);
        Assert.Contains($"{section} (not an object)", Assert.Single(cap.Warnings));
        Assert.Equal(FilePath + ".damaged", store.KeptCopyPath);
    }

    [Fact]
    public void Load_AFileWithoutSomeSections_LoadsQuietlyAndKeepsNoCopy()
    {
        File.WriteAllText(FilePath, "{\"format\":\"quellor-settings\",\"version\":1,\"string\":{\"s\":\"x\"}}");

        using var cap = Log.Capture();
        var store = new SettingsStore(FilePath);

        // An absent section counts as empty and not as damage, so there is neither a warning nor a
        // kept copy, unlike a section of the wrong JSON type.
        Assert.Equal("x", store.GetString("s"));
        Assert.Empty(cap.Lines);
        Assert.Null(store.KeptCopyPath);
    }

    /// <summary>
    /// Each action repeats a value that the theory below stores first, or deletes a key it never
    /// stores, so the two must be changed together. The NaN row matters because NaN is not equal to
    /// itself under ==; such a test would see a change on each set.
    /// </summary>
    public static TheoryData<string, Action<SettingsStore>> ChangesNothing => new()
    {
        { "the same int", s => s.SetInt("i", 1) },
        { "the same float", s => s.SetFloat("f", 0f) },
        { "the same NaN", s => s.SetFloat("nan", float.NaN) },
        { "the same string", s => s.SetString("s", "x") },
        { "a missing key deleted", s => s.DeleteKey("missing") },
    };

    [Theory]
    [MemberData(nameof(ChangesNothing))]
    public void Flush_AfterASetThatChangesNothing_WritesNothing_AndAfterOneThatDoes_Writes(string kind, Action<SettingsStore> unchanged)
    {
        _ = kind;
        var store = new SettingsStore(FilePath);
        store.SetInt("i", 1);
        store.SetFloat("f", 0f);
        store.SetFloat("nan", float.NaN);
        store.SetString("s", "x");
        store.Flush();
        File.Delete(FilePath);

        unchanged(store);
        store.Flush();
        Assert.False(File.Exists(FilePath));

        // Floats compare by their bits: -0 is a change from 0.
        store.SetFloat("f", -0f);
        store.Flush();
        Assert.Equal(BitConverter.SingleToUInt32Bits(-0f), BitConverter.SingleToUInt32Bits(new SettingsStore(FilePath).GetFloat("f", 1f)));
    }

    [Fact]
    public void DeleteAll_OnAnEmptyStore_WritesNothing()
    {
        var store = new SettingsStore(FilePath);
        // The store holds no keys, so clearing it changes nothing. On a store with keys, DeleteAll
        // does lead to a write.
        store.DeleteAll();
        store.Flush();

        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Restore_IsWrittenByTheNextFlush()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("level", 7);
        byte[] snapshot = store.Snapshot();
        store.SetInt("level", 8);
        // Puts 8 on disk and leaves the store clean, so the later flush writes only if Restore
        // itself counts as a change; otherwise the file would still say 8.
        store.Flush();

        Assert.True(store.Restore(snapshot));
        store.Flush();

        Assert.Equal(7, new SettingsStore(FilePath).GetInt("level"));
    }

    [Fact]
    public void SetString_Null_IsRefused()
    {
        var store = SettingsStore.InMemory();

        Assert.Throws<ArgumentNullException>(() => store.SetString("name", null!));
        // The null has to be refused before anything is stored, so the key must not exist
        // afterwards.
        Assert.False(store.HasKey("name"));
    }

    [Fact]
    public void Load_AGoodFile_KeepsNoCopy()
    {
        var first = new SettingsStore(FilePath);
        first.SetInt("a", 1);
        first.Flush();

        var store = new SettingsStore(FilePath);
        store.SetInt("a", 2);
        store.Flush();

        Assert.Null(store.KeptCopyPath);
        // Listing the whole folder shows that two flushes and a load left neither a kept copy nor
        // a temp file beside the settings.
        Assert.Equal([FilePath], Directory.GetFiles(_dir));
    }

    [Fact]
    public void Load_LeftoverTempFromInterruptedWrite_IsDeletedAndTheRealFileLoads()
    {
        var first = new SettingsStore(FilePath);
        first.SetString("name", "good");
        first.Flush();
        // Stands in the place a write uses before its result becomes the real file. No flush
        // follows the second load, so its removal has to come from the constructor.
        File.WriteAllBytes(FilePath + ".tmp", [0x7B, 0x22, 0x66, 0x00, 0xFF]);

        using var cap = Log.Capture();
        var store = new SettingsStore(FilePath);

        Assert.Equal("good", store.GetString("name"));
        Assert.Equal(0, cap.Count(LogLevel.Warning));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Flush_UnderCommaDecimalCulture_WritesAndReadsInvariantText()
    {
        // The test project runs with invariant globalization, so build a comma-decimal culture by hand.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Under this culture 1.5 would be formatted as "1,5", and "1.5" could be parsed with the
        // dot as a group separator. Both writing and reading must therefore ignore the current
        // culture.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo original = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = comma;
            var store = new SettingsStore(FilePath);
            store.SetFloat("scale", 1.5f);
            // The double goes into the string section as text, so the file holds "2.25" in quotes,
            // just as the float appears as "1.5".
            store.SetDoubleString("best", 2.25);
            store.Flush();

            string text = File.ReadAllText(FilePath);
            Assert.Contains("\"1.5\"", text);
            Assert.Contains("\"2.25\"", text);
            Assert.DoesNotContain("1,5", text);

            var loaded = new SettingsStore(FilePath);
            Assert.Equal(1.5f, loaded.GetFloat("scale"));
            Assert.Equal(2.25, loaded.GetDoubleString("best", 0));
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assertion throws;
            // later code there would otherwise format with commas.
            CultureInfo.CurrentCulture = original;
        }
    }

    /// <summary>
    /// NaN and -Infinity parse as doubles but are not finite, so they are refused too. "1,5" must
    /// not pass either: a parser that allows group separators would read it as 15.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("NaN")]
    [InlineData("-Infinity")]
    [InlineData("1,5")]
    public void GetDoubleString_NotAFiniteNumber_GivesDefaultAndOneWarning(string stored)
    {
        var store = SettingsStore.InMemory();
        store.SetString("best", stored);

        using var cap = Log.Capture();
        double value = store.GetDoubleString("best", 12.5);

        Assert.Equal(12.5, value);
        Assert.Equal([$"Stored value of best is not a number: {stored}; using 12.5"], cap.Warnings);
        Assert.Single(cap.Lines);
    }

    /// <summary>
    /// These need the full precision of a double: 0.30000000000000004 cut to 15 digits would come
    /// back as 0.3, a different value, and 5e-324 is the smallest positive double.
    /// </summary>
    [Theory]
    [InlineData(0.30000000000000004)]
    [InlineData(123456789.12345679)]
    [InlineData(-1e300)]
    [InlineData(5e-324)]
    public void DoubleString_RoundTripsExactlyThroughTheFile(double value)
    {
        var store = new SettingsStore(FilePath);
        store.SetDoubleString("score", value);
        store.Flush();

        Assert.Equal(value, new SettingsStore(FilePath).GetDoubleString("score", 0));
    }

    [Fact]
    public void GetDoubleString_MissingOrOtherType_GivesDefaultQuietly()
    {
        var store = SettingsStore.InMemory();
        // GetDoubleString looks only at string values, so this int is treated as absent and is not
        // converted to 4. A warning is kept for a string that is present but unusable.
        store.SetInt("count", 4);

        using var cap = Log.Capture();

        Assert.Equal(1.5, store.GetDoubleString("missing", 1.5));
        Assert.Equal(1.5, store.GetDoubleString("count", 1.5));
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void Flush_IoFailure_LogsOneErrorKeepsValuesAndRetriesLater()
    {
        // A plain file where the folder should be makes every write fail.
        string blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        // The path runs through the plain file as if it were a folder, so the folder can neither
        // be found nor created.
        string path = Path.Combine(blocker, "settings.json");
        var store = new SettingsStore(path);
        store.SetInt("a", 4);

        using var cap = Log.Capture();
        store.Flush();

        Assert.Single(cap.Errors);
        Assert.Equal(4, store.GetInt("a"));
        Assert.Equal(1, store.FailedFlushes);

        File.Delete(blocker);
        // No value was set since the failure, so this writes only because a failed flush leaves
        // the store's changes marked as unsaved.
        store.Flush();

        Assert.Single(cap.Errors);
        Assert.Equal(4, new SettingsStore(path).GetInt("a"));
        // A later success does not hide that a save was lost for a while.
        Assert.Equal(1, store.FailedFlushes);
    }

    [Fact]
    public void InMemory_FlushWritesNothing()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("a", 1);
        store.Flush();

        Assert.Equal("", store.FilePath);
        // The constructor leaves this folder empty, so any entry here would have come from the
        // flush.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir));
    }
}

/// <summary>
/// The class needs no body: xUnit reads the attribute, and the tests join through the same name.
/// Turning parallel runs off keeps other collections from seeing the changed variables.
/// </summary>
[CollectionDefinition(nameof(EnvironmentCollection), DisableParallelization = true)]
public sealed class EnvironmentCollection;

/// <summary>These change process environment variables, so they run alone.</summary>
[Collection(nameof(EnvironmentCollection))]
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quellor-datafolder-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read while the instance is built, before the test body changes anything. An unset variable
    /// gives null, and setting null in Dispose removes it again.
    /// </summary>
    private readonly string? _savedDataDir = Environment.GetEnvironmentVariable("QUELLOR_DATA_DIR");
    private readonly string? _savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _savedHome = Environment.GetEnvironmentVariable("HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("QUELLOR_DATA_DIR", _savedDataDir);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _savedXdg);
        Environment.SetEnvironmentVariable("HOME", _savedHome);
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Resolve_CommandLineBeatsEnvironment_AndIsCreated()
    {
        string fromCommandLine = Path.Combine(_dir, "cli");
        Environment.SetEnvironmentVariable("QUELLOR_DATA_DIR", Path.Combine(_dir, "env"));

        Assert.Equal(fromCommandLine, DataFolder.Resolve(fromCommandLine));
        Assert.True(Directory.Exists(fromCommandLine));
        // Only the winning folder may be created; the losing candidate must leave no trace on
        // disk.
        Assert.False(Directory.Exists(Path.Combine(_dir, "env")));
    }

    /// <summary>
    /// Null, empty and blank text all count as no command-line choice, so each row falls through to
    /// the environment variable.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Resolve_NoCommandLine_UsesEnvironmentVariable(string? commandLine)
    {
        string fromEnvironment = Path.Combine(_dir, "env");
        Environment.SetEnvironmentVariable("QUELLOR_DATA_DIR", fromEnvironment);

        Assert.Equal(fromEnvironment, DataFolder.Resolve(commandLine));
        Assert.True(Directory.Exists(fromEnvironment));
    }

    [Fact]
    public void Resolve_NothingGivenOnLinux_UsesXdgDataHome()
    {
        if (!OperatingSystem.IsLinux())
        {
            // The per-user layout checked here is the Linux one; other systems use fixed folders.
            return;
        }

        // Takes the higher-ranked source out of play; a value already set on the machine would
        // otherwise win over XDG_DATA_HOME.
        Environment.SetEnvironmentVariable("QUELLOR_DATA_DIR", "");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_dir, "xdg"));

        // The shared data home gets a quellor subfolder, whereas a folder named on the command
        // line or in QUELLOR_DATA_DIR is used exactly as given.
        Assert.Equal(Path.Combine(_dir, "xdg", "quellor"), DataFolder.Resolve(null));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("relative")]
    public void Resolve_NothingGivenAndNoHomeFolder_RefusesInOneLineNamingBothWays_AndCreatesNothing(string home)
    {
        if (OperatingSystem.IsWindows())
        {
            // Windows keeps the data under the roaming application data folder, never under HOME.
            return;
        }

        // One home is an absolute path that does not exist, the other a relative path. Neither may
        // be used: the first must not be created, and the second would depend on the working
        // directory.
        string given = home == "missing" ? Path.Combine(_dir, "no-such-home") : "relative-home";
        Environment.SetEnvironmentVariable("QUELLOR_DATA_DIR", "");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "");
        Environment.SetEnvironmentVariable("HOME", given);

        var e = Assert.Throws<IOException>(() => DataFolder.Resolve(null));

        Assert.Contains("--data-dir", e.Message);
        Assert.Contains("QUELLOR_DATA_DIR", e.Message);
        // The message has to name both ways to choose a folder and still fit on one line.
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(Directory.Exists(given));
    }
}
