using System.Runtime.InteropServices;

namespace Engine.Rendering.Raylib;

/// <summary>The few OpenGL calls raylib does not wrap: stencil state and clearing the stencil.</summary>
internal static class Gl
{
    private const string Lib = "libGL.so.1";
    public const int STENCIL_TEST = 0x0B90, EQUAL = 0x0202, ALWAYS = 0x0207, KEEP = 0x1E00, INCR = 0x1E02, DECR = 0x1E03;
    public const int STENCIL_BUFFER_BIT = 0x0400;

    [DllImport(Lib, EntryPoint = "glEnable")] public static extern void Enable(int cap);
    [DllImport(Lib, EntryPoint = "glDisable")] public static extern void Disable(int cap);
    [DllImport(Lib, EntryPoint = "glStencilFunc")] public static extern void StencilFunc(int func, int reference, uint mask);
    [DllImport(Lib, EntryPoint = "glStencilOp")] public static extern void StencilOp(int sfail, int dpfail, int dppass);
    [DllImport(Lib, EntryPoint = "glStencilMask")] public static extern void StencilMask(uint mask);
    [DllImport(Lib, EntryPoint = "glColorMask")] public static extern void ColorMask(bool r, bool g, bool b, bool a);
    [DllImport(Lib, EntryPoint = "glClearStencil")] public static extern void ClearStencil(int s);
    [DllImport(Lib, EntryPoint = "glClear")] public static extern void Clear(int mask);
}
