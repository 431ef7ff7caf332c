using System.Runtime.InteropServices;

namespace Quib.Engine.Desktop;

/// <summary>
/// Puts a part of the back buffer on the window without a buffer swap, where GLX offers it
/// (GLX_MESA_copy_sub_buffer: Mesa's GL has it, the software one included). A swap hands the whole
/// window to the X server every time; a glow's step changes a button, so copying the button's
/// rectangle costs that rectangle instead of the window.
/// </summary>
/// <remarks>
/// The back buffer has to hold the whole picture for this: it does as long as no swap has thrown
/// it away, which the buffer age says (GLX_EXT_buffer_age: 1 when the back buffer holds the frame
/// last swapped). <see cref="BackBufferKept"/> asks; without that extension the caller draws the
/// whole back buffer again before it copies a part. Nothing here is used when the window is not on
/// X11 with GLX (no current GLX display), or when the extension is missing: then every frame swaps.
/// </remarks>
internal static unsafe class GlxSubBuffer
{
    private const int BackBufferAge = 0x20F4;

    private static bool _looked;
    private static nint _display;
    private static delegate* unmanaged[Cdecl]<nint, nuint, int, int, int, int, void> _copySubBuffer;
    private static delegate* unmanaged[Cdecl]<nint, nuint, int, uint*, void> _queryDrawable;
    private static delegate* unmanaged[Cdecl]<nuint> _currentDrawable;

    /// <summary>Whether parts of the back buffer can be put on the window (looked up once, with the GL context current).</summary>
    public static bool Available
    {
        get
        {
            if (!_looked) Look();
            return _copySubBuffer != null;
        }
    }

    /// <summary>Whether the back buffer still holds the last frame put on the window (false when nobody can say).</summary>
    public static bool BackBufferKept
    {
        get
        {
            if (!Available || _queryDrawable == null) return false;
            uint age = 0;
            _queryDrawable(_display, _currentDrawable(), BackBufferAge, &age);
            return age == 1;
        }
    }

    /// <summary>Copies the rectangle (window pixels, origin top-left) of the back buffer to the window.</summary>
    public static void Copy(int x, int y, int width, int height, int windowHeight)
    {
        if (!Available || width <= 0 || height <= 0) return;
        // GL counts rows from the bottom.
        _copySubBuffer(_display, _currentDrawable(), x, windowHeight - (y + height), width, height);
    }

    /// <summary>
    /// Reads what the window shows, from the X server itself, into <paramref name="pixels"/> (top row
    /// first), for checks of what was copied to it. False when it cannot be read as 32-bit pixels.
    /// </summary>
    public static bool ReadWindow(int width, int height, Microsoft.Xna.Framework.Color[] pixels)
    {
        if (!Available || _getImage == null || pixels.Length < width * height) return false;
        const ulong AllPlanes = ~0UL;
        const int ZPixmap = 2;
        _sync(_display, 0);
        byte* image = _getImage(_display, _currentDrawable(), 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (image == null) return false;
        try
        {
            // XImage: width, height, xoffset, format (ints), data (pointer), ..., bytes_per_line at 44, bits_per_pixel at 48.
            byte* data = *(byte**)(image + 16);
            int stride = *(int*)(image + 44), bits = *(int*)(image + 48);
            if (data == null || bits != 32) return false;
            for (int y = 0; y < height; y++)
            {
                uint* row = (uint*)(data + (long)y * stride);
                for (int x = 0; x < width; x++)
                {
                    uint v = row[x];
                    pixels[y * width + x] = new Microsoft.Xna.Framework.Color((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)255);
                }
            }
            return true;
        }
        finally
        {
            _free(*(byte**)(image + 16));
            _free(image);
        }
    }

    private static delegate* unmanaged[Cdecl]<nint, nuint, int, int, uint, uint, ulong, int, byte*> _getImage;
    private static delegate* unmanaged[Cdecl]<nint, int, int> _sync;
    private static delegate* unmanaged[Cdecl]<void*, int> _free;

    private static void Look()
    {
        _looked = true;
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
            return;
        var display = ((delegate* unmanaged[Cdecl]<nint>)getDisplay)();
        var current = (delegate* unmanaged[Cdecl]<nuint>)getDrawable;
        // No GLX context: the window is drawn some other way (EGL, Wayland).
        if (display == 0 || current() == 0) return;
        var names = ((delegate* unmanaged[Cdecl]<nint, int, byte*>)queryExtensions)(display, DefaultScreen(display));
        if (names == null) return;
        var extensions = " " + Marshal.PtrToStringUTF8((nint)names) + " ";
        if (!extensions.Contains(" GLX_MESA_copy_sub_buffer ", StringComparison.Ordinal)) return;
        var copy = Proc(getProc, "glXCopySubBufferMESA");
        if (copy == 0) return;
        if (extensions.Contains(" GLX_EXT_buffer_age ", StringComparison.Ordinal) && NativeLibrary.TryGetExport(gl, "glXQueryDrawable", out var query))
            _queryDrawable = (delegate* unmanaged[Cdecl]<nint, nuint, int, uint*, void>)query;
        if (NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XGetImage", out var getImage)
            && NativeLibrary.TryGetExport(x11, "XSync", out var sync) && NativeLibrary.TryGetExport(x11, "XFree", out var free))
        {
            _getImage = (delegate* unmanaged[Cdecl]<nint, nuint, int, int, uint, uint, ulong, int, byte*>)getImage;
            _sync = (delegate* unmanaged[Cdecl]<nint, int, int>)sync;
            _free = (delegate* unmanaged[Cdecl]<void*, int>)free;
        }
        _display = display;
        _currentDrawable = current;
        _copySubBuffer = (delegate* unmanaged[Cdecl]<nint, nuint, int, int, int, int, void>)copy;
    }

    private static nint Proc(nint getProc, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return ((delegate* unmanaged[Cdecl]<byte*, nint>)getProc)(p);
    }

    private static int DefaultScreen(nint display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var f)) return 0;
        return ((delegate* unmanaged[Cdecl]<nint, int>)f)(display);
    }
}
