using System.Buffers.Binary;
using System.IO.Compression;

namespace Headcount.Desktop.Diagnostics;

/// <summary>What a PNG file holds, as far as the screenshot check needs it.</summary>
/// <param name="Flat">one colour, or one colour on all but a sliver of the picture (see <see cref="PngCheck.FlatShare"/>)</param>
public readonly record struct PngSummary(int Width, int Height, int DistinctColors, double TopColorShare, bool Flat);

/// <summary>The pixels of a PNG, red, green and blue, three bytes each, row after row.</summary>
public sealed record PngPixels(int Width, int Height, byte[] Rgb);

/// <summary>
/// Reads an 8-bit RGB or RGBA PNG (what the screenshots are), tells whether it is (nearly) one flat colour,
/// and how much of it changed from another picture.
/// Plain .NET: the chunks, the zlib stream and the row filters are handled here.
/// </summary>
public static class PngCheck
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>A picture with one colour on more than this share of it shows nothing worth a look (a cleared window with a stray dot).</summary>
    public const double FlatShare = 0.99;

    /// <summary>A channel has to move by more than this for a pixel to count as changed: smaller steps are dithering and edge noise.</summary>
    public const int ChannelTolerance = 8;

    /// <summary>Two screenshots with fewer changed pixels than this share show the same screen.</summary>
    public const double SameScreenShare = 0.01;

    /// <summary>Summarises the file; throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static PngSummary Read(byte[] file) => Summarise(Decode(file));

    private static PngSummary Summarise(PngPixels p)
    {
        var counts = new Dictionary<int, int>();
        var rgb = p.Rgb;
        for (int i = 0; i < rgb.Length; i += 3)
        {
            int v = (rgb[i] << 16) | (rgb[i + 1] << 8) | rgb[i + 2];
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        double top = (double)counts.Values.Max() / (p.Width * (long)p.Height);
        return new PngSummary(p.Width, p.Height, Math.Min(counts.Count, 4096), top, counts.Count <= 1 || top > FlatShare);
    }

    /// <summary>The picture's pixels; throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static PngPixels Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (pos + 8 <= file.Length && !ended)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (len < 0 || pos + 12 + len > file.Length) throw new InvalidDataException($"chunk {type} runs past the end of the file");
            var data = file.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8) throw new InvalidDataException($"bit depth {data[8]} is not read here");
                    channels = data[9] switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException($"colour type {data[9]} is not read here") };
                    if (data[12] != 0) throw new InvalidDataException("interlaced images are not read here");
                    break;
                case "IDAT": idat.Write(data); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + len;
        }
        if (width <= 0 || height <= 0 || channels == 0) throw new InvalidDataException("no image header");
        if ((long)width * height > 64L << 20) throw new InvalidDataException($"{width} x {height} is larger than any screenshot");

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data ends early");
                read += n;
            }
        }

        var prev = new byte[stride];
        var row = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row {y} has filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int k = x * channels, o = (y * width + x) * 3;
                // grey pictures (with or without alpha) spread their one channel over all three
                for (int ch = 0; ch < 3; ch++) rgb[o + ch] = row[k + (channels >= 3 ? ch : 0)];
            }
            (prev, row) = (row, prev);
        }
        return new PngPixels(width, height, rgb);
    }

    /// <summary>
    /// The share of pixels (0 to 1) in which some channel moved by more than <see cref="ChannelTolerance"/>;
    /// 1 for pictures of different sizes.
    /// </summary>
    public static double ChangedShare(PngPixels a, PngPixels b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        long changed = 0;
        for (int i = 0; i < a.Rgb.Length; i += 3)
            if (Math.Abs(a.Rgb[i] - b.Rgb[i]) > ChannelTolerance
                || Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) > ChannelTolerance
                || Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]) > ChannelTolerance)
                changed++;
        return (double)changed / (a.Width * (long)a.Height);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The check behind --check-png: 0 for a picture with something on it (and not the same screen as any of
    /// <paramref name="differsFrom"/>), 1 otherwise, with a line saying which.
    /// </summary>
    public static int Run(string path, TextWriter output, IReadOnlyList<string> differsFrom = null)
    {
        string current = path;
        try
        {
            var pixels = Decode(File.ReadAllBytes(path));
            var s = Summarise(pixels);
            string colours = s.DistinctColors >= 4096 ? "4096 or more" : s.DistinctColors.ToString();
            if (s.Flat)
            {
                output.WriteLine(s.DistinctColors <= 1
                    ? $"{path}: {s.Width} x {s.Height}, a single flat colour"
                    : $"{path}: {s.Width} x {s.Height}, nearly flat: one colour covers {Percent(s.TopColorShare)} of it");
                return 1;
            }
            if (differsFrom == null || differsFrom.Count == 0)
            {
                output.WriteLine($"{path}: {s.Width} x {s.Height}, {colours} colours");
                return 0;
            }
            // the closest of the others is the one that tells
            double least = double.MaxValue;
            string closest = null;
            foreach (var other in differsFrom)
            {
                current = other;
                double changed = ChangedShare(pixels, Decode(File.ReadAllBytes(other)));
                if (changed < least) (least, closest) = (changed, other);
            }
            bool same = least < SameScreenShare;
            output.WriteLine($"{path}: {s.Width} x {s.Height}, {colours} colours, {Percent(least)} changed from {closest}"
                + (same ? $": the same screen (less than {Percent(SameScreenShare)})" : ""));
            return same ? 1 : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            output.WriteLine($"{current}: {e.Message}");
            return 1;
        }
    }

    private static string Percent(double share) => (share * 100).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " %";
}
