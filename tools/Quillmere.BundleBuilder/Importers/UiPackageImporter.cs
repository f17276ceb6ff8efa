using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmere.Engine.Assets;
using Quillmere.Engine.Bundles;
using Quillmere.UI;

namespace Quillmere.BundleBuilder.Importers;

/// <summary>
/// A UI package (".uipkg.json"): the description is checked with the toolkit's parser, its
/// pictures (files in the package's image folder) are packed into atlas textures of the same
/// bundle, and the description is stored with each picture's atlas and rectangle.
/// </summary>
public static class UiPackageImporter
{
    /// <summary>Width and height of an atlas page; a bigger picture is refused.</summary>
    public const int AtlasSize = 2048;
    // Transparent-free margin around each picture: its edge pixels repeated, so filtering never
    // samples a neighbour.
    private const int Padding = 1;

    public static void Import(string fullPath, string sourcePath, string assetName, ImportSink sink, SourceFiles files)
    {
        string text = files.ReadAllText(fullPath, sourcePath);
        Json.CheckNoDuplicateKeys(System.Text.Encoding.UTF8.GetBytes(text), sourcePath);
        PackageDescription desc;
        try { desc = PackageDescription.Parse(text, assetName, sourceForm: true); }
        catch (UIPackageException e) { throw new BuildException(sourcePath, e.Message, e); }

        // Pictures are files of the image folder beside the description: "login.uipkg.json" has "login.images/".
        string fileName = Path.GetFileName(fullPath);
        string folder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(fullPath))!, fileName[..^".uipkg.json".Length] + SourceKinds.UiImageFolderSuffix);
        var pictures = new List<(string Name, Texture Image)>();
        var resources = new List<string>();
        foreach (var img in desc.Images.Values)
        {
            if (img.File is null)
            {
                sink.Require(sourcePath, img.Atlas!, AssetKind.Texture, $"images.{img.Name}.texture");
                resources.Add(img.Atlas!.ToLowerInvariant());
                continue;
            }
            string path = Path.GetFullPath(Path.Combine(folder, img.File));
            if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new BuildException(sourcePath, $"images.{img.Name}.file: '{img.File}' lies outside the package's image folder");
            if (!File.Exists(path)) throw new BuildException(sourcePath, $"images.{img.Name}.file: image file '{img.File}' not found in {Path.GetFileName(folder)}/");
            // The size is checked from the picture's header, before it is decoded.
            var image = Pictures.Import(path, sourcePath, files, $"images.{img.Name}.file '{img.File}'", AtlasSize - 2 * Padding, "an atlas page");
            if (img.Scale9 is { } g && (g.XMax > image.Width || g.YMax > image.Height))
                throw new BuildException(sourcePath, $"images.{img.Name}.scale9: the grid must lie inside the {image.Width}x{image.Height} picture");
            pictures.Add((img.Name, image));
        }

        var places = Pack(pictures, assetName, sink, resources);
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        root["name"] = desc.Name;
        root["version"] = PackageDescription.CurrentVersion;
        if (root["images"] is JsonObject images)
        {
            foreach (var (name, (atlas, x, y, w, h)) in places)
            {
                var entry = images[name]!.AsObject();
                entry.Remove("file");
                entry["atlas"] = atlas;
                entry["rect"] = new JsonArray(x, y, w, h);
            }
        }
        sink.Add(sourcePath, assetName, new UiPackageData(desc.Name, root.ToJsonString()) { ResourceNames = resources.ToArray() });
    }

    /// <summary>Shelf packing, tallest first, onto as many pages as needed; each page is cut to the height it uses.</summary>
    private static Dictionary<string, (string Atlas, int X, int Y, int W, int H)> Pack(List<(string Name, Texture Image)> pictures, string assetName, ImportSink sink, List<string> resources)
    {
        var places = new Dictionary<string, (string, int, int, int, int)>(StringComparer.Ordinal);
        // Tallest first means the first picture on a shelf sets its height; the name breaks ties,
        // so the layout does not depend on the order of the description.
        var order = pictures.OrderByDescending(p => p.Image.Height).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();
        int page = 0;
        while (order.Count > 0)
        {
            string atlas = $"{assetName}_atlas{page}";
            var placed = new List<(string Name, Texture Image, int X, int Y)>();
            int x = 0, y = 0, shelf = 0, usedWidth = 0;
            // The loop walks a copy because placed pictures are removed from order; whatever
            // remains goes to the next page.
            foreach (var (name, image) in order.ToList())
            {
                int w = image.Width + 2 * Padding, h = image.Height + 2 * Padding;
                // Starts a new shelf when the row is full. Pictures of 1500x100 and 600x80 need
                // 1502 and 602 pixels with padding, together 2104, so the second starts at x 0, y
                // 102.
                if (x + w > AtlasSize) { y += shelf; x = 0; shelf = 0; }
                // A picture too tall for the rest of this page waits for the next, while lower
                // ones after it may still fit here.
                if (y + h > AtlasSize) continue;
                placed.Add((name, image, x, y));
                x += w;
                usedWidth = Math.Max(usedWidth, x);
                shelf = Math.Max(shelf, h);
                order.RemoveAll(o => o.Name == name);
            }
            int width = Math.Max(1, usedWidth), height = Math.Max(1, y + shelf);
            var pixels = new byte[width * height * 4];
            foreach (var (name, image, px, py) in placed)
            {
                Blit(image, pixels, width, px, py);
                // The rectangle leaves out the padding: the 600x80 picture placed at (0, 102) is
                // recorded as 1, 103, 600, 80.
                places[name] = (atlas, px + Padding, py + Padding, image.Width, image.Height);
            }
            sink.Add("atlas of " + assetName, atlas, new Texture(width, height, TextureFormat.Rgba32, pixels) { Wrap = TextureWrap.Clamp, Mipmaps = false });
            resources.Add(atlas);
            page++;
        }
        return places;
    }

    /// <summary>Copies the picture with its edge pixels repeated into the padding.</summary>
    private static void Blit(Texture image, byte[] pixels, int pageWidth, int px, int py)
    {
        int w = image.Width, h = image.Height;
        for (int y = -Padding; y < h + Padding; y++)
        {
            // Clamping makes row -1 read row 0 and row h read row h - 1, which fills the padding
            // with edge pixels. It needs a height of at least 1, which TextureImporter ensures.
            int sy = Math.Clamp(y, 0, h - 1);
            for (int x = -Padding; x < w + Padding; x++)
            {
                int sx = Math.Clamp(x, 0, w - 1);
                // Adding Padding shifts the loop's -1 to 0, so the first pixel written is exactly
                // (px, py) on the page; the factor 4 is the bytes per pixel.
                int src = (sy * w + sx) * 4, dst = ((py + Padding + y) * pageWidth + px + Padding + x) * 4;
                Buffer.BlockCopy(image.Pixels, src, pixels, dst, 4);
            }
        }
    }
}
