using System.Runtime.InteropServices;

namespace Brindlow.Engine.RaylibBackend;

/// <summary>
/// The few OpenGL calls raylib does not wrap: stencil state, clearing depth and stencil, and depth-stencil
/// renderbuffers for render targets. The entry points are the ones raylib's own GL loader resolved (its
/// exported glad pointers), or failing that the system GL library's. Loaded after the window exists.
/// </summary>
internal sealed unsafe class GlStencil
{
    public const uint GL_STENCIL_TEST = 0x0B90;
    public const uint GL_EQUAL = 0x0202;
    public const uint GL_KEEP = 0x1E00;
    public const uint GL_INCR = 0x1E02;
    public const uint GL_DECR = 0x1E03;
    public const uint GL_DEPTH_BUFFER_BIT = 0x0100;
    public const uint GL_STENCIL_BUFFER_BIT = 0x0400;
    private const uint GL_FRAMEBUFFER = 0x8D40;
    private const uint GL_RENDERBUFFER = 0x8D41;
    private const uint GL_DEPTH24_STENCIL8 = 0x88F0;
    private const uint GL_DEPTH_STENCIL_ATTACHMENT = 0x821A;
    private const uint GL_STENCIL = 0x1802;
    private const uint GL_FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE = 0x2217;

    private delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    private delegate* unmanaged<uint, void> _stencilMask;
    private delegate* unmanaged<uint, void> _clear;
    private delegate* unmanaged<uint, void> _enable;
    private delegate* unmanaged<uint, void> _disable;
    private delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
    private delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private delegate* unmanaged<uint, uint, uint, int*, void> _getAttachmentParameter;

    /// <summary>True when every stencil entry point was found.</summary>
    public bool Available { get; private set; }

    /// <summary>True when render targets can get a depth-stencil buffer.</summary>
    public bool RenderbuffersAvailable { get; private set; }

    /// <summary>Stencil bits of the window's framebuffer (0 when it has none or it cannot be asked).</summary>
    public int WindowStencilBits { get; private set; }

    public static GlStencil Load()
    {
        var gl = new GlStencil();
        IntPtr raylib = IntPtr.Zero, system = IntPtr.Zero;
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out raylib);
        if (OperatingSystem.IsLinux()) NativeLibrary.TryLoad("libGL.so.1", out system);
        else if (OperatingSystem.IsWindows()) NativeLibrary.TryLoad("opengl32.dll", out system);

        IntPtr Find(string name)
        {
            // glad keeps each resolved entry point in an exported variable named after the function.
            if (raylib != IntPtr.Zero && NativeLibrary.TryGetExport(raylib, "glad_" + name, out IntPtr slot))
            {
                IntPtr fn = Marshal.ReadIntPtr(slot);
                if (fn != IntPtr.Zero) return fn;
            }
            return system != IntPtr.Zero && NativeLibrary.TryGetExport(system, name, out IntPtr direct) ? direct : IntPtr.Zero;
        }

        gl._stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Find("glStencilFunc");
        gl._stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Find("glStencilOp");
        gl._stencilMask = (delegate* unmanaged<uint, void>)Find("glStencilMask");
        gl._clear = (delegate* unmanaged<uint, void>)Find("glClear");
        gl._enable = (delegate* unmanaged<uint, void>)Find("glEnable");
        gl._disable = (delegate* unmanaged<uint, void>)Find("glDisable");
        gl._genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        gl._deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        gl._bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        gl._renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Find("glRenderbufferStorage");
        gl._framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
        gl._getAttachmentParameter = (delegate* unmanaged<uint, uint, uint, int*, void>)Find("glGetFramebufferAttachmentParameteriv");

        gl.Available = gl._stencilFunc != null && gl._stencilOp != null && gl._stencilMask != null
            && gl._clear != null && gl._enable != null && gl._disable != null;
        gl.RenderbuffersAvailable = gl.Available && gl._genRenderbuffers != null && gl._deleteRenderbuffers != null
            && gl._bindRenderbuffer != null && gl._renderbufferStorage != null && gl._framebufferRenderbuffer != null;
        if (gl.Available)
        {
            int bits = 8; // GLFW asks for 8 stencil bits unless told otherwise
            if (gl._getAttachmentParameter != null) gl._getAttachmentParameter(GL_FRAMEBUFFER, GL_STENCIL, GL_FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE, &bits);
            gl.WindowStencilBits = bits;
        }
        return gl;
    }

    public void Enable(uint cap) => _enable(cap);
    public void Disable(uint cap) => _disable(cap);
    public void Func(uint func, int reference, uint mask) => _stencilFunc(func, reference, mask);
    public void Op(uint fail, uint depthFail, uint pass) => _stencilOp(fail, depthFail, pass);
    public void Mask(uint mask) => _stencilMask(mask);
    public void Clear(uint bits) => _clear(bits);

    /// <summary>Adds a depth-stencil renderbuffer to the bound framebuffer; returns its id.</summary>
    public uint AttachDepthStencil(int width, int height)
    {
        uint rb;
        _genRenderbuffers(1, &rb);
        _bindRenderbuffer(GL_RENDERBUFFER, rb);
        _renderbufferStorage(GL_RENDERBUFFER, GL_DEPTH24_STENCIL8, width, height);
        _bindRenderbuffer(GL_RENDERBUFFER, 0);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER, rb);
        return rb;
    }

    public void DeleteRenderbuffer(uint rb)
    {
        if (rb != 0) _deleteRenderbuffers(1, &rb);
    }
}
