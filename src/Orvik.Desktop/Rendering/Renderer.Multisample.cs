// The renderer's multisampling: the screen cameras draw into an off-screen 4x multisampled colour and depth buffer,
// resolved onto the window once per frame before the UI is drawn over it. Many window systems (a virtual display
// among them) offer no multisampled window, so the window's own hint alone would leave edges jagged. Where the GL
// context has no multisampled buffers the frame is drawn straight to the window, as before.
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    const int GlRenderbuffer = 0x8D41, GlNearest = 0x2600, GlRgba8 = 0x8058, GlDepth24 = 0x81A6, GlMaxSamples = 0x8D57;
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    delegate* unmanaged<int, int*, void> _getIntegerv;
    delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    bool _msaaLooked, _msaaOffered;
    uint _msaaFbo, _msaaColor, _msaaDepth;
    int _msaaWidth, _msaaHeight;

    /// <summary>4x multisampling of the world (on by default; off when the GL context offers none).</summary>
    public bool Multisampling { get; set; } = true;

    /// <summary>Whether the last frame was drawn multisampled.</summary>
    public bool MultisampledLastFrame { get; private set; }

    /// <summary>The framebuffer the screen cameras draw into this frame (0: the window itself).</summary>
    uint ScreenFramebuffer => MultisampledLastFrame ? _msaaFbo : 0;

    bool BeginMultisampled(int width, int height)
    {
        MultisampledLastFrame = false;
        if (!Multisampling || width <= 0 || height <= 0 || !MultisampleOffered()) return false;
        if (_msaaFbo == 0 || width != _msaaWidth || height != _msaaHeight)
        {
            ReleaseMultisample();
            if (!CreateMultisample(width, height)) { _msaaOffered = false; return false; }
        }
        MultisampledLastFrame = true;
        // Whatever no camera covers stays black, as the window's own clear leaves it.
        Rlgl.EnableFramebuffer(_msaaFbo);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>Resolves the multisampled picture onto the window.</summary>
    void EndMultisampled(int width, int height)
    {
        if (!MultisampledLastFrame) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _msaaFbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
        Rlgl.DisableFramebuffer();
    }

    bool MultisampleOffered()
    {
        if (_msaaLooked) return _msaaOffered;
        _msaaLooked = true;
        try
        {
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlProc("glGenRenderbuffers");
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlProc("glDeleteRenderbuffers");
            _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)GlProc("glBindRenderbuffer");
            _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)GlProc("glRenderbufferStorageMultisample");
            _getIntegerv = (delegate* unmanaged<int, int*, void>)GlProc("glGetIntegerv");
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)GlProc("glBlitFramebuffer");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return _msaaOffered = false;
        }
        if (_genRenderbuffers == null || _deleteRenderbuffers == null || _bindRenderbuffer == null || _renderbufferStorageMultisample == null || _getIntegerv == null || _blitFramebuffer == null)
            return _msaaOffered = false;
        int samples = 0;
        _getIntegerv(GlMaxSamples, &samples);
        return _msaaOffered = samples >= 4;
    }

    bool CreateMultisample(int width, int height)
    {
        uint color, depth;
        _genRenderbuffers(1, &color);
        _bindRenderbuffer(GlRenderbuffer, color);
        _renderbufferStorageMultisample(GlRenderbuffer, 4, GlRgba8, width, height);
        _genRenderbuffers(1, &depth);
        _bindRenderbuffer(GlRenderbuffer, depth);
        _renderbufferStorageMultisample(GlRenderbuffer, 4, GlDepth24, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        _msaaColor = color;
        _msaaDepth = depth;
        _msaaFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_msaaFbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(_msaaFbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(_msaaFbo);
        Rlgl.DisableFramebuffer();
        _msaaWidth = width;
        _msaaHeight = height;
        if (!complete) ReleaseMultisample();
        return complete;
    }

    void ReleaseMultisample()
    {
        if (_msaaFbo != 0) Rlgl.UnloadFramebuffer(_msaaFbo);
        if (_msaaColor != 0) { uint c = _msaaColor; _deleteRenderbuffers(1, &c); }
        if (_msaaDepth != 0) { uint d = _msaaDepth; _deleteRenderbuffers(1, &d); }
        _msaaFbo = _msaaColor = _msaaDepth = 0;
    }

    /// <summary>A GL entry point of the current context, from the system's GL library.</summary>
    internal static nint GlProc(string name)
    {
        nint lib;
        if (OperatingSystem.IsWindows())
        {
            lib = NativeLibrary.Load("opengl32.dll");
            var wgl = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "wglGetProcAddress");
            return Ask(wgl, name);
        }
        if (OperatingSystem.IsMacOS())
        {
            lib = NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL");
            return NativeLibrary.TryGetExport(lib, name, out var f) ? f : 0;
        }
        lib = NativeLibrary.Load("libGL.so.1");
        var glx = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "glXGetProcAddressARB");
        return Ask(glx, name);
    }

    static nint Ask(delegate* unmanaged<byte*, nint> getProc, string name)
    {
        var bytes = stackalloc byte[name.Length + 1];
        for (int i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
        bytes[name.Length] = 0;
        return getProc(bytes);
    }
}
