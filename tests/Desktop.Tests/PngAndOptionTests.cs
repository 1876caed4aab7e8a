/*
 * Tests the screenshot check, the option parser and the lookup of sounds by clip path. The
 * pictures are made in memory: Png encodes one from a pixel function, and Scene builds variants of
 * a single picture on top of it. PngCheck then gets them as bytes, through temporary files, or
 * inside the real program, where exit code 0 accepts a picture and 1 rejects it.
 */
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
        // PNG filters treat the row above the first one as all zeros.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            var row = new byte[stride];
            // Only the first channels bytes are copied, so a pixel function may return four bytes
            // for an RGB picture and the alpha is dropped.
            for (int x = 0; x < w; x++) Array.Copy(pixel(x, y), 0, row, x * channels, channels);
            // The filters repeat down the picture: a list of five over ten rows uses each one
            // twice.
            int f = filters[y % filters.Length];
            raw.WriteByte((byte)f);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c); those beyond the left edge count as 0.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filters 1 to 4 are Sub, Up, Average and Paeth. Paeth picks the neighbour nearest
                // to a + b - c, with ties going to a, then b: for a = 10, b = 20, c = 15 the
                // estimate is 15, so c is taken.
                int predict = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The difference wraps at 256: a value of 5 predicted as 10 is stored as 251, and
                // the reader's 251 + 10 wraps back to 5.
                raw.WriteByte((byte)(row[i] - predict));
            }
            // Prediction works on the unfiltered bytes, because those are what a reader has
            // rebuilt by then.
            prev = row;
        }
        var z = new MemoryStream();
        // Closing the ZLibStream writes out the last compressed bytes, so it must happen before z
        // is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());
        var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel, colour type 6 for RGBA or 2 for RGB; the three bytes left at
        // zero mean standard compression and filtering, and no interlacing.
        ihdr[8] = 8; ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(file, "IHDR", ihdr);
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, without the type or the checksum.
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
        // Red differs in each of the 20 columns and green in each of the 10 rows, so all 200
        // pixels have their own colour.
        Assert.Equal(200, s.DistinctColors);
        Assert.Equal((20, 10), (s.Width, s.Height));
    }

    [Theory]
    [InlineData(1, true)]   // a stray dot on a cleared window
    [InlineData(2, true)]   // 0.8 % of a 16 x 16 picture
    [InlineData(3, false)]  // 1.2 %: something is on screen
    [InlineData(40, false)]
    public void A_picture_of_one_colour_but_a_sliver_counts_as_flat(int oddPixels, bool flat)
    {
        // The odd pixels fill the picture row by row from the top left: 40 of them make two full
        // rows and half of the third.
        var png = Png(16, 16, 3, (x, y) => y * 16 + x < oddPixels ? new byte[] { 250, 20, 20 } : new byte[] { 0, 0, 0 }, new[] { 4 });
        Assert.Equal(flat, PngCheck.Read(png).Flat);
        var path = Path.Combine(Path.GetTempPath(), "hc-flat-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            File.WriteAllBytes(path, png);
            var output = new StringWriter();
            // Run must agree with Read: a flat picture gives 1 and a reason, another gives 0.
            Assert.Equal(flat ? 1 : 0, PngCheck.Run(path, output));
            if (flat) Assert.Contains("nearly flat", output.ToString());
        }
        finally { File.Delete(path); }
    }

    // A 40 x 25 picture with something on it (1,000 pixels, so 10 pixels are 1 %), and ways it can change.
    private static byte[] Scene(int w, int h, Func<int, int, byte[], byte[]> change) =>
        Png(w, h, 3, (x, y) => change(x, y, new[] { (byte)(x * 6), (byte)(y * 9), (byte)(40 + (x ^ y)) }), new[] { 0, 1, 2, 3, 4 });

    /// <summary>
    /// The cases sit on both sides of two limits. A channel that moves by 8 is still noise, while 9
    /// counts as changed; 9 pixels of 1,000 are too few, while 4 columns of 40, or 10 %, are
    /// enough. The last case has 1,000 pixels too, but another shape, and counts as wholly changed.
    /// </summary>
    public static TheoryData<string, byte[], int, string> Comparisons => new()
    {
        // what changed, the second picture, exit code, what the line says
        { "nothing", Scene(40, 25, (_, _, c) => c), 1, "0 % changed" },
        { "every pixel by the noise of the renderer", Scene(40, 25, (_, _, c) => c.Select(v => (byte)Math.Min(255, v + 8)).ToArray()), 1, "the same screen" },
        { "9 pixels a lot", Scene(40, 25, (x, y, c) => y == 0 && x < 9 ? new byte[] { 255, 255, 255 } : c), 1, "0.9 % changed" },
        { "a panel over a tenth of it", Scene(40, 25, (x, y, c) => x < 4 ? new byte[] { 255, 255, 255 } : c), 0, "10 % changed" },
        { "one channel just past the noise", Scene(40, 25, (_, _, c) => new[] { c[0], c[1], (byte)(c[2] + 9) }), 0, "100 % changed" },
        { "the size", Scene(25, 40, (_, _, c) => c), 0, "100 % changed" },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void A_screenshot_that_shows_the_screen_before_it_again_is_rejected(string what, byte[] second, int code, string says)
    {
        var dir = Directory.CreateTempSubdirectory("hc-differs-").FullName;
        try
        {
            string before = Path.Combine(dir, "before.png"), after = Path.Combine(dir, "after.png");
            File.WriteAllBytes(before, Scene(40, 25, (_, _, c) => c));
            File.WriteAllBytes(after, second);
            var output = new StringWriter();
            Assert.True(code == PngCheck.Run(after, output, new[] { before }), $"{what}: {output}");
            Assert.Contains(says, output.ToString());
            Assert.StartsWith(after + ": ", output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_program_compares_with_the_shots_before_and_names_a_missing_one()
    {
        var dir = Directory.CreateTempSubdirectory("hc-differs-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png"), again = Path.Combine(dir, "again.png"), gone = Path.Combine(dir, "gone.png");
            string other = Path.Combine(dir, "other.png");
            File.WriteAllBytes(shot, Scene(40, 25, (_, _, c) => c));
            File.WriteAllBytes(other, Scene(40, 25, (x, _, c) => x < 20 ? new byte[] { 255, 255, 255 } : c));
            File.Copy(shot, again);

            // a screen seen two shots ago counts too
            var same = ProgramRun.Run(new[] { "--check-png", again, "--differs-from", other, "--differs-from", shot });
            // One match among the given shots is enough to reject: the picture differs from the
            // first shot but equals the second.
            Assert.Equal(1, same.ExitCode);
            Assert.Contains($"0 % changed from {shot}: the same screen", same.Out);
            Assert.Equal(0, ProgramRun.Run(new[] { "--check-png", other, "--differs-from", shot }).ExitCode);

            var missing = ProgramRun.Run(new[] { "--check-png", shot, "--differs-from", gone });
            // A missing comparison file fails the check instead of being skipped, and the message
            // starts with its path, not with that of the picture checked.
            Assert.Equal(1, missing.ExitCode);
            Assert.StartsWith(gone + ": ", missing.Out);

            Assert.Equal(0, ProgramRun.Run(new[] { "--check-png", shot }).ExitCode);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_damaged_or_missing_file_fails_the_check_with_a_message()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hc-png-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Red varies by column, so the undamaged file is not flat and passes at the end; the
            // failures before it come from the damage alone.
            var good = Png(8, 8, 3, (x, _) => new byte[] { (byte)x, 0, 0 }, new[] { 1 });
            var cut = Path.Combine(dir, "cut.png");
            // Half the file still includes the PNG signature, so looking at the first bytes would
            // not reveal the damage.
            File.WriteAllBytes(cut, good[..(good.Length / 2)]);
            var text = Path.Combine(dir, "text.png");
            File.WriteAllText(text, "not a picture");
            foreach (var path in new[] { cut, text, Path.Combine(dir, "missing.png") })
            {
                var output = new StringWriter();
                // Bad input must come back as code 1 with a message, since an exception out of Run
                // would fail the test.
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
    /// <summary>
    /// A null error marks the one valid line. Its seed of -3 shows that a value may start with a
    /// dash, and the space at the end of the --save-dir case makes Split yield an empty value.
    /// </summary>
    [Theory]
    [InlineData("--scene Showcase --frames 600 --lang ja --seed -3 --save-dir d --headless --warp 2.5", null)]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames lots", "--frames needs a whole number of at least 1, not 'lots'")]
    [InlineData("--lang fr", "--lang takes ja or en, not 'fr'")]
    [InlineData("--check-png", "--check-png needs a value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--save-dir ", "--save-dir needs a path, not an empty text")]
    [InlineData("--screenshot a.png --headless", "--screenshot needs the window; it cannot be used with --headless")]
    [InlineData("--differs-from a.png", "--differs-from needs --check-png")]
    [InlineData("--warp -1", "--warp needs a number of seconds from 0 to 3600, not '-1'")]
    [InlineData("--warp soon", "--warp needs a number of seconds from 0 to 3600, not 'soon'")]
    [InlineData("--warp NaN", "--warp needs a number of seconds from 0 to 3600, not 'NaN'")]
    public void Options_read_or_say_what_is_wrong(string line, string error)
    {
        var o = Options.Parse(line.Split(' '), out var message);
        Assert.Equal(error, message);
        // A refused line gives a message and no options at all, so there is nothing further to
        // compare.
        if (error != null) { Assert.Null(o); return; }
        // The language code ja must arrive as Japanese, and the screenshot, which the line does
        // not name, stays null.
        Assert.Equal(("Showcase", 600, (string)null, "Japanese", -3, "d", true, 2.5),
            (o.Scene, o.Frames.Value, o.Screenshot, o.SystemLanguage, o.Seed.Value, o.SaveDir, o.Headless, o.Warp));
    }

    [Fact]
    public void Every_option_has_a_help_line()
    {
        // The two leading spaces look for an indented entry, so a mention after a single space in
        // another option's text does not count.
        foreach (var name in new[] { "--save-dir", "--scene", "--lang", "--seed", "--frames", "--screenshot", "--headless", "--warp", "--check-png", "--differs-from", "--help" })
            Assert.Contains("  " + name, Options.Usage);
    }

    /// <summary>
    /// Folder, extension and letter case make no difference in these cases, and the name may hold
    /// more than the sound, as StarGet does. An unknown, empty or null path gives null instead of
    /// an exception.
    /// </summary>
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
