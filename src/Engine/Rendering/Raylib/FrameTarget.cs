using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Rendering.Raylib;

/// <summary>The off-screen frame the window's content is drawn into (colour + depth/stencil), copied to the window on present; it keeps the last presented frame for screenshots and gives sprite masks a stencil.</summary>
internal sealed class FrameTarget : IDisposable
{
    private const int RENDERBUFFER = 0x8D41, DEPTH24_STENCIL8 = 0x88F0, DEPTH_STENCIL_ATTACHMENT = 0x821A;
    private const uint READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9;
    private const int COLOR_BUFFER_BIT = 0x4000, NEAREST = 0x2600;

    private delegate void GenRenderbuffers(int n, out uint id);
    private delegate void BindRenderbuffer(int target, uint id);
    private delegate void RenderbufferStorage(int target, int format, int w, int h);
    private delegate void FramebufferRenderbuffer(int target, int attachment, int rbTarget, uint rb);
    private delegate void DeleteRenderbuffers(int n, ref uint id);
    private delegate void BindFramebufferFn(uint target, uint fb);
    private delegate void BlitFramebufferFn(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter);

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")] private static extern IntPtr GetProcAddress(string name);

    private static T Fn<T>(string name) where T : Delegate
    {
        var p = GetProcAddress(name);
        return p == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(p);
    }

    private uint _renderbuffer;

    /// <summary>The frame as a raylib render texture (for BeginTextureMode).</summary>
    public RenderTexture2D target;

    /// <summary>Size in pixels.</summary>
    public int width, height;

    /// <summary>True when the frame has a stencil buffer.</summary>
    public bool hasStencil;

    /// <summary>Makes a frame of the given size; falls back to raylib's render texture (no stencil) when the GL calls are missing.</summary>
    public unsafe static FrameTarget Create(int w, int h)
    {
        var f = new FrameTarget { width = w, height = h };
        var gen = Fn<GenRenderbuffers>("glGenRenderbuffers");
        var bind = Fn<BindRenderbuffer>("glBindRenderbuffer");
        var storage = Fn<RenderbufferStorage>("glRenderbufferStorage");
        var attach = Fn<FramebufferRenderbuffer>("glFramebufferRenderbuffer");
        var bindFb = Fn<BindFramebufferFn>("glBindFramebuffer");
        if (gen == null || bind == null || storage == null || attach == null || bindFb == null)
        {
            f.target = RL.LoadRenderTexture(w, h);
            return f;
        }
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        gen(1, out uint rb);
        bind(RENDERBUFFER, rb);
        storage(RENDERBUFFER, DEPTH24_STENCIL8, w, h);
        bindFb(0x8D40, fbo);
        attach(0x8D40, DEPTH_STENCIL_ATTACHMENT, RENDERBUFFER, rb);
        bool complete = Rlgl.FramebufferComplete(fbo);
        bindFb(0x8D40, 0);
        if (!complete)
        {
            EngineLog.Warning("RENDER: the frame buffer with stencil is incomplete; masks clip to rectangles");
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            f.target = RL.LoadRenderTexture(w, h);
            return f;
        }
        f._renderbuffer = rb;
        f.hasStencil = true;
        f.target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        return f;
    }

    // Looked up once: a lookup per frame would allocate.
    private static BindFramebufferFn _bindFb;
    private static BlitFramebufferFn _blit;

    /// <summary>Copies the frame to the window (call outside texture mode).</summary>
    public void Present(int windowW, int windowH)
    {
        var bindFb = _bindFb ??= Fn<BindFramebufferFn>("glBindFramebuffer");
        var blit = _blit ??= Fn<BlitFramebufferFn>("glBlitFramebuffer");
        if (bindFb == null || blit == null) return;
        bindFb(READ_FRAMEBUFFER, target.Id);
        bindFb(DRAW_FRAMEBUFFER, 0);
        blit(0, 0, width, height, 0, 0, windowW, windowH, COLOR_BUFFER_BIT, NEAREST);
        bindFb(0x8D40, 0);
    }

    /// <summary>Writes the frame as PNG (rows flipped from GL's bottom-up order).</summary>
    public bool Save(string path)
    {
        var img = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(ref img);
        // The window shows the frame opaque; translucent draws leave alpha below 1 in the target, so drop it.
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        bool ok = RL.ExportImage(img, path);
        RL.UnloadImage(img);
        return ok;
    }

    public void Dispose()
    {
        if (target.Id == 0) return;
        if (_renderbuffer != 0)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
            var del = Fn<DeleteRenderbuffers>("glDeleteRenderbuffers");
            del?.Invoke(1, ref _renderbuffer);
        }
        else RL.UnloadRenderTexture(target);
        target = default;
    }
}
