/*
 * Converts a ReplayLog to bytes and back. Write goes through ToBytes, which emits each record with
 * WriteLine; Read loads the bytes and Parse takes them apart line by line, so every Write helper
 * has a Read counterpart that must change with it. The SHA-256 runs over the frame and checkpoint
 * lines with their line breaks, not over the header or the end line, and both directions must feed
 * it the same bytes. The small readers throw plain exceptions such as FormatException, which Parse
 * turns into a ReplayFileException naming the line.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Halyard.Engine;

/// <summary>
/// The replay file: JSON lines in UTF-8. The first line is the header (format name, version, and the
/// state the level starts from), then one line per frame, a checkpoint line after the frames that end
/// a second of recorded time, and a last "end" line with the outcome and a checksum of the lines
/// before it. Numbers are written so they read back bit for bit (shortest round-trip form). The
/// layout is described in docs/replays.md.
/// </summary>
public static class ReplayFile
{
    public const string FormatName = "halyard-replay";
    /// <summary>
    /// ReadHeader accepts exactly this number, so raising it makes files written with the old one
    /// unplayable.
    /// </summary>
    public const int Version = 1;

    /// <summary>Files larger than this are refused unread (a level idled on for hours is far smaller).</summary>
    private const long MaxFileBytes = 512L << 20;

    /// <summary>Lines longer than this are not a replay's (a damaged or foreign file).</summary>
    private const int MaxLineBytes = 16 << 20;

    /// <summary>
    /// The relaxed encoder leaves characters such as '+' in base64 text readable but still escapes
    /// line breaks, and indentation is off by default. Both matter, because a record must stay on
    /// one line.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // ---- writing ----

    /// <summary>Writes the log to the path atomically (a temporary file moved over it); folders are created.</summary>
    public static void Write(ReplayLog log, string path)
    {
        // The full path is taken first so that a bare file name yields the current directory; the
        // result is null for a root.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // The bytes are complete before AtomicFile is called, so a log that ToBytes refuses leaves
        // an existing file at the path as it was.
        AtomicFile.Write(path, ToBytes(log));
    }

    public static byte[] ToBytes(ReplayLog log)
    {
        // Parse refuses a file without an end line, so an unfinished log is stopped here instead
        // of producing one.
        if (log.End == null)
            throw new InvalidOperationException("The recording has no end yet.");
        using var output = new MemoryStream();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        WriteLine(output, null, w => WriteHeader(w, log.Header));
        int check = 0;
        for (int i = 0; i < log.Frames.Count; i++)
        {
            int frame = i;
            WriteLine(output, sha, w => WriteFrame(w, frame, log.Frames[frame]));
            // The index only moves forward, so checkpoints must be sorted by frame; one that is
            // out of order would hold back all that follow it. A checkpoint with Frame 59 is
            // written straight after the line of frame 59, where Parse expects it.
            while (check < log.Checkpoints.Count && log.Checkpoints[check].Frame == i)
            {
                var c = log.Checkpoints[check++];
                WriteLine(output, sha, w =>
                {
                    w.WriteStartObject();
                    w.WriteNumber("check", c.Frame);
                    w.WriteString("d", Hex(c.Digest));
                    w.WriteEndObject();
                });
            }
        }
        // Taken after the last frame and checkpoint and before the end line, which carries it.
        // Parse compares the text exactly, so the lower case is part of the format.
        string checksum = Convert.ToHexStringLower(sha.GetHashAndReset());
        WriteLine(output, null, w => WriteEnd(w, log.End, checksum));
        return output.ToArray();
    }

    private static void WriteLine(MemoryStream output, IncrementalHash? sha, Action<Utf8JsonWriter> write)
    {
        using var line = new MemoryStream();
        // The writer is disposed before the line break is added, because its buffered JSON reaches
        // the stream only when it is flushed.
        using (var w = new Utf8JsonWriter(line, WriterOptions))
            write(w);
        line.WriteByte((byte)'\n');
        // GetBuffer gives the stream's whole backing array without a copy; it can be longer than
        // what was written, hence the slice.
        var bytes = line.GetBuffer().AsSpan(0, (int)line.Length);
        // The line break is hashed too, as Parse does with its lineWithBreak.
        sha?.AppendData(bytes);
        output.Write(bytes);
    }

    private static void WriteHeader(Utf8JsonWriter w, ReplayHeader h)
    {
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", Version);
        w.WriteString("game", h.GameVersion);
        w.WriteString("recorded", h.Recorded);
        // An absent seed is written as null and not left out, because ReadHeader requires the
        // property to exist.
        if (h.Seed is int seed)
            w.WriteNumber("seed", seed);
        else
            w.WriteNull("seed");
        w.WriteNumber("levelSeed", h.LevelSeed);
        w.WriteNumber("scene", h.SceneIndex);
        w.WriteNumber("level", h.Level);
        w.WritePropertyName("screen");
        WriteScreen(w, h.Screen);
        w.WriteStartObject("clock");
        w.WriteNumber("now", h.Now);
        w.WriteNumber("unscaledNow", h.UnscaledNow);
        w.WriteNumber("fixedNow", h.FixedNow);
        w.WriteNumber("frameCount", h.FrameCount);
        w.WriteNumber("timeScale", h.TimeScale);
        w.WriteNumber("fixedDeltaTime", h.FixedDeltaTime);
        w.WriteNumber("accumulator", h.PhysicsAccumulator);
        w.WriteEndObject();
        w.WriteNumber("quality", h.QualityLevel);
        w.WriteStartObject("input");
        w.WriteStartArray("pointer");
        w.WriteNumberValue(h.Pointer.X);
        w.WriteNumberValue(h.Pointer.Y);
        w.WriteEndArray();
        w.WriteBoolean("held", h.PointerHeld);
        w.WriteBoolean("capturedByUI", h.PointerCapturedByUI);
        // Keys are stored by enum name, so renumbering the Key enum keeps files readable while
        // renaming a member does not.
        w.WriteStartArray("keys");
        foreach (var k in h.KeysDown)
            w.WriteStringValue(k.ToString());
        w.WriteEndArray();
        w.WriteEndObject();
        w.WritePropertyName("preferences");
        WriteEmbedded(w, h.Preferences);
        w.WritePropertyName("remote");
        if (h.RemoteConfig == null)
            w.WriteNullValue();
        else
            WriteEmbedded(w, h.RemoteConfig);
        w.WriteEndObject();
    }

    /// <summary>A JSON file's text inside the header: as the object itself when it is one, else as a string.</summary>
    private static void WriteEmbedded(Utf8JsonWriter w, byte[] json)
    {
        try
        {
            // The depth limit of 16 leaves room for the header's own nesting within the 32 levels
            // Parse allows. Deeper text throws a JsonException and takes the base64 way below.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                // The object is written anew from its parsed form, so its content survives but its
                // original spacing and line breaks do not; that keeps the header on one line.
                doc.RootElement.WriteTo(w);
                return;
            }
        }
        catch (JsonException)
        {
        }
        // Reached for invalid JSON and for JSON that is not an object. Base64 keeps these bytes
        // exactly, and ReadEmbedded tells the two forms apart by the value's kind.
        w.WriteStringValue(Convert.ToBase64String(json));
    }

    /// <summary>
    /// ReadScreen goes by position and insists on six numbers, so the order and the count are
    /// fixed.
    /// </summary>
    private static void WriteScreen(Utf8JsonWriter w, ReplayScreen s)
    {
        w.WriteStartArray();
        w.WriteNumberValue(s.Width);
        w.WriteNumberValue(s.Height);
        w.WriteNumberValue(s.SafeArea.X);
        w.WriteNumberValue(s.SafeArea.Y);
        w.WriteNumberValue(s.SafeArea.Width);
        w.WriteNumberValue(s.SafeArea.Height);
        w.WriteEndArray();
    }

    /// <summary>
    /// The index is redundant on purpose of checking: Parse compares it with the number of frames
    /// read so far. Screen and inputs are left out when there are none, and ReadFrame takes their
    /// absence as null and an empty array.
    /// </summary>
    private static void WriteFrame(Utf8JsonWriter w, int index, ReplayFrame f)
    {
        w.WriteStartObject();
        w.WriteNumber("f", index);
        w.WriteNumber("dt", f.FrameTime);
        if (f.Screen is ReplayScreen s)
        {
            w.WritePropertyName("screen");
            WriteScreen(w, s);
        }
        if (f.Inputs.Length > 0)
        {
            w.WriteStartArray("in");
            foreach (var e in f.Inputs)
                WriteInput(w, e);
            w.WriteEndArray();
        }
        w.WriteString("d", Hex(f.Digest));
        w.WriteEndObject();
    }

    /// <summary>
    /// Each input is a compact array whose first item is a one-letter tag; ReadInput picks the rest
    /// by index, so new values can only go at the end.
    /// </summary>
    private static void WriteInput(Utf8JsonWriter w, ReplayInput e)
    {
        w.WriteStartArray();
        switch (e.Kind)
        {
            case ReplayInputKind.Pointer:
                w.WriteStringValue("p");
                w.WriteNumberValue(e.Position.X);
                w.WriteNumberValue(e.Position.Y);
                w.WriteNumberValue(e.Flag ? 1 : 0);
                w.WriteNumberValue(e.Value);
                break;
            case ReplayInputKind.Finger:
                var f = e.Finger;
                w.WriteStringValue("t");
                w.WriteNumberValue(f.Index);
                w.WriteNumberValue(f.ScreenPosition.X);
                w.WriteNumberValue(f.ScreenPosition.Y);
                w.WriteNumberValue(f.ScreenDelta.X);
                w.WriteNumberValue(f.ScreenDelta.Y);
                w.WriteNumberValue(f.ScaledDelta.X);
                w.WriteNumberValue(f.ScaledDelta.Y);
                // Three booleans packed into bits: a finger that went down this frame away from
                // the UI has 1 | 2 = 3, and one held since it started over the UI has 1 | 4 = 5.
                w.WriteNumberValue((f.IsDown ? 1 : 0) | (f.WentDown ? 2 : 0) | (f.StartedOverUI ? 4 : 0));
                break;
            case ReplayInputKind.Middle:
                w.WriteStringValue("m");
                w.WriteNumberValue(e.Flag ? 1 : 0);
                break;
            case ReplayInputKind.Wheel:
                w.WriteStringValue("w");
                w.WriteNumberValue(e.Value);
                break;
            case ReplayInputKind.Key:
                w.WriteStringValue("k");
                w.WriteStringValue(e.Key.ToString());
                w.WriteNumberValue(e.Flag ? 1 : 0);
                break;
            // Any kind without a case above is written as "r" and read back as ReleaseAllKeys, so
            // a new kind needs its own case here and in ReadInput.
            default:
                w.WriteStringValue("r");
                break;
        }
        w.WriteEndArray();
    }

    private static void WriteEnd(Utf8JsonWriter w, ReplayEnd end, string checksum)
    {
        w.WriteStartObject();
        w.WriteStartObject("end");
        w.WriteNumber("frames", end.Frames);
        w.WriteString("reason", end.Reason);
        w.WriteString("digest", Hex(end.Outcome.Digest));
        w.WriteStartObject("outcome");
        foreach (var (k, v) in end.Outcome.Values)
            w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteString("sha256", checksum);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Padded to 16 digits because ReadHex demands that length: 255 becomes 00000000000000ff. As
    /// text, all 64 bits survive JSON tools that hold numbers as doubles.
    /// </summary>
    private static string Hex(ulong v) => v.ToString("x16", CultureInfo.InvariantCulture);

    // ---- reading ----

    /// <summary>Reads a replay file; a file that cannot be played throws <see cref="ReplayFileException"/> with a message for the player.</summary>
    public static ReplayLog Read(string path)
    {
        byte[] bytes;
        try
        {
            // Tested first so that a folder gets its own message instead of whatever error opening
            // it would raise.
            if (Directory.Exists(path))
                throw new ReplayFileException($"Replay '{path}' is a folder, not a file.");
            // A pipe or a device would block or never end; a file this large is not a level's recording.
            bytes = BoundedFile.Read(path, MaxFileBytes, out string problem)
                ?? throw new ReplayFileException($"Replay '{path}' was not read: {problem}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Callers get one exception type for the listed file errors, with the cause kept as
            // the inner exception; other types pass through.
            throw new ReplayFileException($"Replay '{path}' could not be read: {e.Message}", e);
        }
        return Parse(bytes, path);
    }

    public static ReplayLog Parse(byte[] bytes, string name = "replay")
    {
        var log = new ReplayLog();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Counts blank lines as well, so messages agree with the numbers an editor shows; the
        // header is recognised only at number 1.
        int lineNo = 0;
        // A byte order mark, as some editors write one, is not part of the first line.
        int pos = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        string? checksum = null;
        while (pos < bytes.Length)
        {
            int nl = Array.IndexOf(bytes, (byte)'\n', pos);
            int end = nl < 0 ? bytes.Length : nl;
            var line = bytes.AsSpan(pos, end - pos);
            // The last line may lack its break. For "ab\ncd" the first pass has a line of 2 bytes
            // and a length of 3, the second finds no break and has 2 for both.
            int lineLength = end - pos + (nl < 0 ? 0 : 1);
            var lineWithBreak = bytes.AsSpan(pos, lineLength);
            // Advanced before any check, so that each continue below moves on to the next line.
            pos += lineLength;
            lineNo++;
            if (line.Length > MaxLineBytes)
                throw Bad(name, lineNo, "the line is too long to be part of a replay");
            // Blank lines are skipped before the hash and before the end check, so they neither
            // change the checksum nor count as content after the end line.
            if (line.IsEmpty || IsBlank(line))
                continue;
            if (log.End != null)
                throw Bad(name, lineNo, "there is more after the end line");
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(line.ToArray(), new JsonDocumentOptions { MaxDepth = 32 });
            }
            catch (JsonException e)
            {
                throw Bad(name, lineNo, lineNo == 1 ? $"it is not a replay (the first line is not JSON: {e.Message})" : $"the line is not valid JSON ({e.Message})");
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    throw Bad(name, lineNo, "the line is not a JSON object");
                try
                {
                    if (lineNo == 1)
                    {
                        // The continue keeps the header out of the hash, as ToBytes does.
                        log.Header = ReadHeader(root, name);
                        continue;
                    }
                    if (root.TryGetProperty("end", out var endElement))
                    {
                        // The end line is not hashed either, since it holds the checksum; that is
                        // kept until all lines are read.
                        log.End = ReadEnd(endElement, out checksum);
                        continue;
                    }
                    // Hashes the bytes as they stand in the file, so converting line endings or
                    // reformatting a line changes the checksum even when its values stay the same.
                    sha.AppendData(lineWithBreak);
                    if (root.TryGetProperty("check", out var check))
                    {
                        int f = check.GetInt32();
                        // A checkpoint belongs to the frame just read: after frame 59 the count is
                        // 60, so only 59 fits. Before the first frame the right side is -1, so a
                        // checkpoint for frame 0 is refused there.
                        if (f != log.Frames.Count - 1)
                            throw Bad(name, lineNo, $"the checkpoint names frame {f} but follows frame {log.Frames.Count - 1}");
                        log.Checkpoints.Add(new ReplayCheckpoint(f, ReadHex(root, "d")));
                        continue;
                    }
                    if (!root.TryGetProperty("f", out var index))
                        throw Bad(name, lineNo, "the line is neither a frame, a checkpoint nor the end");
                    // Frames must run 0, 1, 2 without gaps, so a line that is missing, repeated or
                    // moved is noticed at once.
                    if (index.GetInt32() != log.Frames.Count)
                        throw Bad(name, lineNo, $"frame {index.GetInt32()} comes where frame {log.Frames.Count} should");
                    log.Frames.Add(ReadFrame(root));
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or OverflowException)
                {
                    // JsonElement throws KeyNotFoundException for a missing property and
                    // InvalidOperationException for a wrong kind, and the readers throw
                    // FormatException for bad values; here they gain the file's name and the line.
                    throw Bad(name, lineNo, $"a value is missing or of the wrong kind ({e.Message})");
                }
            }
        }
        // No line was counted, so the file had no bytes beyond a possible byte order mark.
        if (lineNo == 0)
            throw new ReplayFileException($"Replay '{name}' is empty.");
        if (log.End == null)
            throw new ReplayFileException($"Replay '{name}' is cut short: it stops after frame {log.Frames.Count - 1} without its end line (was it truncated?).");
        if (log.End.Frames != log.Frames.Count)
            throw new ReplayFileException($"Replay '{name}' is cut short or was edited: its end line counts {log.End.Frames} frames but {log.Frames.Count} are there.");
        // A different checksum does not refuse the file; it only sets the flag, and the log is
        // returned for the caller to judge.
        log.EditedAfterRecording = checksum != Convert.ToHexStringLower(sha.GetHashAndReset());
        return log;
    }

    /// <summary>
    /// The carriage return counts as blank, so an empty line in a file with Windows line endings is
    /// skipped too.
    /// </summary>
    private static bool IsBlank(ReadOnlySpan<byte> line)
    {
        foreach (byte b in line)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r'))
                return false;
        return true;
    }

    private static ReplayFileException Bad(string name, int line, string what) =>
        new($"Replay '{name}' is damaged at line {line}: {what}.");

    private static ReplayHeader ReadHeader(JsonElement root, string name)
    {
        // Format and version are settled before any other field is read, so a foreign file or
        // another version gets a message of its own instead of a complaint about a missing value.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            throw new ReplayFileException($"'{name}' is not a replay (its first line does not say \"format\": \"{FormatName}\").");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
            throw new ReplayFileException($"Replay '{name}' has no version number.");
        if (v != Version)
            throw new ReplayFileException($"Replay '{name}' is of version {v}; this game plays version {Version} only.");
        // GetProperty throws when a field is missing, which Parse reports as damage. Only
        // "recorded" may be absent or of another kind; it then becomes an empty text.
        var h = new ReplayHeader
        {
            GameVersion = root.GetProperty("game").GetString() ?? "",
            Recorded = root.TryGetProperty("recorded", out var rec) && rec.ValueKind == JsonValueKind.String ? rec.GetString()! : "",
            Seed = root.GetProperty("seed").ValueKind == JsonValueKind.Null ? null : root.GetProperty("seed").GetInt32(),
            LevelSeed = root.GetProperty("levelSeed").GetInt32(),
            SceneIndex = root.GetProperty("scene").GetInt32(),
            Level = root.GetProperty("level").GetInt32(),
            Screen = ReadScreen(root.GetProperty("screen")),
            QualityLevel = root.GetProperty("quality").GetInt32(),
        };
        var clock = root.GetProperty("clock");
        h.Now = clock.GetProperty("now").GetDouble();
        h.UnscaledNow = clock.GetProperty("unscaledNow").GetDouble();
        h.FixedNow = clock.GetProperty("fixedNow").GetDouble();
        h.FrameCount = clock.GetProperty("frameCount").GetInt32();
        h.TimeScale = clock.GetProperty("timeScale").GetSingle();
        h.FixedDeltaTime = clock.GetProperty("fixedDeltaTime").GetSingle();
        h.PhysicsAccumulator = clock.GetProperty("accumulator").GetDouble();
        var input = root.GetProperty("input");
        var pointer = input.GetProperty("pointer");
        h.Pointer = new Vector2(pointer[0].GetSingle(), pointer[1].GetSingle());
        h.PointerHeld = input.GetProperty("held").GetBoolean();
        h.PointerCapturedByUI = input.GetProperty("capturedByUI").GetBoolean();
        foreach (var k in input.GetProperty("keys").EnumerateArray())
            h.KeysDown.Add(ParseKey(k.GetString()));
        // Null is an error for the preferences but allowed for the remote config, where the writer
        // uses it for none.
        h.Preferences = ReadEmbedded(root.GetProperty("preferences")) ?? throw new FormatException("the saved state is missing");
        h.RemoteConfig = ReadEmbedded(root.GetProperty("remote"));
        CheckFinite(h.Now, h.UnscaledNow, h.FixedNow, h.TimeScale, h.FixedDeltaTime, h.PhysicsAccumulator);
        return h;
    }

    /// <summary>
    /// JSON cannot spell infinity, but a literal too large for its type, such as 1e999, is read as
    /// one, so the values are checked after parsing.
    /// </summary>
    private static void CheckFinite(params double[] values)
    {
        foreach (var v in values)
            if (!double.IsFinite(v))
                throw new FormatException("a clock reading is not a finite number");
    }

    /// <summary>
    /// An object comes back as its text in UTF-8, equal in content to the embedded file though not
    /// always byte for byte; a string is decoded from base64 to the exact bytes.
    /// </summary>
    private static byte[]? ReadEmbedded(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.Object => Encoding.UTF8.GetBytes(e.GetRawText()),
        JsonValueKind.String => Convert.FromBase64String(e.GetString()!),
        _ => throw new FormatException("an embedded file is neither an object nor text"),
    };

    private static ReplayScreen ReadScreen(JsonElement e)
    {
        if (e.GetArrayLength() != 6)
            throw new FormatException("a screen needs six numbers");
        int w = e[0].GetInt32(), h = e[1].GetInt32();
        // Both sides must lie in 1 to 100,000; the safe area is taken as it stands.
        if (w <= 0 || h <= 0 || w > 100_000 || h > 100_000)
            throw new FormatException($"a screen of {w}×{h} pixels");
        return new ReplayScreen(w, h, new Rect(e[2].GetSingle(), e[3].GetSingle(), e[4].GetSingle(), e[5].GetSingle()));
    }

    private static ReplayFrame ReadFrame(JsonElement root)
    {
        float dt = root.GetProperty("dt").GetSingle();
        // Zero is accepted as a frame time; negative and non-finite values are not.
        if (!float.IsFinite(dt) || dt < 0f)
            throw new FormatException($"the frame time {dt.ToString(CultureInfo.InvariantCulture)} is not a time");
        ReplayScreen? screen = root.TryGetProperty("screen", out var s) ? ReadScreen(s) : null;
        var inputs = Array.Empty<ReplayInput>();
        if (root.TryGetProperty("in", out var list))
        {
            inputs = new ReplayInput[list.GetArrayLength()];
            int i = 0;
            foreach (var e in list.EnumerateArray())
                inputs[i++] = ReadInput(e);
        }
        return new ReplayFrame(dt, inputs, screen, ReadHex(root, "d"));
    }

    private static ReplayInput ReadInput(JsonElement e)
    {
        string kind = e[0].GetString() ?? "";
        switch (kind)
        {
            case "p":
                return new ReplayInput(ReplayInputKind.Pointer, new Vector2(Finite(e[1]), Finite(e[2])), e[3].GetInt32() != 0, Finite(e[4]));
            case "t":
                // Unpacks the bits WriteInput sets: 1 is down, 2 went down, 4 started over the UI.
                int flags = e[8].GetInt32();
                var finger = new Finger(e[1].GetInt32(), new Vector2(Finite(e[2]), Finite(e[3])), new Vector2(Finite(e[4]), Finite(e[5])),
                    new Vector2(Finite(e[6]), Finite(e[7])), (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0);
                return new ReplayInput(ReplayInputKind.Finger, Finger: finger);
            case "m":
                return new ReplayInput(ReplayInputKind.Middle, Flag: e[1].GetInt32() != 0);
            case "w":
                return new ReplayInput(ReplayInputKind.Wheel, Value: Finite(e[1]));
            case "k":
                return new ReplayInput(ReplayInputKind.Key, Key: ParseKey(e[1].GetString()), Flag: e[2].GetInt32() != 0);
            case "r":
                return new ReplayInput(ReplayInputKind.ReleaseAllKeys);
            default:
                // An unknown tag refuses the file, since skipping it would play the frame with
                // fewer inputs than it lists.
                throw new FormatException($"unknown input \"{kind}\"");
        }
    }

    /// <summary>
    /// A number beyond float's range, such as 1e39, reads as infinity and is refused here before it
    /// can reach the input state.
    /// </summary>
    private static float Finite(JsonElement e)
    {
        float v = e.GetSingle();
        return float.IsFinite(v) ? v : throw new FormatException("an input number is not finite");
    }

    /// <summary>
    /// Enum.TryParse also takes numbers such as "65" and comma-separated names. IsDefined drops
    /// undefined results, the int test drops numeric text that happens to match a member, and a
    /// null name fails the first test.
    /// </summary>
    private static Key ParseKey(string? name) =>
        Enum.TryParse<Key>(name, ignoreCase: false, out var key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(name, out _)
            ? key
            : throw new FormatException($"unknown key \"{name}\"");

    private static ulong ReadHex(JsonElement root, string property)
    {
        string text = root.GetProperty(property).GetString() ?? "";
        // The hex style allows no sign, spaces or prefix, and the length test refuses shortened
        // digests; capital digits are accepted.
        return text.Length == 16 && ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong v)
            ? v
            : throw new FormatException($"\"{text}\" is not a digest");
    }

    /// <summary>
    /// The checksum goes out to Parse, which can compare it only once it has hashed the other
    /// lines. A null there becomes an empty text, which matches no hash.
    /// </summary>
    private static ReplayEnd ReadEnd(JsonElement e, out string checksum)
    {
        var end = new ReplayEnd
        {
            Frames = e.GetProperty("frames").GetInt32(),
            Reason = e.GetProperty("reason").GetString() ?? "",
        };
        foreach (var p in e.GetProperty("outcome").EnumerateObject())
            end.Outcome.Add(p.Name, p.Value.GetString() ?? "");
        checksum = e.GetProperty("sha256").GetString() ?? "";
        ulong digest = ReadHex(e, "digest");
        // The digest is computed again from the values just added and must equal the stored one.
        // Unlike a wrong checksum, a mismatch here refuses the file.
        if (digest != end.Outcome.Digest)
            throw new FormatException("the outcome does not match its digest (it was edited)");
        return end;
    }
}
