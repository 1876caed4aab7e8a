namespace Headcount.Desktop.Render;

/// <summary>How the frame's shapes reach the card.</summary>
public enum RenderPath
{
    /// <summary>All shapes placed on the CPU and sent as one mesh (see <see cref="MeshMerge"/>): fastest on software GL.</summary>
    Merged,
    /// <summary>One instanced call per mesh and material (see <see cref="InstancedShapes"/>): the card does the placing.</summary>
    Instanced,
}

public static class RenderPaths
{
    /// <summary>Environment variable that forces a path: instanced or merged.</summary>
    public const string Variable = "HEADCOUNT_RENDER_PATH";

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "Software" };

    /// <summary>True when the renderer's name is one of the software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer != null && SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The path for a renderer name (null when the driver did not say) and the forcing variable's
    /// value (null when unset). Software rasterisers, and renderers we could not name, get the merged
    /// path, which draws correctly everywhere; a value other than instanced or merged is reported in
    /// <paramref name="problem"/> and ignored.
    /// </summary>
    public static RenderPath Choose(string renderer, string forced, out string problem)
    {
        problem = null;
        if (!string.IsNullOrWhiteSpace(forced))
        {
            if (forced.Trim().Equals("instanced", StringComparison.OrdinalIgnoreCase)) return RenderPath.Instanced;
            if (forced.Trim().Equals("merged", StringComparison.OrdinalIgnoreCase)) return RenderPath.Merged;
            problem = $"{Variable} takes instanced or merged, not '{forced}'; choosing from the renderer";
        }
        return string.IsNullOrWhiteSpace(renderer) || IsSoftware(renderer) ? RenderPath.Merged : RenderPath.Instanced;
    }
}
