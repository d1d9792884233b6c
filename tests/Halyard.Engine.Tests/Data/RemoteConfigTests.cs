/*
 * Tests RemoteConfig, which reads typed values from a cached JSON file and falls back to the
 * caller's default when a value is missing or unusable. A test usually writes the cache with
 * WriteCache, gets a reader from Open and then checks three things: the values returned, the
 * captured log lines and sometimes LoadCount. Problems with the file as a whole are logged once,
 * while a missing file or a value of the wrong type stays silent. Rewrites during a test depend on
 * the file's time stamp moving forward, which WriteCache arranges.
 */
namespace Halyard.Engine.Tests.Data;

public class RemoteConfigTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Log log = TestLog.Create();

    /// <summary>
    /// xUnit calls this after each test case, so every case has its own folder and log.
    /// </summary>
    public void Dispose() => folder.Dispose();

    private RemoteConfig Open() => new(folder.File(RemoteConfig.DefaultFileName), log);

    private void WriteCache(string json)
    {
        string file = folder.Write(RemoteConfig.DefaultFileName, json);
        // File systems keep coarse time stamps; make every rewrite visibly newer.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(Interlocked.Increment(ref stamp)));
    }

    /// <summary>
    /// Each test instance takes its own block of a thousand seconds: the first starts at 1000, so
    /// its writes are stamped 1001, then 1002 seconds ahead of the clock. The static counter is
    /// shared between instances, hence the interlocked increment.
    /// </summary>
    private static int stampSeed;
    private int stamp = Interlocked.Increment(ref stampSeed) * 1000;

    [Fact]
    public void Without_a_cache_file_every_read_gives_its_default_silently()
    {
        var remote = Open();
        Assert.Equal(0, remote.GetInt("GateVariant", 0));
        Assert.False(remote.GetBool("Debugger", false));
        Assert.Equal("1*2*3*3*4", remote.GetString("RemoteListExample", "1*2*3*3*4"));
        Assert.False(remote.TryGetString("REMOTE_PRICE", out _));
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void Values_of_the_right_type_are_returned()
    {
        WriteCache("""{"GateVariant":2,"Debugger":true,"REMOTE_PRICE":"50*100*150","Scale":1.5}""");
        var remote = Open();
        Assert.Equal(2, remote.GetInt("GateVariant", 0));
        Assert.True(remote.GetBool("Debugger", false));
        Assert.True(remote.TryGetString("REMOTE_PRICE", out var prices));
        Assert.Equal("50*100*150", prices);
        Assert.Equal(1.5f, remote.GetFloat("Scale", 0));
        Assert.True(remote.HasKey("GateVariant"));
        // Keys are case-sensitive.
        Assert.False(remote.HasKey("gatevariant"));
    }

    [Theory]
    [InlineData("\"2\"")]
    [InlineData("2.5")]
    [InlineData("3000000000")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[2]")]
    public void A_value_of_the_wrong_type_gives_the_default(string value)
    {
        // REMOTE_PRICE expects a string, so the quoted case would be valid there; it gets the
        // number 1 instead to stay a wrong type.
        WriteCache($"{{\"GateVariant\":{value},\"Debugger\":{value},\"REMOTE_PRICE\":{(value.StartsWith('"') ? "1" : value)}}}");
        var remote = Open();
        Assert.Equal(-7, remote.GetInt("GateVariant", -7));
        // The value true is a proper bool for Debugger, so that case is left out of this check.
        if (value != "true")
            Assert.True(remote.GetBool("Debugger", true));
        Assert.False(remote.TryGetString("REMOTE_PRICE", out _));
        Assert.Equal("d", remote.GetString("REMOTE_PRICE", "d"));
        Assert.Empty(log.Captured);
    }

    /// <summary>
    /// An empty file counts as malformed here, unlike a missing one. Forty reads cause one load and
    /// one error line, so the failed result must be remembered and not retried on each access.
    /// </summary>
    [Theory]
    [InlineData("{\"GateVariant\":")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_malformed_cache_gives_defaults_and_exactly_one_log_line(string content)
    {
        WriteCache(content);
        var remote = Open();
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(4, remote.GetInt("GateVariant", 4));
            Assert.True(remote.GetBool("Debugger", true));
        }
        var line = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(RemoteConfig.DefaultFileName, line.Message);
        Assert.Equal(1, remote.LoadCount);
    }

    [Theory]
    [InlineData("\"GateVariant\"")]  // a damaged byte in a key
    [InlineData("\"1*2\"")]          // ... in a string value
    public void A_byte_that_is_not_utf8_gives_defaults_and_one_log_line(string damaged)
    {
        string text = """{"GateVariant":2,"REMOTE_PRICE":"1*2"}""";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // The text is ASCII, so character and byte positions agree, and the added 1 steps over the
        // opening quote. The byte 0xFF never occurs in valid UTF-8. One such byte spoils the whole
        // file, so both keys give their defaults.
        bytes[text.IndexOf(damaged, StringComparison.Ordinal) + 1] = 0xFF;
        File.WriteAllBytes(folder.File(RemoteConfig.DefaultFileName), bytes);
        var remote = Open();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(4, remote.GetInt("GateVariant", 4));
            Assert.Equal("d", remote.GetString("REMOTE_PRICE", "d"));
        }
        var line = Assert.Single(log.Captured);
        Assert.Contains("UTF-8", line.Message);
    }

    [Fact]
    public void A_cache_replaced_at_run_time_is_read_on_the_next_access_and_only_then()
    {
        WriteCache("{\"SkyBoxVariant\":1}");
        var remote = Open();
        Assert.Equal(1, remote.GetInt("SkyBoxVariant", 0));
        for (int i = 0; i < 50; i++)
            remote.GetInt("SkyBoxVariant", 0);
        Assert.Equal(1, remote.LoadCount);

        // The later time stamp makes the next read load the file again, raising LoadCount from 1
        // to 2.
        WriteCache("{\"SkyBoxVariant\":2}");
        Assert.Equal(2, remote.GetInt("SkyBoxVariant", 0));
        Assert.Equal(2, remote.LoadCount);

        WriteCache("{\"SkyBoxVariant\":");
        // A broken replacement gives the default 0 and not the earlier 2: old values are not kept.
        Assert.Equal(0, remote.GetInt("SkyBoxVariant", 0));
        Assert.Single(log.Captured);

        WriteCache("{\"SkyBoxVariant\":3}");
        Assert.Equal(3, remote.GetInt("SkyBoxVariant", 0));

        // Deleting the file returns reads to their defaults without a new message; the single log
        // line is still the one from the broken text.
        File.Delete(remote.CacheFile);
        Assert.Equal(9, remote.GetInt("SkyBoxVariant", 9));
        Assert.Single(log.Captured);
    }

    [Fact]
    public void A_text_past_the_length_limit_is_dropped_at_load_naming_its_key_and_the_rest_is_read()
    {
        // Joining n fives with n - 1 stars gives 2n - 1 characters, so n = 3 would give "5*5*5",
        // five long. With n at the limit, the text is almost twice what is allowed.
        WriteCache("{\"REMOTE_PRICE\": \"" + string.Join("*", Enumerable.Repeat("5", RemoteConfig.MaxTextLength)) + "\", \"GateVariant\": 2}");
        var remote = Open();
        Assert.Equal("default", remote.GetString("REMOTE_PRICE", "default"));
        Assert.Equal("default", remote.GetString("REMOTE_PRICE", "default"));
        Assert.Equal(2, remote.GetInt("GateVariant", 0));
        var error = Assert.Single(log.Captured);
        Assert.Contains("\"REMOTE_PRICE\"", error.Message);
        Assert.Contains("past the limit", error.Message);
    }

    [Fact]
    public void A_cache_that_is_not_a_regular_file_gives_the_defaults_without_blocking()
    {
        string file = folder.File(RemoteConfig.DefaultFileName);
        Directory.CreateDirectory(folder.Path);
        // Opening a named pipe for reading normally waits for a writer, and none ever comes here,
        // so a reader that simply opened the path would hang. The mode is octal 644, and a result
        // of 0 means the pipe was created.
        Assert.Equal(0, mkfifo(file, 0b110_100_100));
        var remote = Open();
        Assert.Equal(7, remote.GetInt("GateVariant", 7));
        Assert.Contains("not a regular file", Assert.Single(log.Captured).Message);
    }

    /// <summary>
    /// This calls the C library directly, so the pipe test needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);
}
