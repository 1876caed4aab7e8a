using Headcount.Desktop.Render;

namespace Headcount.Desktop.Tests;

public class RenderPathTests
{
    public static TheoryData<string, string, RenderPath, bool> Cases => new()
    {
        // renderer string as drivers report it, forcing variable, path, whether a problem is reported
        { "llvmpipe (LLVM 15.0.6, 256 bits)", null, RenderPath.Merged, false },
        { "softpipe", null, RenderPath.Merged, false },
        { "Mesa X11 SWRast", null, RenderPath.Merged, false },
        { "Apple Software Renderer", null, RenderPath.Merged, false },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", null, RenderPath.Instanced, false },
        { "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-18-amd64)", null, RenderPath.Instanced, false },
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, RenderPath.Instanced, false },
        { "Apple M2", "", RenderPath.Instanced, false },
        // a driver that does not say gets the path that draws right everywhere
        { null, null, RenderPath.Merged, false },
        { "  ", null, RenderPath.Merged, false },
        // forcing wins over the renderer either way, whatever the case and spacing
        { "llvmpipe (LLVM 15.0.6, 256 bits)", "instanced", RenderPath.Instanced, false },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", " Merged ", RenderPath.Merged, false },
        // a value we do not know is reported and the renderer decides
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", "fast", RenderPath.Instanced, true },
        { "llvmpipe (LLVM 15.0.6, 256 bits)", "instance", RenderPath.Merged, true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Path_follows_the_renderer_unless_forced(string renderer, string forced, RenderPath expected, bool problem)
    {
        Assert.Equal(expected, RenderPaths.Choose(renderer, forced, out var message));
        Assert.Equal(problem, message != null);
        if (problem) Assert.Contains(forced, message);
    }
}
