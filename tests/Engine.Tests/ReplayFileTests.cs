/*
 * Writes a recording to memory, reads it back and compares the two field by field. The frames are
 * chosen so that neighbours differ in different ways, because each is stored relative to the one
 * before it. The header values, clock reads, trailing pauses and stage lines travel in the same
 * file and are checked after the frames.
 */
using System.Numerics;

namespace Headcount.Engine.Tests;

/// <summary>A recording's frames are kept as changes from the frame before; reading them back must give every frame as it was.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// The typed argument also selects the kind of input. "press" marks a held pointer as just
    /// pressed, "wheel" scrolls by -1.5, and both leave the keyboard empty, as null does. Other
    /// text is typed as given, with one backspace per character and Enter.
    /// </summary>
    private static ReplayFrame Frame(float dt, bool held, float x, float y, string typed = null, int w = 1080, int h = 1920, bool[] pauses = null) => new()
    {
        Dt = dt,
        Pointer = new PointerSample { Held = held, Pressed = held && typed == "press", Position = new Vector2(x, y), Wheel = typed == "wheel" ? -1.5f : 0 },
        Keyboard = typed is null or "press" or "wheel" ? KeyboardSample.None : new KeyboardSample { Typed = typed, Backspaces = typed.Length, Enter = true },
        ScreenWidth = w,
        ScreenHeight = h,
        PausesBefore = pauses,
    };

    [Fact]
    public void Frames_read_back_from_the_file_are_the_frames_recorded_to_the_bit()
    {
        // The order matters: a repeated frame tests the no-change case, and the frame after the
        // typed one shows that keys do not carry over.
        var frames = new[]
        {
            Frame(1 / 60f, false, 0, 0),
            Frame(1 / 60f, true, 540.25f, 1382.5f, "press"),
            Frame(1 / 60f, true, 540.25f, 1382.5f),                          // nothing changed: one byte
            Frame(0.0213f, true, 541.0000001f, -0f),                         // a window frame of its own length
            Frame(0.0213f, false, 541.0000001f, -0f, "Ｎ名前", pauses: new[] { true, false }),
            Frame(0.0213f, false, 541.0000001f, -0f),                        // the keys of one frame are not typed again
            Frame(1 / 3f, false, 12, 7, "wheel", 540, 960),
            Frame(1 / 60f, false, 12, 7, w: 540, h: 960, pauses: new[] { true }),
        };
        // One save is null and the other holds bytes, so the reader must tell an absent save from
        // a present one.
        var file = new ReplayFile { GameVersion = "v", Seed = -7, Language = "Japanese", LineBreak = "\r\n", Scene = "GameMain", Autoplay = true, Stages = 3, StartSave = null, EndSave = new byte[] { 1, 2 } };
        foreach (var f in frames) file.AddFrame(f);
        file.ClockReads.Add(new DateTime(2024, 5, 1, 12, 0, 0).Ticks);
        file.PausesAfter.Add(true);
        file.StageLines.Add("{\"stage\":1}");
        var bytes = new MemoryStream();
        file.WriteTo(bytes);

        // A failed read returns null and gives its reason in problem, which becomes the assertion
        // message below.
        var read = ReplayFile.Read(bytes.ToArray(), "v", out var problem);

        Assert.True(read != null, problem);
        var back = read.Frames().ToArray();
        Assert.Equal(frames.Length, back.Length);
        for (int i = 0; i < frames.Length; i++)
        {
            var (a, b) = (frames[i], back[i]);
            Assert.True(ReplayFile.SamePointer(a.Pointer, b.Pointer), $"pointer of frame {i}");
            // Comparing the bits of Dt catches even a last-digit rounding, which a tolerance would
            // let through.
            Assert.Equal((BitConverter.SingleToInt32Bits(a.Dt), a.ScreenWidth, a.ScreenHeight), (BitConverter.SingleToInt32Bits(b.Dt), b.ScreenWidth, b.ScreenHeight));
            // Null and empty typed text count as equal here, so the file need not tell them apart.
            Assert.Equal((a.Keyboard.Typed ?? "", a.Keyboard.Backspaces, a.Keyboard.Enter), (b.Keyboard.Typed ?? "", b.Keyboard.Backspaces, b.Keyboard.Enter));
            // Null and an empty array are not equal to this assertion, so a frame recorded without
            // pauses must come back with null.
            Assert.Equal(a.PausesBefore, b.PausesBefore);
        }
        Assert.Equal((-7, "Japanese", "\r\n", true, 3), (read.Seed, read.Language, read.LineBreak, read.Autoplay, read.Stages));
        Assert.Null(read.StartSave);
        Assert.Equal(new byte[] { 1, 2 }, read.EndSave);
        Assert.Equal(file.ClockReads, read.ClockReads);
        Assert.Equal(new[] { true }, read.PausesAfter);
        Assert.Equal(file.StageLines, read.StageLines);
    }
}
