/*
 * Runs the program against a save folder that is broken in one particular way, then checks its
 * exit code, its error lines and what is left on disk. Each test first puts _saves into its bad
 * state, through PutUnreadableSave or by making the path itself, and only then calls Play. Paths
 * are new for each test, since xUnit builds a new instance per test and the constructor makes a
 * temporary root. Modes that shut the test itself out have to be opened again before files can be
 * read or deleted, which ReadAnyway and Dispose do.
 */
using System.Runtime.Versioning;

namespace Headcount.Desktop.Tests;

/// <summary>
/// The program on save folders a player's machine can really have: a save nobody may read, a folder
/// nobody may write, a file where the folder should be. Run as an unprivileged player (root reads
/// and writes whatever it likes, so as root the game is started through setpriv).
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SaveFolderTests : IDisposable
{
    /// <summary>
    /// 0777 and 0555 in octal: ReadOnly still lets a player list the folder and reach files in it,
    /// but not create, rename or delete entries.
    /// </summary>
    private const UnixFileMode Open = (UnixFileMode)0b111_111_111, ReadOnly = (UnixFileMode)0b101_101_101;
    private static readonly byte[] PlayersSave = System.Text.Encoding.UTF8.GetBytes(
        "{\"format\":\"headcount-save\",\"version\":1,\"ints\":{\"CoinCount\":4120},\"strings\":{\"SelectObj\":\"ItemObj7\"}}");

    private readonly string _root = Directory.CreateTempSubdirectory("headcount-savefolder-").FullName;
    private readonly string _home, _saves;

    public SaveFolderTests()
    {
        File.SetUnixFileMode(_root, Open);
        _home = Folder("home", Open);
        // Only the path is set here. Each test decides whether an open folder, a closed one or a
        // plain file stands there.
        _saves = Path.Combine(_root, "saves");
    }

    public void Dispose()
    {
        // A folder without write permission does not let its entries be removed, so folders are
        // opened before the recursive delete.
        foreach (var d in Directory.GetDirectories(_root, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(d, Open);
        Directory.Delete(_root, true);
    }

    private string Folder(string name, UnixFileMode mode)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        File.SetUnixFileMode(path, mode);
        return path;
    }

    private string SavePath => Path.Combine(_saves, "save.json");

    private void PutUnreadableSave(UnixFileMode folderMode)
    {
        Directory.CreateDirectory(_saves);
        // The file has to be written before either mode is set: afterwards an unprivileged owner
        // could neither write it nor create it in a 0555 folder.
        File.WriteAllBytes(SavePath, PlayersSave);
        File.SetUnixFileMode(SavePath, UnixFileMode.None);
        File.SetUnixFileMode(_saves, folderMode);
    }

    private ProgramRun.Result Play() => ProgramRun.RunAsPlayer(new[] { "--headless", "--frames", "300", "--save-dir", _saves }, _home);

    private static byte[] ReadAnyway(string path)
    {
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void AnUnreadableSaveIsMovedAsideBeforeTheFirstSave()
    {
        PutUnreadableSave(Open);
        var r = Play();

        Assert.True(r.ExitCode == 0, r.Err);
        var kept = Assert.Single(Directory.GetFiles(_saves, "save.unreadable-*.json"));
        Assert.Equal(PlayersSave, ReadAnyway(kept));
        Assert.Contains(kept, Assert.Single(r.ErrLines));
        Assert.Contains("\"format\": \"headcount-save\"", File.ReadAllText(SavePath));
    }

    [Fact]
    public void AnUnreadableSaveThatCannotBeMovedIsNeverWrittenOverAndTheRunSaysNothingWasSaved()
    {
        PutUnreadableSave(ReadOnly);
        var r = Play();

        Assert.Equal(4, r.ExitCode);
        Assert.Contains("plays on without saving", r.Err);
        Assert.Contains("nothing was saved this run", r.Err);
        Assert.Equal(2, r.ErrLines.Length);
        File.SetUnixFileMode(_saves, Open);
        Assert.Equal(new[] { SavePath }, Directory.GetFiles(_saves));
        Assert.Equal(PlayersSave, ReadAnyway(SavePath));
    }

    public static TheoryData<string> Unwritable => new() { "read-only folder", "a file given as the folder" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void ASaveFolderThatCannotBeWrittenIsLoggedOnceAndTheExitIsNonZero(string what)
    {
        if (what == "read-only folder") Folder("saves", ReadOnly);
        else File.WriteAllText(_saves, "not a folder");

        var r = Play(); // five seconds of play: every frame used to log its own error line

        Assert.Equal(4, r.ExitCode);
        Assert.Single(r.ErrLines, l => l.Contains("could not be written"));
        Assert.Contains(r.ErrLines, l => l.Contains("the last save failed"));
        Assert.Equal(2, r.ErrLines.Length);
    }
}
