using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halyard.Fuzz;

/// <summary>
/// One mutated input: its text, what was done to the original (for the report), and its raw bytes
/// when the last edit damaged the encoding itself (they then differ from the text's UTF-8).
/// </summary>
public readonly record struct Mutation(string Text, string Description, byte[]? Bytes = null)
{
    /// <summary>The bytes a file with this input holds.</summary>
    public byte[] FileBytes => Bytes ?? Encoding.UTF8.GetBytes(Text);
}

/// <summary>
/// Makes damaged variants of a JSON text, the kinds a player's disk, a hand edit or a bad download
/// produce: truncations, flipped and replaced bytes, deleted and doubled spans, and edits of the
/// parsed tree (wrong types, NaN and infinities, huge, negative and fractional numbers, deep nesting,
/// very long strings, nulls, empty and huge arrays, removed and duplicated keys, unknown names, a
/// wrong "$type"). JSON held in string values (a level object's parameters) is edited as a tree too.
/// The same random source gives the same mutations.
/// </summary>
public sealed class JsonMutator
{
    /// <summary>Largest text a mutation may grow the input to.</summary>
    public const int MaxGrownLength = 2_000_000;

    private static readonly string[] UnknownNames =
    {
        "No Such Thing", "", " ", "../outside", "Levels/Level 0", "Guns/Gun 1", "Tuning/Game", "Items/Sky",
        "C:/Windows", "/etc/passwd", "a//b", "Gate\u0000", "gate", "Finish ", "Ünïcödé ✓",
    };

    private static readonly string[] HugeNumbers =
    {
        "1e39", "-1e39", "3.4028235e38", "1.7976931348623157e308", "1e400", "-1e400", "2147483647", "-2147483648",
        "2147483648", "-2147483649", "4294967296", "9223372036854775807", "9223372036854775808", "1e-45", "1e-400",
        "123456789012345678901234567890",
    };

    private readonly Random random;
    private readonly bool structuralOnly;

    /// <param name="structuralOnly">Only edits of the parsed tree, so the result stays valid JSON.</param>
    public JsonMutator(Random random, bool structuralOnly = false)
    {
        this.random = random;
        this.structuralOnly = structuralOnly;
    }

    /// <summary>One to three mutations of the text, applied one after the other.</summary>
    /// <summary>Past this length a mutated text takes no further edits in the same case.</summary>
    public const int StackLimit = 64 * 1024;

    public Mutation Mutate(string text)
    {
        int count = random.Next(10) switch { < 6 => 1, < 9 => 2, _ => 3 };
        var notes = new List<string>();
        byte[]? bytes = null;
        for (int i = 0; i < count; i++)
        {
            // Edits of a tree grown huge or deep by an earlier edit take time that grows much faster than
            // the text (a case then never reaches the game); such an input is damaged enough already.
            if (i > 0 && text.Length > StackLimit)
                break;
            var m = MutateOnce(text);
            text = m.Text;
            bytes = m.Bytes;
            notes.Add(m.Description);
        }
        return new Mutation(text, string.Join("; ", notes), bytes);
    }

    public Mutation MutateOnce(string text)
    {
        if (!structuralOnly)
        {
            int roll = random.Next(100);
            if (roll < 8)
                return Truncate(text, random.Next(text.Length + 1));
            if (roll < 15)
                return FlipBits(text);
            if (roll < 20)
                return ReplaceByte(text);
            if (roll < 25)
                return DeleteOrDoubleSpan(text);
        }
        var tree = Tree.TryParse(text);
        if (tree == null)
            return structuralOnly ? new Mutation(text, "unchanged (not JSON)") : FlipBits(text);
        string note = EditTree(tree);
        string result = tree.Serialize();
        if (result.Length > MaxGrownLength)
            return new Mutation(text, "unchanged (an edit grew it too far)");
        return new Mutation(result, note);
    }

