using System.Text;
using System.Text.Json;

namespace Halyard.Engine;

/// <summary>
/// The game's data assets: JSON files under the assets folder, named by their path relative to it
/// without the extension ("Levels/Level 7" is assets/Levels/Level 7.json). A file holds the asset's
/// fields as a record (see <see cref="RecordJson"/>) and may name its type with a "$type" key, which is
/// needed when it is loaded as a base type. Each asset is loaded once and the same object is shared by
/// every caller; it is read-only at run time. Paths never leave the assets folder.
/// </summary>
public sealed class AssetDatabase
{
    public const string FolderName = "assets";
    public const string Extension = ".json";

    /// <summary>
    /// The largest asset file read, in bytes (the game's largest, a level, is about 45 KB). A larger one
    /// is refused before it is read, as is anything that is not a regular file.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;

    // Loaded and registered assets by path; null marks a file that failed (logged once, not retried).
    private readonly Dictionary<string, DataAsset?> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> typesByName = new(StringComparer.Ordinal);
    private readonly Log log;

    /// <param name="rootFolder">The assets folder; null for a database that holds only registered assets.</param>
    public AssetDatabase(string? rootFolder, RecordJson json, Log log)
    {
        RootFolder = rootFolder == null ? null : Path.GetFullPath(rootFolder);
        Json = json;
        this.log = log;
    }

    public string? RootFolder { get; }

    /// <summary>The serializer assets are read with (its resolvers also resolve references inside assets).</summary>
    public RecordJson Json { get; }

    /// <summary>Makes a data asset type known by name for the "$type" key (its class name unless given).</summary>
    public void RegisterType<T>(string? name = null)
        where T : DataAsset, new() => RegisterType(typeof(T), name);

