namespace Headcount.Engine;

/// <summary>Scenes by name: each is a builder that fills the fresh scene with its objects.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action build) => _builders[name] = build;
    public bool Has(string name) => name != null && _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;

    internal Action Get(string name) => name != null && _builders.TryGetValue(name, out var b) ? b : null;
}
