/*
 * Binds nine OpenGL functions at run time and exposes them as thin static wrappers over unmanaged
 * function pointers. Load must run first: it searches the platform's candidate libraries and fills
 * the static pointers only when one library exports the whole set. The wrappers check nothing, so
 * call them only while Available is true; before that the pointers are null. They act on the
 * OpenGL context current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace HostEngine.Raylib;

/// <summary>
/// The few OpenGL 1.x entry points the rlgl layer does not wrap (stencil, depth-only clear, copying
/// the back buffer), taken from the system GL library that the window's context already uses.
/// When the library or an entry point is missing, <see cref="Available"/> is false and callers fall back.
/// </summary>
internal static unsafe class GlNative
{
    public const uint StencilTest = 0x0B90;
    public const uint Equal = 0x0202;
    public const uint Always = 0x0207;
    public const uint Keep = 0x1E00;
    /// <summary>
    /// Incr stops at the stencil buffer's largest value and Decr stops at 0; neither wraps round.
    /// </summary>
    public const uint Incr = 0x1E02;
    public const uint Decr = 0x1E03;
    public const uint DepthBufferBit = 0x0100;
    public const uint StencilBufferBit = 0x0400;
    public const uint Texture2D = 0x0DE1;

    /// <summary>
    /// Each signature must match the C prototype exactly, since the casts in Load are unchecked:
    /// GLenum and GLbitfield are uint, GLint and GLsizei are int.
    /// </summary>
    private static delegate* unmanaged<uint, void> enable;
    private static delegate* unmanaged<uint, void> disable;
    private static delegate* unmanaged<uint, int, uint, void> stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> stencilOp;
    private static delegate* unmanaged<uint, void> stencilMask;
    private static delegate* unmanaged<int, void> clearStencil;
    private static delegate* unmanaged<uint, void> clear;
    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> copyTexSubImage2D;
    private static bool tried;

    /// <summary>Whether every entry point was found.</summary>
    public static bool Available { get; private set; }

    /// <summary>Loads the entry points once; safe to call repeatedly.</summary>
    public static void Load()
    {
        if (tried)
        {
            return;
        }

        // Set before the search, so a failed search is not repeated either and Available then
        // stays false.
        tried = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        // Names are tried in order; a library that loads but lacks one of the exports is passed
        // over for the next.
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib))
            {
                continue;
            }

            if (TryGet(lib, "glEnable", out var pEnable) && TryGet(lib, "glDisable", out var pDisable)
                && TryGet(lib, "glStencilFunc", out var pFunc) && TryGet(lib, "glStencilOp", out var pOp)
                && TryGet(lib, "glStencilMask", out var pMask) && TryGet(lib, "glClearStencil", out var pClearStencil)
                && TryGet(lib, "glClear", out var pClear) && TryGet(lib, "glBindTexture", out var pBind)
                && TryGet(lib, "glCopyTexSubImage2D", out var pCopy))
            {
                // Addresses go from locals to fields only after all lookups succeed, so the
                // pointers are never partly set. The library stays loaded because they point into
                // it.
                enable = (delegate* unmanaged<uint, void>)pEnable;
                disable = (delegate* unmanaged<uint, void>)pDisable;
                stencilFunc = (delegate* unmanaged<uint, int, uint, void>)pFunc;
                stencilOp = (delegate* unmanaged<uint, uint, uint, void>)pOp;
                stencilMask = (delegate* unmanaged<uint, void>)pMask;
                clearStencil = (delegate* unmanaged<int, void>)pClearStencil;
                clear = (delegate* unmanaged<uint, void>)pClear;
                bindTexture = (delegate* unmanaged<uint, uint, void>)pBind;
                copyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)pCopy;
                Available = true;
                return;
            }
        }
    }

    public static void Enable(uint cap) => enable(cap);

    public static void Disable(uint cap) => disable(cap);

    public static void StencilFunc(uint func, int reference, uint mask) => stencilFunc(func, reference, mask);

    /// <summary>
    /// The arguments cover stencil test failed, depth test failed, and both passed: Keep, Keep,
    /// Incr counts up only where a fragment passes both.
    /// </summary>
    public static void StencilOp(uint fail, uint depthFail, uint pass) => stencilOp(fail, depthFail, pass);

    /// <summary>
    /// The mask also limits which stencil bits Clear can write.
    /// </summary>
    public static void StencilMask(uint mask) => stencilMask(mask);

    /// <summary>
    /// Only stores the value; Clear with StencilBufferBit writes it.
    /// </summary>
    public static void ClearStencilValue(int value) => clearStencil(value);

    /// <summary>
    /// Bits combine: DepthBufferBit | StencilBufferBit is 0x0500 and clears both.
    /// </summary>
    public static void Clear(uint mask) => clear(mask);

    /// <summary>Copies the lower-left width × height pixels of the bound read buffer into a texture.</summary>
    public static void CopyToTexture(uint texture, int width, int height)
    {
        // The texture needs storage of at least width × height already, as the copy overwrites
        // level 0 from texel (0, 0) and allocates nothing. Afterwards texture 0 is bound, not the
        // previous one.
        bindTexture(Texture2D, texture);
        copyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, width, height);
        bindTexture(Texture2D, 0);
    }

    private static bool TryGet(IntPtr lib, string name, out IntPtr address) => NativeLibrary.TryGetExport(lib, name, out address);
}
