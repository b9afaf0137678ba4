using System.Runtime.InteropServices;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>
/// The GL context current on the calling thread, as GLX names it, so that a window opened on one thread can be drawn
/// on from another: the opening thread releases the context, the drawing thread makes it current.
/// </summary>
internal readonly partial record struct GlxContext(nint Display, nuint Drawable, nint Context)
{
    private const string Library = "libGL.so.1";

    /// <summary>The calling thread's current GLX context, or null when it has none (no GLX, or another GL interface).</summary>
    public static GlxContext? Current()
    {
        try
        {
            var context = new GlxContext(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
            return context.Display != 0 && context.Context != 0 && context.Drawable != 0 ? context : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Makes the context current on the calling thread; it must not be current on any other.</summary>
    public bool MakeCurrent() => glXMakeCurrent(Display, Drawable, Context) != 0;

    /// <summary>Leaves the calling thread without a current context, so another thread may take this one.</summary>
    public bool Release() => glXMakeCurrent(Display, 0, 0) != 0;

    /// <summary>Waits until the GL has carried out every command given so far on the calling thread.</summary>
    public static void Finish() => glFinish();

    [LibraryImport(Library)]
    private static partial void glFinish();

    [LibraryImport(Library)]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport(Library)]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport(Library)]
    private static partial nint glXGetCurrentContext();

    [LibraryImport(Library)]
    private static partial int glXMakeCurrent(nint display, nuint drawable, nint context);
}
