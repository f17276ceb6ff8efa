using System.IO.Compression;

namespace Quillmere.Shell.Emulation;

/// <summary>
/// The emulated application package: a folder or a zip file whose "assets/" hold what the
/// activity serves ("lua/", "lua32/", "json/"). Asset paths are relative, "/"-separated, exact case.
/// </summary>
public sealed class ApplicationPackage : IDisposable
{
    private const string AssetsFolder = "assets";

    private readonly string? _assetsRoot;
    private readonly ZipArchive? _zip;
    private readonly object _zipLock = new();

    private ApplicationPackage(string path, string? assetsRoot, ZipArchive? zip)
    {
        Path = path;
        _assetsRoot = assetsRoot;
        _zip = zip;
    }

    /// <summary>Where the package was opened from.</summary>
    public string Path { get; }

    /// <summary>False when nothing was found at <see cref="Path"/>; every read then gives null.</summary>
    public bool Exists => _assetsRoot is not null || _zip is not null;

    /// <summary>Opens the folder or zip at the path; a missing path gives an empty package.</summary>
    /// <exception cref="InvalidDataException">The file is not a readable zip archive.</exception>
    public static ApplicationPackage Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path))
            return new ApplicationPackage(path, System.IO.Path.GetFullPath(System.IO.Path.Combine(path, AssetsFolder)), null);
        if (File.Exists(path))
        {
            try
            {
                return new ApplicationPackage(path, null, ZipFile.OpenRead(path));
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"application package {path} is not a zip archive: {e.Message}", e);
            }
        }
        return new ApplicationPackage(path, null, null);
    }

    /// <summary>
    /// The asset's bytes, or null when there is no such asset. Paths that are rooted or climb out of the
    /// assets with ".." name no asset.
    /// </summary>
    public byte[]? ReadAsset(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath) || !IsPlainRelative(assetPath))
            return null;
        if (_zip is not null)
        {
            lock (_zipLock)
            {
                var entry = _zip.GetEntry(AssetsFolder + "/" + assetPath);
                if (entry is null || entry.FullName.EndsWith('/'))
                    return null;
                using var input = entry.Open();
                var bytes = new byte[entry.Length];
                input.ReadExactly(bytes);
                return bytes;
            }
        }
        if (_assetsRoot is null)
            return null;
        string full = System.IO.Path.Combine(_assetsRoot, assetPath.Replace('/', System.IO.Path.DirectorySeparatorChar));
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    /// <summary>True for a relative "/"-path without empty, "." or ".." parts.</summary>
    private static bool IsPlainRelative(string assetPath)
    {
        if (System.IO.Path.IsPathRooted(assetPath) || assetPath.Contains('\\'))
            return false;
        foreach (var part in assetPath.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        }
        return true;
    }

    public void Dispose() => _zip?.Dispose();
}
