namespace Varnet;

/// <summary>
/// Captions of the shell's screens that the text table does not hold, in Japanese and English; the
/// language follows the text table's.
/// </summary>
public static class ShellCaptions
{
    public enum Key
    {
        Level,
        StageClear,
        Failed,
        Next,
        Retry,
        Skip,
        Skins,
        Bonus,
        Progress,
        Congratulations,
        Get,
        Prize,
        Back,
        OneMore,
    }

    private static readonly string[,] Table =
    {
        { "レベル", "LEVEL" },
        { "ステージクリア！", "STAGE CLEAR!" },
        { "失敗…", "FAILED" },
        { "次へ", "NEXT" },
        { "リトライ", "RETRY" },
        { "スキップ", "SKIP" },
        { "スキン", "SKINS" },
        { "ボーナス", "BONUS" },
        { "進行度", "PROGRESS" },
        { "おめでとう！", "CONGRATULATIONS!" },
        { "ゲット", "GET" },
        { "ごほうび", "YOUR PRIZE" },
        { "もどる", "Back" },
        { "もう一回", "One more" },
    };

    /// <summary>The caption in the language in use.</summary>
    public static string Get(Key key)
    {
        int column = LanguageScript.LanguageNo == LanguageScript.SYSTEM_LANGUAGE_JP ? 0 : 1;
        return Table[(int)key, column];
    }
}
