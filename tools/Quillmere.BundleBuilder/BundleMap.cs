using System.Text.Json;

namespace Quillmere.BundleBuilder;

/// <summary>How a folder's files are grouped into bundles.</summary>
public enum GroupingMode
{
    /// <summary>Every folder that holds files is one bundle named by its path (the default; textures folders use it).</summary>
    PerFolder,
    /// <summary>Every file is a bundle of its own, named by its folder path and its asset name.</summary>
    PerFile,
    /// <summary>The folder and everything below it form one bundle.</summary>
    Single,
}

public sealed record BundleRule(string Folder, GroupingMode Mode, string? BundleName);

/// <summary>
/// The bundle map: which source goes into which bundle. Read from "bundlemap.json" at the content
/// root when present; without it every folder is a bundle. The folder named by "builtin"
/// (default "builtin") holds the built-in resources instead of bundles.
/// </summary>
public sealed class BundleMap
{
    public const string FileName = "bundlemap.json";

    private readonly BundleRule[] _rules;

    private BundleMap(BundleRule[] rules, string builtinFolder, string[] ignore)
    {
        _rules = rules.OrderByDescending(r => r.Folder.Length).ToArray();
        BuiltinFolder = builtinFolder;
        Ignore = ignore;
    }

    public string BuiltinFolder { get; }
    public string[] Ignore { get; }

    public static BundleMap Default { get; } = new([], "builtin", []);

    public static BundleMap Load(string contentRoot, SourceFiles files)
    {
        string path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null) return Default;
        byte[] bytes = files.ReadAllBytes(path, FileName);
        Json.CheckNoDuplicateKeys(bytes, FileName);
        try
        {
            using var doc = JsonDocument.Parse(bytes, JsonOptions.Document);
            var root = doc.RootElement;
            var rules = new List<BundleRule>();
            if (root.TryGetProperty("rules", out var list))
            {
                foreach (var rule in list.EnumerateArray())
                {
                    string folder = Normalize(Json.RequiredString(rule, "folder"));
                    var mode = Json.OptionalString(rule, "mode") switch
                    {
                        null or "per-folder" => GroupingMode.PerFolder,
                        "per-file" => GroupingMode.PerFile,
                        "single" => GroupingMode.Single,
                        var other => throw new FormatException($"rule for '{folder}': unknown mode '{other}' (per-folder, per-file or single)"),
                    };
                    string? bundle = Json.OptionalString(rule, "bundle")?.ToLowerInvariant();
                    if (bundle is not null && BundleNameProblem(bundle) is { } problem)
                        throw new FormatException($"rule for '{folder}': bundle '{bundle}' {problem}");
                    if (bundle is not null && mode != GroupingMode.Single)
                        throw new FormatException($"rule for '{folder}': 'bundle' is only allowed with mode 'single'");
                    rules.Add(new BundleRule(folder, mode, bundle));
                }
            }
            string builtin = Normalize(Json.OptionalString(root, "builtin") ?? "builtin");
            string[] ignore = root.TryGetProperty("ignore", out var ig) ? ig.EnumerateArray().Select(e => e.GetString() ?? "").ToArray() : [];
            return new BundleMap(rules.ToArray(), builtin, ignore);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            throw new BuildException(FileName, e.Message, e);
        }
    }

    /// <summary>
    /// Why a bundle name cannot be used, or null. A name is a relative path of plain parts, so that
    /// its file lies inside the output folder: no "..", ".", empty part, absolute path or backslash.
    /// </summary>
    public static string? BundleNameProblem(string name)
    {
        if (name.Length == 0) return "is empty";
        if (name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal))
            return "may not hold '\\', ':' or NUL";
        if (name.StartsWith('/') || Path.IsPathRooted(name)) return "is an absolute path; bundle names are relative to the output folder";
        foreach (var part in name.Split('/'))
            if (part is "" or "." or "..") return "has an empty, '.' or '..' part; bundle names stay inside the output folder";
        return null;
    }

    private static string Normalize(string folder) => folder.Replace('\\', '/').Trim('/').ToLowerInvariant();

    public bool IsIgnored(string relativePath)
    {
        string name = Path.GetFileName(relativePath);
        if (name.StartsWith('.')) return true;
        foreach (var pattern in Ignore)
            if (Glob.Matches(pattern, relativePath) || Glob.Matches(pattern, name)) return true;
        return false;
    }

    /// <summary>The bundle a source belongs to (relative path with "/" separators).</summary>
    public string BundleFor(string relativePath, string assetName)
    {
        string folder = (Path.GetDirectoryName(relativePath) ?? "").Replace('\\', '/').ToLowerInvariant();
        foreach (var rule in _rules)
        {
            if (rule.Folder.Length > 0 && folder != rule.Folder && !folder.StartsWith(rule.Folder + "/", StringComparison.Ordinal))
                continue;
            return rule.Mode switch
            {
                GroupingMode.Single => rule.BundleName ?? rule.Folder,
                GroupingMode.PerFile => folder.Length == 0 ? assetName : folder + "/" + assetName,
                _ => folder,
            };
        }
        return folder;
    }
}

/// <summary>Simple wildcard matching: "*" within one path element, "**" across elements.</summary>
public static class Glob
{
    public static bool Matches(string pattern, string path)
    {
        string regex = "^" + System.Text.RegularExpressions.Regex.Escape(pattern.Replace('\\', '/'))
            .Replace(@"\*\*", "\u0001").Replace(@"\*", "[^/]*").Replace("\u0001", ".*").Replace(@"\?", "[^/]") + "$";
        return System.Text.RegularExpressions.Regex.IsMatch(path.Replace('\\', '/'), regex, System.Text.RegularExpressions.RegexOptions.IgnoreCase);
    }
}
