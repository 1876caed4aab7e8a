using System.Runtime.InteropServices;

namespace Headcount.Desktop;

/// <summary>
/// The two driver calls the window library does not pass on: glFinish, to time drawing up to the
/// moment the card is done, and glGetString, to learn which renderer draws the window. Both need a
/// current context (after the window opens); where the driver cannot be found they do nothing.
/// </summary>
internal static unsafe class Gl
{
    private const uint RendererName = 0x1F01;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<void> FinishCall = (delegate* unmanaged<void>)Export("glFinish");
    private static readonly delegate* unmanaged<uint, byte*> GetStringCall = (delegate* unmanaged<uint, byte*>)Export("glGetString");

    private static nint Load()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out var handle) ? handle : 0;
    }

    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var address) ? address : 0;

    public static void Finish()
    {
        if (FinishCall != null) FinishCall();
    }

    /// <summary>The renderer's name as the driver gives it (say "llvmpipe (LLVM 15.0.6, 256 bits)"); null when unknown.</summary>
    public static string Renderer()
    {
        if (GetStringCall == null) return null;
        var text = GetStringCall(RendererName);
        return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
    }
}
