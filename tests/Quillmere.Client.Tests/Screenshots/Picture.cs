using StbImageSharp;
using StbImageWriteSharp;

namespace Quillmere.Client.Tests.Screenshots;

/// <summary>An RGB picture decoded from a PNG, rows from the top.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    public static Picture Load(string path)
    {
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlue);
        return new Picture(image.Width, image.Height, image.Data);
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    /// <summary>Box-filtered to a whole fraction of the size (1280x720 by 4 gives 320x180).</summary>
    public Picture Shrink(int factor)
    {
        int w = Width / factor, h = Height / factor;
        var data = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < factor; dy++)
                        for (int dx = 0; dx < factor; dx++)
                            sum += Rgb[((y * factor + dy) * Width + x * factor + dx) * 3 + c];
                    data[(y * w + x) * 3 + c] = (byte)(sum / (factor * factor));
                }
        return new Picture(w, h, data);
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(Rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
    }

    /// <summary>Mean absolute channel difference, 0 to 255.</summary>
    public double MeanDifference(Picture other)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException($"sizes differ: {Width}x{Height} and {other.Width}x{other.Height}");
        long sum = 0;
        for (int i = 0; i < Rgb.Length; i++) sum += Math.Abs(Rgb[i] - other.Rgb[i]);
        return (double)sum / Rgb.Length;
    }

    /// <summary>
    /// How many pixels of the rectangle (top-left origin, end exclusive; the whole picture when
    /// none) differ from the other picture's by more than <paramref name="difference"/> in some
    /// channel: a small broken region shows here, where a mean over the picture would hide it.
    /// </summary>
    public int PixelsBeyond(Picture other, int difference, (int X0, int Y0, int X1, int Y1)? area = null)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException($"sizes differ: {Width}x{Height} and {other.Width}x{other.Height}");
        var (x0, y0, x1, y1) = area ?? (0, 0, Width, Height);
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * Width + x) * 3;
                int d = Math.Max(Math.Abs(Rgb[i] - other.Rgb[i]), Math.Max(Math.Abs(Rgb[i + 1] - other.Rgb[i + 1]), Math.Abs(Rgb[i + 2] - other.Rgb[i + 2])));
                if (d > difference) count++;
            }
        return count;
    }

    /// <summary>Average brightness of a rectangle (top-left origin).</summary>
    public double Brightness(int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = this[x, y];
                sum += r + g + b;
                n += 3;
            }
        return (double)sum / n;
    }
}
