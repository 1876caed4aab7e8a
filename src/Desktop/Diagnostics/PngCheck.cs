using System.Buffers.Binary;
using System.IO.Compression;

namespace Headcount.Desktop.Diagnostics;

/// <summary>What a PNG file holds, as far as the screenshot check needs it.</summary>
public readonly record struct PngSummary(int Width, int Height, int DistinctColors, bool Flat);

/// <summary>
/// Reads an 8-bit RGB or RGBA PNG (what the screenshots are) and tells whether it is one flat colour.
/// Plain .NET: the chunks, the zlib stream and the row filters are handled here.
/// </summary>
public static class PngCheck
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Summarises the file; throws <see cref="InvalidDataException"/> for anything it cannot read.</summary>
    public static PngSummary Read(byte[] file)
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
        var colors = new HashSet<int>();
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
            if (colors.Count < 4096)
                for (int x = 0; x < width; x++)
                {
                    int k = x * channels, v = 0;
                    for (int ch = 0; ch < Math.Min(channels, 3); ch++) v = (v << 8) | row[k + ch];
                    colors.Add(v);
                }
            (prev, row) = (row, prev);
        }
        return new PngSummary(width, height, colors.Count, colors.Count <= 1);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The check behind --check-png: 0 for a picture with something on it, 1 otherwise, with a line saying which.</summary>
    public static int Run(string path, TextWriter output)
    {
        try
        {
            var s = Read(File.ReadAllBytes(path));
            if (s.Flat)
            {
                output.WriteLine($"{path}: {s.Width} x {s.Height}, a single flat colour");
                return 1;
            }
            output.WriteLine($"{path}: {s.Width} x {s.Height}, {(s.DistinctColors >= 4096 ? "4096 or more" : s.DistinctColors.ToString())} colours");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            output.WriteLine($"{path}: {e.Message}");
            return 1;
        }
    }
}
