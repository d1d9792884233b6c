/*
 * Checks PreferenceStore against real files in a temporary folder: values are set in memory,
 * written by a flush, and read back by a further store built over the same folder. A store loads
 * its file as it is constructed, so each Open in a test plays the part of another launch. xUnit
 * builds a new instance of the class for each test, which keeps folders and logs apart between
 * tests. Damaged input is written straight to the preference file before Open, and failing writes
 * are provoked through TempFileOpener, which goes back to null when writing should work again.
 * Many tests also count the captured log lines, so an extra or missing message fails them just as
 * a wrong value does.
 */
namespace Halyard.Engine.Tests.Data;

public class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Shared by the stores a test opens, so counts of captured lines add up over all of them.
    /// </summary>
    private readonly Log log = TestLog.Create();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Gives a separate store over the same folder. It sees only what has been flushed, not what
    /// another open store holds in memory.
    /// </summary>
    private PreferenceStore Open() => new(folder.Path, log);

    /// <summary>
    /// The values sit at the edges of their types, where a lossy text form would show: the lowest
    /// int, the largest and the smallest positive float, and text with line breaks, quotes,
    /// backslashes and non-ASCII letters.
    /// </summary>
    [Fact]
    public void Values_written_by_a_flush_read_back_exactly_in_a_new_store()
    {
        var store = Open();
        store.SetInt("Money", 1250);
        store.SetInt("LastLevel", int.MinValue);
        store.SetFloat("Fire Rate", 1.1f);
        store.SetFloat("HighScore", float.MaxValue);
        store.SetFloat("Tiny", float.Epsilon);
        store.SetFloat("NegZero", -0f);
        store.SetString("skillData", "{\n  \"fireRate\": true\n}");
        store.SetString("Unicode", "Räder – ✓ \"quoted\" \\ slash");
        Assert.True(store.Flush());

        var again = Open();
        Assert.Equal(1250, again.GetInt("Money"));
        Assert.Equal(int.MinValue, again.GetInt("LastLevel"));
        Assert.Equal(1.1f, again.GetFloat("Fire Rate"));
        Assert.Equal(float.MaxValue, again.GetFloat("HighScore"));
        Assert.Equal(float.Epsilon, again.GetFloat("Tiny"));
        // Negative zero equals zero when compared, so only the sign test can tell that the minus
        // survived the file.
        Assert.True(float.IsNegative(again.GetFloat("NegZero")));
        Assert.Equal("{\n  \"fireRate\": true\n}", again.GetString("skillData"));
        Assert.Equal("Räder – ✓ \"quoted\" \\ slash", again.GetString("Unicode"));
        Assert.Equal(8, again.Count);
        Assert.Empty(log.Captured);
    }

    /// <summary>
    /// Runs SetString and SetChars side by side in two folders and holds the second to the result
    /// of the first, in memory, in the exported JSON and after a reload. The empty text is a case
    /// of its own: it must be stored as a value.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"fireRate\": true\n}")]
    [InlineData("Räder – ✓ \"quoted\" \\ slash 🎡")]
    [InlineData("")]
    public void A_text_given_as_characters_is_stored_and_written_as_the_same_string_would_be(string text)
    {
        var asString = new PreferenceStore(folder.File("a"), log);
        var asChars = new PreferenceStore(folder.File("b"), log);
        // Both keys start with an older text, so the calls below replace a value and do not add
        // one.
        asString.SetString("skillData", "old");
        asChars.SetString("skillData", "old");
        asString.SetString("skillData", text);
        asChars.SetChars("skillData", text.AsSpan());

        Assert.Equal(text, asChars.GetString("skillData"));
        Assert.True(asChars.StringEquals("skillData", text));
        // One extra character must break equality, which catches a comparison that stops at the
        // end of the stored text.
        Assert.False(asChars.StringEquals("skillData", text + "x"));
        Assert.Equal(asString.ExportJson(), asChars.ExportJson());
        Assert.True(asChars.Flush());
        Assert.Equal(text, new PreferenceStore(folder.File("b"), log).GetString("skillData"));
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void A_text_set_as_characters_again_and_again_is_written_over_in_place_and_makes_nothing()
    {
        var store = Open();
        // Room for 64 characters is set aside before anything is measured. The texts have 20
        // characters each, so none of them needs the storage to grow.
        store.ReserveChars("skillData", 64);
        var texts = new[] { "{\"ricochetCount\": 2}", "{\"ricochetCount\": 3}", "{\"ricochetCount\": 4}" };
        store.SetChars("skillData", texts[0]);
        Assert.True(store.Flush());

        // The flush has just left the store clean, so a dirty flag after this call could only come
        // from the call itself.
        store.SetChars("skillData", texts[0]);
        Assert.False(store.IsDirty); // the same text changes nothing
        // The comparison has to work across both routes: this string is checked against text that
        // was stored as characters.
        store.SetString("skillData", texts[0]);
        Assert.False(store.IsDirty);

        // Bytes allocated by each of two changing writes. Round i writes texts[i + 1], so neither
        // round repeats the text already stored.
        var sets = new long[2];
        for (int i = 0; i < sets.Length; i++)
        {
            // The counter covers the current thread only, so work on other threads does not
            // disturb it. The GetString below may create a string, and therefore stays outside the
            // measured span.
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SetChars("skillData", texts[i + 1]);
            sets[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(store.IsDirty);
            Assert.Equal(texts[i + 1], store.GetString("skillData"));
        }
        // One round without allocation is enough, so a stray allocation by the runtime in the
        // other does not fail the test.
        Assert.Contains(0L, sets);

        // A plain string set over it, then characters again: each read gives what was set last.
        store.SetString("skillData", "plain");
        Assert.Equal("plain", store.GetString("skillData"));
        store.SetChars("skillData", texts[0]);
        Assert.Equal(texts[0], store.GetString("skillData"));
        Assert.True(store.Flush());
        Assert.Equal(texts[0], Open().GetString("skillData"));
    }

    /// <summary>
    /// Loads a file of 20 keys, then adds 240 more in four windows of 60 and measures each window.
    /// Adding keys may not allocate, although the file gave no hint of how many would come.
    /// </summary>
    [Fact]
    public void Keys_added_after_the_store_loads_make_nothing()
    {
        var saved = Open();
        for (int i = 0; i < 20; i++)
            saved.SetInt("Saved" + i, i);
        Assert.True(saved.Flush());
        Open().SetInt("Warm", 1); // the setter compiled before anything is counted
        // The key strings are built ahead of the measuring, because joining the name and number
        // allocates.
        var keys = Enumerable.Range(0, 240).Select(i => "MultiplierSlot" + i).ToArray();
        var store = Open();
        // Tiered compilation can allocate in a window now and then, so one window may; a store that grows as keys come grows in most of them.
        var windows = new long[4];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Window w takes its own run of keys: w = 1 covers 60 to 119, and w = 3 ends at 239.
            for (int i = w * 60; i < (w + 1) * 60; i++)
                store.SetInt(keys[i], i);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Count(b => b > 0) <= 1, string.Join(", ", windows));
        // 20 loaded and 240 added. "Warm" is not among them, since it was set in another store
        // that was never flushed.
        Assert.Equal(260, store.Count);
        Assert.Equal(239, store.GetInt("MultiplierSlot239"));
        Assert.Equal(19, store.GetInt("Saved19"));
    }

    [Fact]
    public void A_flush_of_changed_values_makes_nothing_and_the_file_holds_them()
    {
        // The game flushes every two seconds while values change, on the boards too.
        var store = Open();
        store.SetInt("Money", 1);
        store.SetString("skillData", "{ }");
        // This first flush creates the file and runs the write path once before anything is
        // measured.
        Assert.True(store.Flush());
        var windows = new long[4];
        for (int w = 0; w < windows.Length; w++)
        {
            // Every round needs a new value, or the flush would have no change to write. It is set
            // before the counter is read, so that the flush alone is measured.
            store.SetInt("Money", 100 + w);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(store.Flush());
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Contains(0L), string.Join(", ", windows));
        // The last round has w = 3 and stores 100 + 3, so a flush that allocated nothing but also
        // wrote nothing would fail here.
        Assert.Equal(103, Open().GetInt("Money"));
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// JSON has no number form for these three values, so they need a form of their own in the
    /// file. The default of 7 makes a lost entry visible, and Assert.Equal treats NaN as equal to
    /// NaN.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_survive_a_reload(float value)
    {
        var store = Open();
        store.SetFloat("f", value);
        store.Flush();
        Assert.Equal(value, Open().GetFloat("f", 7f));
    }

    /// <summary>
    /// "Sound" holds 0 while the default asked for "sound" is 1, so a lookup that ignored case
    /// would return 0 and fail.
    /// </summary>
    [Fact]
    public void Absent_keys_give_the_callers_default_and_keys_are_case_sensitive()
    {
        var store = Open();
        store.SetInt("Sound", 0);
        Assert.Equal(1, store.GetInt("sound", 1));
        Assert.Equal(1f, store.GetFloat("Fire Range", 1f));
        Assert.Equal("fallback", store.GetString("skillData", "fallback"));
        Assert.False(store.HasKey("SOUND"));
        Assert.True(store.HasKey("Sound"));
    }

    /// <summary>
    /// A key has one type at a time and reads do not convert: the int 3 read as a float gives the
    /// caller's -1, not 3.
    /// </summary>
    [Fact]
    public void A_read_with_another_type_gives_the_default_and_setting_another_type_replaces_the_key()
    {
        var store = Open();
        store.SetInt("Card_MPH", 3);
        Assert.Equal(-1f, store.GetFloat("Card_MPH", -1f));
        Assert.Equal("d", store.GetString("Card_MPH", "d"));
        Assert.Equal(3, store.GetInt("Card_MPH", -1));

        store.SetFloat("Card_MPH", 4f);
        Assert.Equal(PreferenceType.Float, store.TypeOf("Card_MPH"));
        Assert.Equal(-1, store.GetInt("Card_MPH", -1));
        // The reload shows that the old int entry has left the file too. Had it stayed beside the
        // float, the last read could give 3.
        store.Flush();
        var again = Open();
        Assert.Equal(4f, again.GetFloat("Card_MPH"));
        Assert.Equal(-1, again.GetInt("Card_MPH", -1));
    }

    [Fact]
    public void Delete_key_and_delete_all_persist_and_mark_the_store_dirty()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Flush();
        Assert.False(store.IsDirty);

        store.DeleteKey("a");
        Assert.True(store.IsDirty);
        store.Flush();
        var again = Open();
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));

        // This runs on the store that was loaded from disk, so it also shows that loaded keys can
        // be cleared and that an empty store still gets written.
        again.DeleteAll();
        again.Flush();
        Assert.Equal(0, Open().Count);
    }

    /// <summary>
    /// NaN is the hard case: with the == operator it differs from itself, so a setter comparing
    /// that way would mark the store dirty on each call.
    /// </summary>
    [Fact]
    public void Setting_an_unchanged_value_does_not_make_the_store_dirty()
    {
        var store = Open();
        store.SetFloat("x", float.NaN);
        store.Flush();
        store.SetFloat("x", float.NaN);
        store.DeleteKey("missing");
        Assert.False(store.IsDirty);
        // With nothing to write the call still reports success. False is kept for a write that was
        // attempted and failed.
        Assert.True(store.FlushIfDirty());
    }

    /// <summary>
    /// Setters touch memory only. Until the flush there is no file on disk, and a second store over
    /// the folder does not see the key.
    /// </summary>
    [Fact]
    public void Nothing_is_written_before_a_flush()
    {
        var store = Open();
        store.SetInt("Money", 5);
        Assert.False(File.Exists(store.FilePath));
        Assert.False(Open().HasKey("Money"));
        store.FlushIfDirty();
        Assert.Equal(5, Open().GetInt("Money"));
    }

    /// <summary>
    /// When the content as a whole cannot be used, the store logs an error, keeps a copy and starts
    /// empty. A file with only some bad entries gets a warning instead and keeps its good ones.
    /// </summary>
    [Theory]
    [InlineData("")]                                        // emptied
    [InlineData("{\"ints\":{\"Money\":12")]                 // truncated
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]                                 // wrong shape at the top
    [InlineData("\"just a string\"")]
    public void A_damaged_file_is_kept_aside_with_one_error_and_the_store_starts_empty(string content)
    {
        string original = folder.Write(PreferenceStore.FileName, content);
        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.Equal(0, store.GetInt("Money"));
        var error = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("damaged", error.Message);
        Assert.NotNull(store.DamagedCopyPath);
        Assert.Equal(content, File.ReadAllText(store.DamagedCopyPath!));
        Assert.StartsWith("preferences.damaged-", Path.GetFileName(store.DamagedCopyPath));

        // Saving again replaces the preference file, but must leave the copy with the damaged
        // content as it was.
        store.SetInt("Money", 3);
        store.Flush();
        Assert.Equal(content, File.ReadAllText(store.DamagedCopyPath!));
        Assert.Equal(3, Open().GetInt("Money"));
        Assert.True(File.Exists(original));
    }

    /// <summary>
    /// Both copies are made within moments of each other, so a name built from the time alone could
    /// collide and overwrite the first. The contents differ on purpose: identical content does not
    /// get a second copy.
    /// </summary>
    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_copy()
    {
        folder.Write(PreferenceStore.FileName, "garbage 1");
        var first = Open();
        folder.Write(PreferenceStore.FileName, "garbage 2");
        var second = Open();
        Assert.NotEqual(first.DamagedCopyPath, second.DamagedCopyPath);
        Assert.Equal("garbage 1", File.ReadAllText(first.DamagedCopyPath!));
        Assert.Equal("garbage 2", File.ReadAllText(second.DamagedCopyPath!));
    }

    [Fact]
    public void Entries_of_the_wrong_form_are_skipped_the_rest_loads_and_the_original_is_copied_aside()
    {
        // Five entries are unusable: 1.5 is not whole, 99999999999 exceeds the int range, "twelve"
        // is no number, 7 is not a string, and "extra" is not a known section. The warning counts
        // all five, while Money, HighScore and Name load.
        const string content = """
            {
              "ints": { "Money": 140, "LastLevel": 1.5, "Huge": 99999999999 },
              "floats": { "HighScore": 12.5, "Bad": "twelve" },
              "strings": { "skillData": 7, "Name": "ok" },
              "extra": 1
            }
            """;
        folder.Write(PreferenceStore.FileName, content);
        var store = Open();

        Assert.Equal(140, store.GetInt("Money"));
        Assert.Equal(12.5f, store.GetFloat("HighScore"));
        Assert.Equal("ok", store.GetString("Name"));
        Assert.False(store.HasKey("LastLevel"));
        Assert.False(store.HasKey("Huge"));
        Assert.False(store.HasKey("Bad"));
        Assert.False(store.HasKey("skillData"));
        var warning = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("5 unreadable entries", warning.Message);
        Assert.Equal(content, File.ReadAllText(store.DamagedCopyPath!));

        // Nothing else changed, yet the next flush writes the good entries back cleanly.
        Assert.True(store.IsDirty);
        Assert.True(store.FlushIfDirty());
        // Taken after the flush, so the comparison below shows that loading the rewritten file
        // adds no message of its own.
        int lines = log.Captured.Count;
        var again = Open();
        Assert.Equal(lines, log.Captured.Count);
        Assert.Null(again.DamagedCopyPath);
        Assert.Equal(140, again.GetInt("Money"));
        Assert.Equal(12.5f, again.GetFloat("HighScore"));
        Assert.Equal("ok", again.GetString("Name"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(store.FilePath)!, "preferences.damaged-*"));
    }

    /// <summary>
    /// Puts one undecodable byte into a key, a string value or the name of a non-finite float. In
    /// each case three of the four entries must load, including those that come after the bad byte.
    /// </summary>
    [Theory]
    [InlineData("ints", "Money")]         // a damaged byte in a key
    [InlineData("strings", "skillData")]  // ... in a string value
    [InlineData("floats", "NaN")]         // ... in a non-finite float's name
    public void An_invalid_utf8_byte_skips_only_its_entry_and_the_original_is_copied_aside(string section, string damaged)
    {
        string text = """{"ints":{"Money":140,"LastLevel":3},"floats":{"HighScore":"NaN"},"strings":{"skillData":"{}"}}""";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // 0xFF never occurs in UTF-8: the first letter of the name or value becomes undecodable.
        int at = text.IndexOf(section == "ints" ? "\"Money\"" : damaged == "NaN" ? "\"NaN\"" : "\"{}\"", StringComparison.Ordinal) + 1;
        bytes[at] = 0xFF;
        File.WriteAllBytes(folder.File(PreferenceStore.FileName), bytes);

        var store = Open();

        Assert.Equal(3, store.GetInt("LastLevel"));
        Assert.Equal(3, store.Count); // of four
        var warning = Assert.Single(log.Captured);
        Assert.Contains("not valid UTF-8", warning.Message);
        Assert.Equal(bytes, File.ReadAllBytes(store.DamagedCopyPath!));
    }

    /// <summary>
    /// Stands in for a disk that fills up: it passes the first failAfter bytes on to the inner
    /// stream and then throws, leaving a partly written file behind. Reading and seeking are
    /// refused, so only a plain forward write gets through.
    /// </summary>
    private sealed class FailingStream : Stream
    {
        private readonly Stream inner;
        private readonly int failAfter;
        /// <summary>
        /// Bytes passed on so far, summed over all writes, so the limit holds for the whole file
        /// and not for a single call.
        /// </summary>
        private int written;

        public FailingStream(Stream inner, int failAfter)
        {
            this.inner = inner;
            this.failAfter = failAfter;
        }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Writes what still fits before it throws. With a limit of 40 and 30 already written, a
        /// write of 25 passes on 10 and fails, while a write of exactly 10 succeeds. Stream's own
        /// span overload ends up here as well, so such writes count too.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int room = Math.Max(0, failAfter - written);
            inner.Write(buffer, offset, Math.Min(room, count));
            written += Math.Min(room, count);
            if (count > room)
                throw new IOException("disk full (simulated)");
        }

        protected override void Dispose(bool disposing)
        {
            // Closes the real file as well. On Windows a file still held open this way could not
            // be deleted, and the test expects no temporary file to remain.
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// The string is one character past the limit, so the check is made right at the boundary. Only
    /// that entry is dropped; the int before it and the string after it still load.
    /// </summary>
    [Fact]
    public void A_string_past_the_limit_is_refused_at_load_naming_its_key_and_the_file_is_kept_aside_once()
    {
        string big = new string('x', PreferenceStore.MaxStringLength + 1);
        string content = "{\"ints\":{\"Money\":140},\"strings\":{\"Huge\":\"" + big + "\",\"skillData\":\"{}\"}}";
        folder.Write(PreferenceStore.FileName, content);

        var store = Open();
        Assert.Equal(140, store.GetInt("Money"));
        Assert.Equal("{}", store.GetString("skillData"));
        Assert.False(store.HasKey("Huge"));
        var warning = Assert.Single(log.Captured);
        Assert.Contains("'Huge' in 'strings' is", warning.Message);
        Assert.Contains("past the limit", warning.Message);

        // The next launch sees the same file again (say the clean write failed): no second copy.
        Open();
        // The file has now been loaded three times with the same content, and one copy has to
        // serve them all.
        Open();
        Assert.Single(Directory.GetFiles(folder.Path, "preferences.damaged-*"));
        // This flush writes the file without the long string, so the next Open finds nothing to
        // complain about and makes no copy.
        Assert.True(store.Flush());
        Assert.False(Open().HasKey("Huge"));
        Assert.Single(Directory.GetFiles(folder.Path, "preferences.damaged-*"));
        Assert.Equal(content, File.ReadAllText(store.DamagedCopyPath!));
    }

    /// <summary>
    /// A refused value neither throws nor clears the key. The earlier text stays, one error names
    /// the key, and the store can still be flushed.
    /// </summary>
    [Fact]
    public void Setting_a_string_past_the_limit_keeps_the_old_value_and_names_the_key()
    {
        var store = Open();
        store.SetString("skillData", "{}");
        store.SetString("skillData", new string('x', PreferenceStore.MaxStringLength + 1));
        Assert.Equal("{}", store.GetString("skillData"));
        var error = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("'skillData'", error.Message);
        Assert.True(store.Flush());
    }

    /// <summary>
    /// Flush has to turn any such exception into a false result, leave the file as it was and stay
    /// dirty, so that the value is not lost and a later flush can write it.
    /// </summary>
    [Fact]
    public void A_write_that_throws_something_other_than_a_disk_error_does_not_escape_and_is_tried_again()
    {
        var store = Open();
        store.SetInt("Money", 100);
        Assert.True(store.Flush());
        byte[] before = File.ReadAllBytes(store.FilePath);

        store.SetInt("Money", 200);
        // What the JSON writer throws for a token it cannot write.
        store.TempFileOpener = _ => throw new ArgumentException("The JSON value of length 170000000 is too large and not supported.");
        Assert.False(store.Flush());
        Assert.False(store.FlushIfDirty());
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.True(store.IsDirty);
        // Two attempts failed, yet only one error line is expected: repeating the same failure
        // must not fill the log.
        Assert.Single(log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("too large"));

        store.TempFileOpener = null;
        Assert.True(store.FlushIfDirty());
        Assert.Equal(200, Open().GetInt("Money"));
    }

    /// <summary>
    /// The mark is the three bytes EF BB BF in front of the JSON, which a strict JSON parser
    /// rejects. It must count neither as damage nor as a reason for a copy.
    /// </summary>
    [Fact]
    public void A_file_with_a_byte_order_mark_loads_whole()
    {
        var bytes = System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes("{\"ints\":{\"Money\":140,\"LastLevel\":7}}")).ToArray();
        File.WriteAllBytes(folder.File(PreferenceStore.FileName), bytes);
        var store = Open();
        Assert.Equal(140, store.GetInt("Money"));
        Assert.Equal(7, store.GetInt("LastLevel"));
        Assert.Empty(log.Captured);
        Assert.Null(store.DamagedCopyPath);
    }

    /// <summary>
    /// Both numbers are valid floats, so loading has nothing to report. The mismatch shows only
    /// when the game asks for an int: the read gives 0, and the file is copied before a later flush
    /// can overwrite the 140.
    /// </summary>
    [Fact]
    public void A_value_in_the_wrong_section_is_named_when_read_and_the_file_is_kept_before_it_is_replaced()
    {
        const string content = "{\"floats\":{\"Money\":140,\"LastLevel\":3}}";
        folder.Write(PreferenceStore.FileName, content);
        var store = Open();

        Assert.Equal(0, store.GetInt("Money"));
        Assert.Equal(0, store.GetInt("Money")); // said once
        var warning = Assert.Single(log.Captured);
        Assert.Contains("'Money' is stored as a number (in 'floats'), but is read as a whole number", warning.Message);
        Assert.NotNull(store.DamagedCopyPath);
        Assert.Equal(content, File.ReadAllText(store.DamagedCopyPath!));

        store.SetInt("Money", 5);
        store.SetInt("LastLevel", 1); // never read, but replaced: named too, and no second copy
        Assert.Single(Directory.GetFiles(folder.Path, "preferences.damaged-*"));
        Assert.Contains(log.Captured, e => e.Message.Contains("'LastLevel' was stored as a number (in 'floats') and is now set as a whole number", StringComparison.Ordinal));
        // One line for reading Money and one for replacing LastLevel. Setting Money adds none, as
        // its mismatch has already been reported.
        Assert.Equal(2, log.Captured.Count);
        Assert.True(store.Flush());
        Assert.Equal(5, Open().GetInt("Money"));
    }

    /// <summary>
    /// Covers the character route, which must make the same type check as the other setters before
    /// it replaces a value that came from the file.
    /// </summary>
    [Fact]
    public void A_text_given_as_characters_over_a_value_of_another_type_from_the_file_keeps_the_file_first()
    {
        const string content = "{\"ints\":{\"skillData\":3}}";
        folder.Write(PreferenceStore.FileName, content);
        var store = Open();
        store.SetChars("skillData", "{\"fireRate\": true}");

        Assert.Contains(log.Captured, e => e.Message.Contains("'skillData' was stored as a whole number (in 'ints') and is now set as a text", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(store.DamagedCopyPath!));
        Assert.Equal(PreferenceType.String, store.TypeOf("skillData"));
        Assert.True(store.Flush());
        Assert.Equal("{\"fireRate\": true}", Open().GetString("skillData"));
    }

    /// <summary>
    /// Replacing a file by renaming another over it would turn the link into an ordinary file and
    /// leave the target outdated. The test therefore checks both that the link is still a link and
    /// that the target has the new value.
    /// </summary>
    [Fact]
    public void A_preference_file_that_is_a_symbolic_link_is_written_through_to_its_target()
    {
        string elsewhere = folder.File("elsewhere/saved.json");
        folder.Write("elsewhere/saved.json", "{\"ints\":{\"Money\":1}}");
        string link = folder.File("data/" + PreferenceStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, elsewhere);

        var store = new PreferenceStore(Path.GetDirectoryName(link)!, log);
        Assert.Equal(1, store.GetInt("Money"));
        store.SetInt("Money", 2);
        Assert.True(store.Flush());

        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(2, SavedMoney(elsewhere));
        Assert.Empty(log.Captured);
    }

    /// <summary>
    /// Parses the file directly, without a PreferenceStore, so the test sees what the link's target
    /// really holds. A missing section or key throws and fails the test.
    /// </summary>
    private static int SavedMoney(string file) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("ints").GetProperty("Money").GetInt32();

    /// <summary>
    /// The value -5 is a valid int, so loading accepts it without a message; here the caller
    /// decides to drop it and asks for the copy. A second request returns the same path but still
    /// logs its own reason.
    /// </summary>
    [Fact]
    public void Keeping_the_file_aside_for_a_dropped_value_copies_it_once_per_run()
    {
        folder.Write(PreferenceStore.FileName, "{\"ints\":{\"Money\":-5}}");
        var store = Open();
        string? first = store.KeepAside("\"Money\" is negative");
        string? second = store.KeepAside("something else");
        Assert.NotNull(first);
        Assert.Equal(first, second);
        Assert.Single(Directory.GetFiles(folder.Path, "preferences.damaged-*"));
        Assert.Equal(2, log.Captured.Count); // each reason said, one copy named
        Assert.Contains("\"Money\" is negative", log.Captured[0].Message);
        Assert.Contains(Path.GetFileName(first!), log.Captured[1].Message);
        // Keeping a copy changes no value, so it must not cause a write.
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_intact_and_tries_again_later()
    {
        var store = Open();
        store.SetInt("Money", 100);
        store.Flush();
        byte[] before = File.ReadAllBytes(store.FilePath);

        store.SetInt("Money", 200);
        store.SetString("skillData", new string('x', 500));
        // The 500-character string makes the output far longer than 40 bytes, so the failure is
        // certain to come partway through the write.
        store.TempFileOpener = path => new FailingStream(new FileStream(path, FileMode.Create), failAfter: 40);
        Assert.False(store.Flush());

        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        // Only the preference file may remain, which means that the half-written temporary file
        // has been removed.
        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.True(store.IsDirty);
        Assert.Equal(100, Open().GetInt("Money"));
        Assert.Single(log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("disk full"));

        Assert.False(store.FlushIfDirty()); // still failing: no second error line
        Assert.Single(log.Captured);

        store.TempFileOpener = null;
        Assert.True(store.FlushIfDirty());
        Assert.False(store.IsDirty);
        Assert.Equal(200, Open().GetInt("Money"));
    }

    /// <summary>
    /// Constructing a store over a missing folder must not create it. The path has three missing
    /// levels, and the first flush has to make them all.
    /// </summary>
    [Fact]
    public void The_data_folder_is_created_on_the_first_flush_not_before()
    {
        string nested = folder.File("not/yet/there");
        var store = new PreferenceStore(nested, log);
        Assert.False(Directory.Exists(nested));
        store.SetInt("a", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, new PreferenceStore(nested, log).GetInt("a"));
    }
}
