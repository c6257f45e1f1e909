using System.Text.Json;

namespace Ringout.Engine;

/// <summary>
/// Game resources by path, such as "Data/bot_attribute": looked up among registered in-memory
/// resources first, then as files under the content root (with ".json" or ".txt" tried when the
/// path has no extension). A missing resource is an error that names its path.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, object> registered = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> textCache = new(StringComparer.OrdinalIgnoreCase);
    private static readonly string[] textExtensions = { "", ".json", ".txt" };

    public Resources(string? root = null) => Root = root ?? Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Folder that paths are resolved against.</summary>
    public string Root { get; set; }

    /// <summary>Registers a resource made in code (a procedural mesh, a sprite, a clip).</summary>
    public void Register(string path, object resource) => registered[Normalize(path)] = resource;

    public bool Exists(string path) => registered.ContainsKey(Normalize(path)) || FindFile(path) != null;

    /// <summary>
    /// The names (without folder and extension) of the text resources directly in
    /// <paramref name="folder"/>: registered ones and ".json" / ".txt" files under the content root,
    /// each name once, in ordinal order.
    /// </summary>
    public IReadOnlyList<string> List(string folder)
    {
        string prefix = Normalize(folder) + "/";
        var names = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (path, resource) in registered)
        {
            if (resource is string && path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
                && path.IndexOf('/', prefix.Length) < 0)
                names.Add(path[prefix.Length..]);
        }
        if (!folder.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(folder))
        {
            string directory = Path.Combine(Root, Normalize(folder));
            if (Directory.Exists(directory))
            {
                foreach (var file in Directory.EnumerateFiles(directory))
                {
                    string ext = Path.GetExtension(file);
                    if (ext.Equals(".json", StringComparison.OrdinalIgnoreCase) || ext.Equals(".txt", StringComparison.OrdinalIgnoreCase))
                        names.Add(Path.GetFileNameWithoutExtension(file));
                }
            }
        }
        return [.. names];
    }

    public T Load<T>(string path) where T : class
    {
        if (registered.TryGetValue(Normalize(path), out var r))
            return r as T ?? throw new ResourceException(path, $"is a {r.GetType().Name}, not a {typeof(T).Name}");
        if (typeof(T) == typeof(string)) return (T)(object)LoadText(path);
        throw new ResourceException(path, "was not found");
    }

    public T? TryLoad<T>(string path) where T : class
    {
        try { return Load<T>(path); }
        catch (ResourceException) { return null; }
    }

    public string LoadText(string path)
    {
        var key = Normalize(path);
        if (registered.TryGetValue(key, out var r) && r is string s) return s;
        if (textCache.TryGetValue(key, out var cached)) return cached;
        var file = FindFile(path) ?? throw new ResourceException(path, $"was not found under {Root}");
        var text = File.ReadAllText(file);
        textCache[key] = text;
        return text;
    }

    public T LoadJson<T>(string path, JsonSerializerOptions? options = null)
    {
        var text = LoadText(path);
        try
        {
            return JsonSerializer.Deserialize<T>(text, options ?? DefaultJson) ?? throw new ResourceException(path, "holds null");
        }
        catch (JsonException e)
        {
            throw new ResourceException(path, $"is not valid JSON: {e.Message}");
        }
    }

    public static readonly JsonSerializerOptions DefaultJson = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private string? FindFile(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in textExtensions)
        {
            var candidate = Path.Combine(Root, path + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

public sealed class ResourceException(string path, string problem)
    : Exception($"resource \"{path}\" {problem}")
{
    public string ResourcePath { get; } = path;
}
