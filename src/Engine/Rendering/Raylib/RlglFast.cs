using System.Runtime.InteropServices;

namespace Engine.Rendering.Raylib;

/// <summary>The per-vertex rlgl calls without the managed-to-native transition cost; they are tiny and never call back, and batches are flushed before they could fill up inside one.</summary>
internal static class RlglFast
{
    private const string Lib = "raylib";

    [DllImport(Lib, EntryPoint = "rlVertex2f"), SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);

    [DllImport(Lib, EntryPoint = "rlTexCoord2f"), SuppressGCTransition]
    public static extern void TexCoord2f(float u, float v);

    [DllImport(Lib, EntryPoint = "rlColor4ub"), SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);
}
