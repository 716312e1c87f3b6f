using System.Collections.Concurrent;

namespace Pomvale.Engine;

/// <summary>
/// Packaged content by path without extension, relative to the assets folder beside the executable. Each asset
/// type has a loader; content made by code (synthesised sounds) is registered as a generator and used when no
/// file of that path exists, so a player's own file replaces it. Loaded assets are cached; a missing asset
/// gives null and one log line.
/// </summary>
public static class Assets
{
    private static readonly ConcurrentDictionary<Type, Func<string, object?>> Loaders = new();
    private static readonly ConcurrentDictionary<Type, string[]> Extensions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<object>> Generators = new();
    private static readonly ConcurrentDictionary<(Type, string), object?> Cache = new();
    private static readonly ConcurrentDictionary<string, byte> Reported = new();

    static Assets()
    {
        Root = Path.Combine(AppContext.BaseDirectory, "assets");
        RegisterLoader(path =>
        {
            var file = FindFile(path, ".json", ".txt", ".csv", ".xml", ".bytes", "");
            return file is null ? null : new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file));
        });
        string[] sound = [".ogg", ".mp3", ".wav"];
        RegisterLoader(path =>
        {
            // A broken file logs in the decoder and gives null, which lets a generated sound stand in.
            var file = FindFile(path, sound);
            return file is null ? null : AudioDecoder.Decode(Path.GetFileName(path), File.ReadAllBytes(file));
        }, sound);
    }

    /// <summary>The packaged assets folder.</summary>
    public static string Root { get; set; }

    /// <summary>
    /// The loader of type <typeparamref name="T"/>; <paramref name="extensions"/> are the file kinds it reads, which
    /// <see cref="LoadAll{T}"/> lists when it is given none.
    /// </summary>
    public static void RegisterLoader<T>(Func<string, T?> loader, params string[] extensions) where T : class
    {
        Loaders[typeof(T)] = p => loader(p);
        Extensions[typeof(T)] = extensions;
    }

    /// <summary>Content made by code for <paramref name="path"/>, used when no packaged file replaces it.</summary>
    public static void RegisterGenerator<T>(string path, Func<T> make) where T : class =>
        Generators[(typeof(T), Normalize(path))] = make;

    public static bool HasGenerator<T>(string path) => Generators.ContainsKey((typeof(T), Normalize(path)));

    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var key = (typeof(T), Normalize(path));
        if (Cache.TryGetValue(key, out var hit)) return hit as T;
        object? value = null;
        try
        {
            if (Loaders.TryGetValue(typeof(T), out var loader)) value = loader(key.Item2);
            if (value is null && Generators.TryGetValue(key, out var make)) value = make();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            Log.Warning($"[Assets] cannot load {typeof(T).Name} '{path}': {ex.Message}");
            value = null;
            if (Generators.TryGetValue(key, out var make)) value = make();
        }
        if (value is null)
        {
            if (Reported.TryAdd(typeof(T).Name + ":" + key.Item2, 0)) Log.Warning($"[Assets] missing {typeof(T).Name} '{path}'");
            return null;
        }
        Cache[key] = value;
        return (T)value;
    }

    /// <summary>Loads every asset of a type whose path lies under <paramref name="folder"/>, sorted by path.</summary>
    public static T[] LoadAll<T>(string folder, params string[] extensions) where T : class
    {
        if (extensions.Length == 0 && Extensions.TryGetValue(typeof(T), out var known)) extensions = known;
        var dir = Path.Combine(Root, Normalize(folder));
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                if (extensions.Length == 0 || extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                    paths.Add(Path.ChangeExtension(Path.GetRelativePath(Root, f), null).Replace('\\', '/'));
        foreach (var (t, p) in Generators.Keys)
            if (t == typeof(T) && p.StartsWith(Normalize(folder) + "/", StringComparison.Ordinal)) paths.Add(p);
        var list = new List<T>();
        foreach (var p in paths)
            if (Load<T>(p) is { } a) list.Add(a);
        return [.. list];
    }

    /// <summary>The packaged file for <paramref name="path"/> with the first extension that exists, or null.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        var full = Path.GetFullPath(Path.Combine(Root, Normalize(path)));
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Root)) + Path.DirectorySeparatorChar;
        // A sibling folder that merely shares the prefix ("assets-other") is outside too.
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        foreach (var ext in extensions)
        {
            var f = full + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Forgets cached assets (tests, a changed assets folder).</summary>
    public static void ClearCache()
    {
        Cache.Clear();
        Reported.Clear();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
