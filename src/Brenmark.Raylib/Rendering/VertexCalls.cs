using System.Runtime.InteropServices;
using Brenmark.Mathematics;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Rendering;

/// <summary>
/// The three per-vertex calls of the batch, bound straight to raylib's exports without a GC transition:
/// they only write into raylib's vertex arrays (the batcher flushes before they could fill), and they are
/// called eight times per quad, where the transition would cost more than the call.
/// Falls back to the ordinary bindings when the exports cannot be found.
/// </summary>
internal static unsafe class VertexCalls
{
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> s_vertex;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> s_texCoord;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> s_color;

    static VertexCalls()
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Rl.Raylib).Assembly, null);
            if (NativeLibrary.TryGetExport(lib, "rlVertex2f", out var v)
                && NativeLibrary.TryGetExport(lib, "rlTexCoord2f", out var t)
                && NativeLibrary.TryGetExport(lib, "rlColor4ub", out var c))
            {
                s_vertex = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)v;
                s_texCoord = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)t;
                s_color = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)c;
            }
        }
        catch (DllNotFoundException) { }
    }

    /// <summary>True when the direct exports are in use.</summary>
    public static bool IsDirect => s_vertex != null;

    public static void Vertex(float x, float y)
    {
        if (s_vertex != null) s_vertex(x, y);
        else Rl.Rlgl.Vertex2f(x, y);
    }

    public static void TexCoord(float u, float v)
    {
        if (s_texCoord != null) s_texCoord(u, v);
        else Rl.Rlgl.TexCoord2f(u, v);
    }

    public static void Color(byte r, byte g, byte b, byte a)
    {
        if (s_color != null) s_color(r, g, b, a);
        else Rl.Rlgl.Color4ub(r, g, b, a);
    }
}
