namespace Brenmark.Lua.Loading;

/// <summary>
/// Finds script files for DoFile and require. File mode reads "&lt;module&gt;.lua" through the search
/// patterns (root + "/?.lua"); bundle mode reads the text asset "&lt;File&gt;.lua.bytes" from the search
/// bundle whose key is "lua" plus "_" and the folder path in lower case with "/" turned into "_".
/// Hosts extend it (for example to open bundles).
/// </summary>
public class ScriptLoader
{
    private readonly List<string> _patterns = [];
    private readonly Dictionary<string, IScriptBundle> _bundles = new(StringComparer.Ordinal);

    public bool BundleMode { get; set; }

    public IReadOnlyList<string> SearchPatterns => _patterns;

    public IReadOnlyDictionary<string, IScriptBundle> SearchBundles => _bundles;

    /// <summary>Adds a search root; it must be an absolute path. Backslashes become slashes.</summary>
    public void AddSearchPath(string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!Path.IsPathFullyQualified(root)) throw new ArgumentException(root + " is not a full path", nameof(root));
        var pattern = root.Replace('\\', '/').TrimEnd('/') + "/?.lua";
        if (!_patterns.Contains(pattern)) _patterns.Add(pattern);
    }

    public void AddSearchBundle(string key, IScriptBundle bundle) => _bundles[key] = bundle;

    /// <summary>The bytes of a module ("Logic/Game", "Main.lua" or "Logic.Game"), or null when not found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var module = ModuleName(fileName);
        if (module.Length == 0) return null;
        if (BundleMode) return ReadFromBundle(module);
        foreach (var pattern in _patterns)
        {
            var path = pattern.Replace("?", module, StringComparison.Ordinal);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }

    protected virtual byte[]? ReadFromBundle(string module)
    {
        var slash = module.LastIndexOf('/');
        var key = BundleKey(module);
        var asset = (slash < 0 ? module : module[(slash + 1)..]) + ".lua.bytes";
        return _bundles.TryGetValue(key, out var bundle) ? bundle.ReadAsset(asset) : null;
    }

    /// <summary>"Logic/Game" -> "lua_logic"; "Main" -> "lua".</summary>
    public static string BundleKey(string module)
    {
        var slash = module.LastIndexOf('/');
        return slash < 0 ? "lua" : "lua_" + module[..slash].ToLowerInvariant().Replace('/', '_');
    }

    /// <summary>Normalises a module path: a trailing ".lua" is ignored, dots of require names become folders.</summary>
    public static string ModuleName(string fileName)
    {
        var name = fileName.Replace('\\', '/');
        if (name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        if (!name.Contains('/')) name = name.Replace('.', '/');
        return name.TrimStart('/');
    }

    /// <summary>Where a module would be looked for, for "module not found" messages.</summary>
    public virtual string DescribeSearch(string fileName)
    {
        var module = ModuleName(fileName);
        if (BundleMode) return $"\n\tno asset '{module}.lua.bytes' in search bundle '{BundleKey(module)}'";
        return string.Concat(_patterns.Select(p => "\n\tno file '" + p.Replace("?", module, StringComparison.Ordinal) + "'"));
    }
}
