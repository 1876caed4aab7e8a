using System.Buffers.Binary;
using System.IO.Compression;
using Headcount.Desktop.Audio;
using Headcount.Desktop.Diagnostics;

namespace Headcount.Desktop.Tests;

public class PngCheckTests
{
    // A small RGB(A) PNG, each row with its own filter, so the reader's unfiltering is exercised.
    private static byte[] Png(int w, int h, int channels, Func<int, int, byte[]> pixel, int[] filters)
    {
        int stride = w * channels;
        var raw = new MemoryStream();
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var row = new byte[stride];
            for (int x = 0; x < w; x++) Array.Copy(pixel(x, y), 0, row, x * channels, channels);
            int f = filters[y % filters.Length];
            raw.WriteByte((byte)f);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predict = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                raw.WriteByte((byte)(row[i] - predict));
            }
            prev = row;
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());
        var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(file, "IHDR", ihdr);
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the check does not read the checksum
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_single_colour_is_flat_and_a_picture_is_not(int channels)
    {
        var all = new[] { 0, 1, 2, 3, 4 };
        var flat = Png(20, 10, channels, (_, _) => new byte[] { 90, 160, 240, 255 }, all);
        Assert.True(PngCheck.Read(flat).Flat);

        var gradient = Png(20, 10, channels, (x, y) => new byte[] { (byte)(x * 10), (byte)(y * 20), 128, 255 }, all);
        var s = PngCheck.Read(gradient);
        Assert.False(s.Flat);
        Assert.Equal(200, s.DistinctColors);
        Assert.Equal((20, 10), (s.Width, s.Height));
    }

    [Fact]
    public void One_odd_pixel_is_enough_to_pass()
    {
        var png = Png(16, 16, 3, (x, y) => x == 15 && y == 15 ? new byte[] { 1, 2, 3 } : new byte[] { 0, 0, 0 }, new[] { 4 });
        Assert.False(PngCheck.Read(png).Flat);
    }

    [Fact]
    public void A_damaged_or_missing_file_fails_the_check_with_a_message()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hc-png-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var good = Png(8, 8, 3, (x, _) => new byte[] { (byte)x, 0, 0 }, new[] { 1 });
            var cut = Path.Combine(dir, "cut.png");
            File.WriteAllBytes(cut, good[..(good.Length / 2)]);
            var text = Path.Combine(dir, "text.png");
            File.WriteAllText(text, "not a picture");
            foreach (var path in new[] { cut, text, Path.Combine(dir, "missing.png") })
            {
                var output = new StringWriter();
                Assert.Equal(1, PngCheck.Run(path, output));
                Assert.StartsWith(path + ": ", output.ToString());
            }
            var ok = Path.Combine(dir, "ok.png");
            File.WriteAllBytes(ok, good);
            Assert.Equal(0, PngCheck.Run(ok, TextWriter.Null));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class OptionsAndSoundTests
{
    [Theory]
    [InlineData("--scene Showcase --frames 600 --lang ja --seed -3 --save-dir d --headless", null)]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames lots", "--frames needs a whole number of at least 1, not 'lots'")]
    [InlineData("--lang fr", "--lang takes ja or en, not 'fr'")]
    [InlineData("--check-png", "--check-png needs a value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--save-dir ", "--save-dir needs a path, not an empty text")]
    [InlineData("--screenshot a.png --headless", "--screenshot needs the window; it cannot be used with --headless")]
    public void Options_read_or_say_what_is_wrong(string line, string error)
    {
        var o = Options.Parse(line.Split(' '), out var message);
        Assert.Equal(error, message);
        if (error != null) { Assert.Null(o); return; }
        Assert.Equal(("Showcase", 600, (string)null, "Japanese", -3, "d", true),
            (o.Scene, o.Frames.Value, o.Screenshot, o.SystemLanguage, o.Seed.Value, o.SaveDir, o.Headless));
    }

    [Fact]
    public void Every_option_has_a_help_line()
    {
        foreach (var name in new[] { "--save-dir", "--scene", "--lang", "--seed", "--frames", "--screenshot", "--headless", "--check-png", "--help" })
            Assert.Contains("  " + name, Options.Usage);
    }

    [Theory]
    [InlineData("Sound/coin", "coin")]
    [InlineData("Audio/SE/se_Explosion.wav", "explosion")]
    [InlineData("StarGet", "star")]
    [InlineData("Sound/fanfare", "fanfare")]
    [InlineData("Sound/boing", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Clip_paths_find_the_synthesised_sound(string path, string clip) => Assert.Equal(clip, AudioBridge.ClipFor(path));
}