    /// <summary>
    /// Every leaf value of the text (numbers, strings and booleans, in held JSON too) set in turn to each
    /// odd value of its kind: NaN, the infinities, negative, zero, huge and out-of-range numbers, numbers as
    /// strings, empty and unknown names, nulls and values of another type. Deterministic: the sweep a
    /// table of cases is made from.
    /// </summary>
    public static IEnumerable<Mutation> OddValues(string text)
    {
        var probe = Tree.TryParse(text) ?? throw new ArgumentException("The text is not JSON.", nameof(text));
        int count = probe.Sites().Count;
        for (int i = 0; i < count; i++)
        {
            var kind = Tree.TryParse(text)!.Sites()[i].Node?.GetValueKind();
            string[] values = kind switch
            {
                JsonValueKind.Number => new[] { "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "-1", "0", "-1000000", "1000000000", "1e30", "2147483647", "-2147483648", "2147483648", "\"7\"", "null" },
                JsonValueKind.String => new[] { "\"\"", "\"No Such Thing\"", "null", "7" },
                JsonValueKind.True or JsonValueKind.False => new[] { "1", "\"true\"", "null" },
                _ => Array.Empty<string>(),
            };
            foreach (var value in values)
            {
                var tree = Tree.TryParse(text)!;
                var site = tree.Sites()[i];
                site.Replace(site.Document.Raw(value));
                tree.Commit(site.Document);
                yield return new Mutation(tree.Serialize(), $"{site.Path} set to {value}");
            }
        }
    }

    // ---- text edits ----

    /// <summary>The first <paramref name="length"/> characters of the text.</summary>
    public static Mutation Truncate(string text, int length) =>
        new(text[..Math.Clamp(length, 0, text.Length)], $"truncated to {length} of {text.Length} characters");

    private Mutation FlipBits(string text)
    {
        if (text.Length == 0)
            return new Mutation("\u0001", "an empty text became one control character");
        var bytes = Encoding.UTF8.GetBytes(text);
        int flips = 1 + random.Next(4);
        var where = new List<string>();
        for (int i = 0; i < flips; i++)
        {
            int at = random.Next(bytes.Length);
            int bit = random.Next(8);
            bytes[at] ^= (byte)(1 << bit);
            where.Add(at.ToString(CultureInfo.InvariantCulture));
        }
        // The text is what a lenient reader sees (replacement characters); the file gets the damaged bytes.
        return new Mutation(Encoding.UTF8.GetString(bytes), $"flipped a bit at byte {string.Join(", ", where)}", bytes);
    }

    private Mutation ReplaceByte(string text)
    {
        if (text.Length == 0)
            return new Mutation("{", "an empty text became '{'");
        const string specials = "{}[]\":,\\ 0-.eE\n\u0000tfn";
        int at = random.Next(text.Length);
        char c = specials[random.Next(specials.Length)];
        var sb = new StringBuilder(text) { [at] = c };
        return new Mutation(sb.ToString(), $"character {at} replaced by U+{(int)c:X4}");
    }

    private Mutation DeleteOrDoubleSpan(string text)
    {
        if (text.Length < 2)
            return Truncate(text, 0);
        int start = random.Next(text.Length);
        int length = 1 + random.Next(Math.Min(200, text.Length - start));
        if (random.Next(2) == 0)
            return new Mutation(text.Remove(start, length), $"deleted {length} characters at {start}");
        return new Mutation(text.Insert(start, text.Substring(start, length)), $"doubled {length} characters at {start}");
    }

    // ---- tree edits ----

