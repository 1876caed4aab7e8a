using Headcount.Engine;

namespace Headcount.Content;

/// <summary>
/// The stage templates "Prefab/Level/StageN": each is read from assets/levels/StageN.json the first time it
/// is asked for. A stage with no file is simply missing; a broken file is reported once and counts as missing.
/// </summary>
public static class LevelTemplates
{
    public const string PREFIX = "Prefab/Level/";
    public const string FAMILY = PREFIX + "Stage";

    public static void Register(ResourceRegistry resources) => resources.RegisterFamily(FAMILY, path => Resolve(resources, path));

    private static Template Resolve(ResourceRegistry resources, string path)
    {
        var name = path.Substring(PREFIX.Length);
        if (name.Length == 0 || name.Contains('/') || name.Contains("..")) return null;
        var text = resources.LoadText(LevelLoader.Folder + name);
        if (text == null) return null;
        var level = LevelLoader.Parse(name, text.Text, out var error);
        if (level == null)
        {
            Runtime.Current?.Log.Error(error);
            return null;
        }
        return new Template(path, () => StageAssembler.Build(level));
    }
}