    public void RegisterType(Type type, string? name = null)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete data asset type.", nameof(type));
        typesByName[name ?? type.Name] = type;
    }

    /// <summary>Adds an asset made in code under a path (tests, and content built in code); it replaces a loaded one.</summary>
    public void Register(string path, DataAsset asset)
    {
        if (!AssetPath.IsValid(path, out var reason))
            throw new ArgumentException($"Asset path '{path}' is refused: {reason}.", nameof(path));
        asset.AssetPath = path;
        cache[path] = asset;
    }

    /// <summary>The asset at the path, or null when there is none, it is of another type, or its file is damaged (logged).</summary>
    public T? Load<T>(string path)
        where T : DataAsset
    {
        if (!typeof(T).IsAbstract && typeof(T).GetConstructor(Type.EmptyTypes) != null)
            typesByName.TryAdd(typeof(T).Name, typeof(T));
        return Load(path, typeof(T)) as T;
    }

    public DataAsset? Load(string path, Type type)
    {
        if (cache.TryGetValue(path, out var cached))
            return Checked(path, cached, type);
        string? file = FileOf(path, logRefusal: true);
        if (file == null || !File.Exists(file))
            return null;
        var asset = Read(path, file, type);
        return Checked(path, asset, type);
    }

    /// <summary>True when an asset exists at the path (registered, loaded, or a file), without reading it.</summary>
    public bool Exists(string path)
    {
        if (cache.TryGetValue(path, out var cached) && cached != null)
            return true;
        return FileOf(path, logRefusal: false) is { } file && File.Exists(file);
    }

    /// <summary>Names (without extension) of the assets directly in a folder, sorted; empty for a missing or refused folder.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        if (!AssetPath.IsValidFolder(folder, out var reason))
        {
            log.Error($"Asset folder '{folder}' is refused: {reason}.");
            return Array.Empty<string>();
        }
        var names = new SortedSet<string>(StringComparer.Ordinal);
        string prefix = folder.Length == 0 ? "" : folder + "/";
        foreach (var (path, asset) in cache)
        {
            if (asset != null && path.StartsWith(prefix, StringComparison.Ordinal) && path.IndexOf('/', prefix.Length) < 0)
                names.Add(path[prefix.Length..]);
        }
        if (RootFolder != null && AssetPath.Resolve(RootFolder, folder, "", out _) is { } dir && Directory.Exists(dir))
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*" + Extension))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                if (AssetPath.IsValid(name, out _))
                    names.Add(name);
            }
        }
        return names.ToArray();
    }

    /// <summary>Every asset of the type directly in a folder, in the order of <see cref="List"/>.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder)
        where T : DataAsset
    {
        var result = new List<T>();
        string prefix = folder.Length == 0 ? "" : folder + "/";
        foreach (var name in List(folder))
            if (Load<T>(prefix + name) is { } asset)
                result.Add(asset);
        return result;
    }

    /// <summary>Writes the asset as an indented JSON file at the path (atomically) and registers it there; false on failure (logged).</summary>
    public bool Save(string path, DataAsset asset)
    {
        string? file = SaveTarget(path);
        if (file == null)
            return false;
        var type = asset.GetType();
        string typeName = typesByName.FirstOrDefault(kv => kv.Value == type).Key ?? type.Name;
        typesByName.TryAdd(typeName, type);
        if (!WriteJson(path, file, () => Json.ToJson(asset, pretty: true, typeName)))
            return false;
        Register(path, asset);
        return true;
    }

    /// <summary>
    /// Writes the asset as the plain indented JSON of its fields (no type key, the form of hand-made asset
    /// files such as levels) at the path, atomically, and forgets any loaded copy so that the next load reads
    /// the file just written; false on failure (logged).
    /// </summary>
    public bool SaveFile(string path, DataAsset asset)
    {
        string? file = SaveTarget(path);
        if (file == null || !WriteJson(path, file, () => Json.ToJson(asset, pretty: true)))
            return false;
        cache.Remove(path);
        return true;
    }

    /// <summary>The file a save of the asset path writes; null (logged) without an assets folder or for a refused path.</summary>
    private string? SaveTarget(string path)
    {
        if (RootFolder == null)
        {
            log.Error($"Cannot save asset '{path}': there is no assets folder.");
            return null;
        }
        return FileOf(path, logRefusal: true);
    }

    /// <summary>Writes the JSON text (and a final line break) atomically; false on failure (logged).</summary>
    private bool WriteJson(string path, string file, Func<string> toJson)
    {
        try
        {
            AtomicFile.Write(file, Encoding.UTF8.GetBytes(toJson() + "\n"));
            return true;
        }
        catch (Exception e) when (e is RecordJsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot save asset '{path}' to '{file}': {e.Message}");
            return false;
        }
    }

    /// <summary>The file an asset path stands for under the assets folder; null without one or for a refused path.</summary>
    public string? FilePath(string path) => RootFolder == null ? null : FileOf(path, logRefusal: false);

    /// <summary>
    /// The assets folder: the one the settings name, else the first folder named "assets" found while
    /// walking up from the executable's folder, then from the working folder; null when there is none.
    /// </summary>
    public static string? FindAssetsFolder(EngineSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.AssetsFolder))
            return Path.GetFullPath(settings.AssetsFolder);
        return FindAssetsFolder(AppContext.BaseDirectory) ?? FindAssetsFolder(Directory.GetCurrentDirectory());
    }

    /// <summary>The first "assets" folder in the start folder or one of its ancestors.</summary>
    public static string? FindAssetsFolder(string startFolder)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startFolder)); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>The file an asset path names (whether or not it exists); null for a refused path or no assets folder.</summary>
    public string? FileOf(string path) => FileOf(path, logRefusal: false);

    /// <summary>
    /// Why there is no readable file for an asset path, in words for a log line: no assets folder, a
    /// folder on the way that is missing, not a folder, unreadable or a symlink loop, or the file
    /// missing or not a regular file. "the file '…'" when nothing is wrong with it.
    /// </summary>
    public string Describe(string path)
    {
        if (!AssetPath.IsValid(path, out var reason))
            return $"the path is refused: {reason}";
        if (RootFolder == null)
            return "there is no assets folder";
        if (FolderProblem(RootFolder, "the assets folder") is string rootProblem)
            return rootProblem;
        string file = FileOf(path, logRefusal: false)!;
        string? dir = Path.GetDirectoryName(file);
        if (dir != null && dir != RootFolder && FolderProblem(dir, "the folder") is string dirProblem)
            return dirProblem;
        return FileProblem(file) ?? $"the file '{file}'";
    }

    /// <summary>What is wrong with a folder that should hold assets; null when it can be listed.</summary>
    public static string? FolderProblem(string folder, string what = "the folder")
    {
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget != null)
                info.ResolveLinkTarget(returnFinalTarget: true); // throws for a loop
            if (!info.Exists)
                return File.Exists(folder) ? $"{what} '{folder}' is a file, not a folder" : $"{what} '{folder}' does not exist";
            using var entries = Directory.EnumerateFileSystemEntries(folder).GetEnumerator();
            entries.MoveNext();
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"{what} '{folder}' cannot be read (permission denied)";
        }
        catch (IOException e)
        {
            return $"{what} '{folder}' cannot be used ({e.Message})";
        }
    }

    /// <summary>What is wrong with an asset file; null for a readable regular file.</summary>
    private static string? FileProblem(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.LinkTarget != null)
                info.ResolveLinkTarget(returnFinalTarget: true);
            if (Directory.Exists(file))
                return $"'{file}' is a folder, not a file";
            if (!info.Exists)
                return $"'{file}' does not exist";
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"'{file}' cannot be read (permission denied)";
        }
        catch (IOException e)
        {
            return $"'{file}' cannot be used ({e.Message})";
        }
    }

    private DataAsset? Checked(string path, DataAsset? asset, Type type)
    {
        if (asset == null || type.IsInstanceOfType(asset))
            return asset;
        log.Warning($"Asset '{path}' is a {asset.GetType().Name}, not a {type.Name}.");
        return null;
    }

    private string? FileOf(string path, bool logRefusal)
    {
        if (!AssetPath.IsValid(path, out var reason))
        {
            if (logRefusal)
                log.Error($"Asset path '{path}' is refused: {reason}.");
            return null;
        }
        return RootFolder == null ? null : AssetPath.Resolve(RootFolder, path, Extension, out _);
    }

    private DataAsset? Read(string path, string file, Type requested)
    {
        string text;
        try
        {
            var bytes = BoundedFile.Read(file, MaxFileBytes, out string problem);
            if (bytes == null)
                return Fail(path, file, problem);
            // A byte order mark is read as one, not as the start of a value.
            int skip = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
            text = Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(path, file, $"it could not be read ({e.Message})");
        }
        JsonDocument doc;
        try
        {
            doc = Json.Parse(text);
        }
        catch (RecordJsonException e)
        {
            return Fail(path, file, e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Fail(path, file, $"the top level is {RecordReader.Describe(root)}, not an object");
            Type type;
            if (root.TryGetProperty(RecordJson.TypeKey, out var typeName))
            {
                if (typeName.ValueKind != JsonValueKind.String || !typesByName.TryGetValue(typeName.GetString()!, out type!))
                    return Fail(path, file, $"its {RecordJson.TypeKey} {typeName.GetRawText()} is not a known data asset type");
            }
            else if (!requested.IsAbstract && requested != typeof(DataAsset))
            {
                type = requested;
            }
            else
            {
                return Fail(path, file, $"it has no {RecordJson.TypeKey} key, which loading it as a {requested.Name} needs");
            }
            DataAsset asset;
            try
            {
                asset = (DataAsset)RecordTypeInfo.Of(type).CreateInstance();
            }
            catch (RecordJsonException e)
            {
                return Fail(path, file, e.Message);
            }
            asset.AssetPath = path;
            // In the cache before its fields are read, so assets that refer back to it get this object.
            cache[path] = asset;
            try
            {
                Json.Overwrite(root, asset);
            }
            catch (RecordJsonException e)
            {
                return Fail(path, file, e.Message);
            }
            asset.CheckValues(new ValueCheck($"Asset '{path}'", log));
            return asset;
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private DataAsset? Fail(string path, string file, string reason)
    {
        cache[path] = null;
        // The reason may quote the file (a value, a name): a short, escaped excerpt, never a binary file whole.
        log.Error($"Asset '{path}' ('{file}') is malformed: {LogText.Excerpt(reason.TrimEnd('.'), 300)}.");
        return null;
    }
}