    private string EditTree(Tree tree)
    {
        var sites = tree.Sites();
        if (sites.Count == 0)
            return "unchanged (no values)";
        var site = sites[random.Next(sites.Count)];
        var node = site.Node;
        var kind = node?.GetValueKind();
        int roll = random.Next(100);
        string what;
        if (roll < 6 && site.Key != null)
        {
            site.Remove();
            what = "removed";
        }
        else if (roll < 11 && site.Key != null)
        {
            var copy = random.Next(2) == 0 ? node?.DeepClone() : WrongType();
            site.Document.AddDuplicate(site.Parent as JsonObject, site.Key, copy);
            what = $"duplicated the key with {Show(copy)}";
        }
        else if (roll < 21)
        {
            var value = WrongType();
            site.Replace(value);
            what = $"set to {Show(value)}";
        }
        else if (roll < 31)
        {
            string name = random.Next(3) switch { 0 => "NaN", 1 => "Infinity", _ => "-Infinity" };
            site.Replace(random.Next(4) == 0 ? site.Document.Raw(name) : JsonValue.Create(name));
            what = $"set to {name}";
        }
        else if (roll < 41)
        {
            string huge = HugeNumbers[random.Next(HugeNumbers.Length)];
            site.Replace(site.Document.Raw(huge));
            what = $"set to {huge}";
        }
        else if (roll < 49 && kind == JsonValueKind.Number)
        {
            double v = node!.GetValue<double>();
            double n = random.Next(3) switch { 0 => -Math.Abs(v) - 1, 1 => -1, _ => -1_000_000 };
            // A number read back from an earlier huge literal (1e999) is infinite, which JSON cannot hold.
            if (!double.IsFinite(n))
                n = -1_000_000;
            site.Replace(JsonValue.Create(n));
            what = $"set to {n.ToString(CultureInfo.InvariantCulture)}";
        }
        else if (roll < 53 && kind == JsonValueKind.Number)
        {
            string zero = random.Next(3) switch { 0 => "-0", 1 => "0.5", _ => "0" };
            site.Replace(site.Document.Raw(zero));
            what = $"set to {zero}";
        }
        else if (roll < 57 && kind == JsonValueKind.Number)
        {
            var value = JsonValue.Create(node!.ToJsonString());
            site.Replace(value);
            what = $"set to the string {value.ToJsonString()}";
        }
        else if (roll < 61)
        {
            int depth = random.Next(3) switch { 0 => 65, 1 => 500, _ => 20_000 };
            bool arrays = random.Next(2) == 0;
            string deep = arrays ? new string('[', depth) + new string(']', depth) : Repeat("{\"a\":", depth) + "1" + new string('}', depth);
            site.Replace(site.Document.Raw(deep));
            what = $"nested {depth} {(arrays ? "arrays" : "objects")} deep";
        }
        else if (roll < 64)
        {
            int length = random.Next(4) == 0 ? 1_000_000 : 100_000;
            site.Replace(JsonValue.Create(new string(random.Next(2) == 0 ? 'x' : 'é', length)));
            what = $"set to a string of {length} characters";
        }
        else if (roll < 68)
        {
            site.Replace(null);
            what = "set to null";
        }
        else if (roll < 73 && kind is JsonValueKind.String)
        {
            string name = UnknownNames[random.Next(UnknownNames.Length)];
            site.Replace(JsonValue.Create(name));
            what = $"set to the name \"{name}\"";
        }
        else if (roll < 77 && kind is JsonValueKind.String)
        {
            string s = node!.GetValue<string>();
            int keep = random.Next(s.Length + 1);
            site.Replace(JsonValue.Create(s[..keep]));
            what = $"string cut to {keep} of {s.Length} characters";
        }
        else if (roll < 82 && kind == JsonValueKind.Array)
        {
            what = GrowArray((JsonArray)node!, tree.Length);
        }
        else if (roll < 86 && kind == JsonValueKind.Array)
        {
            var array = (JsonArray)node!;
            if (array.Count == 0)
            {
                array.Add(null);
                what = "an empty array got a null element";
            }
            else if (random.Next(2) == 0)
            {
                array.Clear();
                what = "emptied";
            }
            else
            {
                var first = array[0];
                for (int i = 1; i < array.Count; i++)
                    array[i] = first?.DeepClone();
                what = $"all {array.Count} elements made copies of the first";
            }
        }
        else if (roll < 90 && kind == JsonValueKind.Object)
        {
            var obj = (JsonObject)node!;
            var value = random.Next(3) switch { 0 => JsonValue.Create("No Such Type"), 1 => JsonValue.Create(5), _ => JsonValue.Create("LevelData") };
            obj.Remove("$type");
            obj.Insert(0, "$type", value);
            what = $"\"$type\" set to {Show(value)}";
        }
        else if (roll < 94 && kind is JsonValueKind.True or JsonValueKind.False)
        {
            site.Replace(JsonValue.Create(1));
            what = "a boolean set to 1";
        }
        else
        {
            var value = WrongType();
            site.Replace(value);
            what = $"set to {Show(value)}";
        }
        tree.Commit(site.Document);
        return $"{site.Path} {what}";
    }

