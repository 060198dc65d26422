using System.Runtime.InteropServices;

namespace KartRacer.Rendering;

/// <summary>
/// The one OpenGL call raylib does not expose: clearing only the depth buffer (cameras that draw over
/// earlier ones). Looked up in the system GL library; without it depth-only clears are skipped.
/// </summary>
static unsafe class GlDirect
{
    const uint DepthBufferBit = 0x00000100;
    static delegate* unmanaged<uint, void> clear;
    static bool looked;

    public static void ClearDepth()
    {
        if (!looked)
        {
            looked = true;
            foreach (var name in LibraryNames())
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                {
                    clear = (delegate* unmanaged<uint, void>)fn;
                    break;
                }
        }
        if (clear != null) clear(DepthBufferBit);
    }

    static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows()) yield return "opengl32.dll";
        else if (OperatingSystem.IsMacOS()) yield return "/System/Library/Frameworks/OpenGL.framework/OpenGL";
        else { yield return "libGL.so.1"; yield return "libGL.so"; }
    }
}
