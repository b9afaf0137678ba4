namespace LanternKit.Lua;

/// <summary>Base of the script loader: the process-wide current loader whose <see cref="ReadFile"/> the state uses for every script, folder search paths and search bundles.</summary>
public class LuaFileLoader : IDisposable
{
    private static LuaFileLoader? current;
    private readonly List<string> searchPaths = [];
    private readonly Dictionary<string, object> searchBundles = new(StringComparer.Ordinal);

    public LuaFileLoader()
    {
        current = this;
    }

    /// <summary>The loader that scripts are read through; a plain folder loader until the host installs its own.</summary>
    public static LuaFileLoader Current
    {
        get => current ??= new LuaFileLoader();
        set => current = value;
    }

    /// <summary>True when scripts come from bundles rather than from the folder search paths.</summary>
    public bool beZip { get; set; }

    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Loaded bundles that scripts may be read from, by short name.</summary>
    public IReadOnlyDictionary<string, object> SearchBundles => searchBundles;

    public void AddSearchPath(string path)
    {
        string folder = Normalize(path);
        if (!searchPaths.Contains(folder)) searchPaths.Add(folder);
    }

    public void RemoveSearchPath(string path) => searchPaths.Remove(Normalize(path));

    public void AddSearchBundle(string name, object bundle) => searchBundles[name] = bundle;

    /// <summary>The bytes of a script: by default the first match along the folder search paths; null when none has it.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string? path = FindFile(fileName);
        return path == null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The full path of a script along the search paths (".lua" added when missing), or null.</summary>
    public string? FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        if (Path.IsPathRooted(name)) return File.Exists(name) ? name : null;
        foreach (string folder in searchPaths)
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public virtual void Dispose()
    {
        searchBundles.Clear();
        if (current == this) current = null;
        GC.SuppressFinalize(this);
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimEnd('/');
}