    private string GrowArray(JsonArray array, int documentLength)
    {
        if (array.Count == 0)
        {
            for (int i = 0; i < 1000; i++)
                array.Add(i);
            return "an empty array got 1000 numbers";
        }
        // The first element is copied, but the room left is judged by the longest one already there, and
        // by the copy as an indented file writes it: a deeply nested element is short written compactly
        // but long indented (a line per level, each indented by its depth), and a thousand copies of one
        // could no longer be written at all.
        int depth = 0;
        for (var p = array.Parent; p != null; p = p.Parent)
            depth++;
        int copyLength = 4;
        if (array[0] is { } copied)
        {
            string written = copied.ToJsonString(Document.Indented);
            copyLength = written.Length + written.Count(c => c == '\n') * 2 * (depth + 1);
        }
        int elementLength = Math.Max(copyLength, array.Max(e => e?.ToJsonString().Length ?? 4));
        int wanted = random.Next(3) switch { 0 => 64, 1 => 1000, _ => 5_000 };
        int room = Math.Max(0, (MaxGrownLength - documentLength) / (elementLength + 8));
        int count = Math.Min(wanted, array.Count + room);
        var first = array[0];
        while (array.Count < count)
            array.Add(first?.DeepClone());
        return $"grown to {array.Count} copies of its first element";
    }

    private JsonNode? WrongType() => random.Next(10) switch
    {
        0 => JsonValue.Create("text"),
        1 => JsonValue.Create(7),
        2 => JsonValue.Create(-7.25),
        3 => JsonValue.Create(true),
        4 => null,
        5 => new JsonObject(),
        6 => new JsonArray(),
        7 => new JsonArray(1, 2, 3),
        8 => new JsonObject { ["x"] = 1, ["y"] = "2" },
        _ => JsonValue.Create(""),
    };

    private static string Show(JsonNode? node)
    {
        string s = node?.ToJsonString() ?? "null";
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    private static string Repeat(string s, int n)
    {
        var sb = new StringBuilder(s.Length * n);
        for (int i = 0; i < n; i++)
            sb.Append(s);
        return sb.ToString();
    }

    // ---- the parsed tree, with JSON documents held in string values ----

    private sealed class Tree
    {
        private readonly Document top;

        private Tree(Document top)
        {
            this.top = top;
        }

        public static Tree? TryParse(string text)
        {
            var root = Document.TryParseNode(text);
            if (root.Failed)
                return null;
            var tree = new Tree(new Document(root.Node, text.Length, null, null, "$", text.Contains('\n')));
            try
            {
                tree.Sites(); // duplicate keys in the text only show when an object is first read
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or JsonException)
            {
                return null;
            }
            return tree;
        }

        public List<Site> Sites()
        {
            var sites = new List<Site>();
            Collect(top, sites);
            return sites;
        }

        private void Collect(Document doc, List<Site> sites)
        {
            sites.Add(new Site(doc, null, null, -1, doc.Root, doc.Path));
            Walk(doc, doc.Root, doc.Path, sites);
        }

        private void Walk(Document doc, JsonNode? node, string path, List<Site> sites)
        {
            switch (node)
            {
                case JsonObject obj:
                    foreach (var (key, child) in obj.ToList())
                    {
                        string p = path + "." + key;
                        sites.Add(new Site(doc, obj, key, -1, child, p));
                        Walk(doc, child, p, sites);
                    }
                    break;
                case JsonArray array:
                    for (int i = 0; i < array.Count; i++)
                    {
                        string p = path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                        sites.Add(new Site(doc, array, null, i, array[i], p));
                        Walk(doc, array[i], p, sites);
                    }
                    break;
                case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                    string s = value.GetValue<string>();
                    if (s.Length > 1 && (s[0] == '{' || s[0] == '['))
                    {
                        var inner = Document.TryParseNode(s);
                        if (!inner.Failed && inner.Node != null)
                        {
                            var (parent, key, index) = Owner(value);
                            var innerSites = new List<Site>();
                            try
                            {
                                Collect(new Document(inner.Node, s.Length, doc, (parent, key, index), path + "→", s.Contains('\n')), innerSites);
                                sites.AddRange(innerSites);
                            }
                            catch (Exception e) when (e is ArgumentException or InvalidOperationException or JsonException)
                            {
                                // An inner text with duplicate keys is edited as a plain string.
                            }
                        }
                    }
                    break;
            }
        }

        private static (JsonNode? Parent, string? Key, int Index) Owner(JsonNode value)
        {
            var parent = value.Parent;
            return parent switch
            {
                JsonObject => (parent, value.GetPropertyName(), -1),
                JsonArray => (parent, null, value.GetElementIndex()),
                _ => (null, null, -1),
            };
        }

        /// <summary>Writes an edited inner document back into the string that holds it, up to the top.</summary>
        public void Commit(Document doc)
        {
            while (doc.Holder != null && doc.Slot is var (parent, key, index))
            {
                var text = JsonValue.Create(doc.Serialize());
                if (parent is JsonObject o && key != null)
                    o[key] = text;
                else if (parent is JsonArray a && index >= 0)
                    a[index] = text;
                else
                    doc.Holder.Root = text;
                doc = doc.Holder;
            }
        }

        public string Serialize() => top.Serialize();

        /// <summary>Length of the whole text the tree was parsed from.</summary>
        public int Length => top.Length;
    }

    private sealed class Document
    {
        private const int MaxDepth = 1000;
        internal static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, MaxDepth = MaxDepth, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        private static readonly JsonSerializerOptions Compact = new() { MaxDepth = MaxDepth, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        private readonly Dictionary<string, string> raw = new(StringComparer.Ordinal);
        private readonly bool indented;
        private int markers;

        public Document(JsonNode? root, int length, Document? holder, (JsonNode? Parent, string? Key, int Index)? slot, string path, bool indented)
        {
            Root = root;
            Length = length;
            Holder = holder;
            Slot = slot;
            Path = path;
            this.indented = indented;
        }

        public JsonNode? Root { get; set; }

        public int Length { get; }

        public Document? Holder { get; }

        public (JsonNode? Parent, string? Key, int Index)? Slot { get; }

        public string Path { get; }

        public static (JsonNode? Node, bool Failed) TryParseNode(string text)
        {
            try
            {
                var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = MaxDepth });
                return (node, false);
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
            {
                return (null, true);
            }
        }

        /// <summary>A placeholder that <see cref="Serialize"/> replaces by the raw text (for what a tree cannot hold).</summary>
        public JsonNode Raw(string text)
        {
            string marker = "\u0002raw" + (markers++).ToString(CultureInfo.InvariantCulture) + "\u0003";
            raw[JsonSerializer.Serialize(marker, Compact)] = text;
            return JsonValue.Create(marker);
        }

        public void AddDuplicate(JsonObject? obj, string key, JsonNode? value)
        {
            if (obj == null)
                return;
            string marker = "\u0002dup" + (markers++).ToString(CultureInfo.InvariantCulture) + "\u0003";
            raw[JsonSerializer.Serialize(marker, Compact)] = JsonSerializer.Serialize(key, Compact);
            obj[marker] = value;
        }

        public string Serialize()
        {
            string text = Root?.ToJsonString(indented ? Indented : Compact) ?? "null";
            foreach (var (marker, replacement) in raw)
                text = text.Replace(marker, replacement, StringComparison.Ordinal);
            return text;
        }
    }

    private sealed class Site
    {
        public Site(Document document, JsonNode? parent, string? key, int index, JsonNode? node, string path)
        {
            Document = document;
            Parent = parent;
            Key = key;
            Index = index;
            Node = node;
            Path = path;
        }

        public Document Document { get; }

        public JsonNode? Parent { get; }

        public string? Key { get; }

        public int Index { get; }

        public JsonNode? Node { get; }

        public string Path { get; }

        public void Replace(JsonNode? value)
        {
            if (Parent is JsonObject o && Key != null)
                o[Key] = value;
            else if (Parent is JsonArray a && Index >= 0)
                a[Index] = value;
            else
                Document.Root = value;
        }

        public void Remove()
        {
            if (Parent is JsonObject o && Key != null)
                o.Remove(Key);
        }
    }
}
