using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Tessera;

/// <summary>Asks the X library whether a display answers, before the window backend tries it.</summary>
static partial class XDisplay
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    static readonly Lock Gate = new();
    static string? _heldName;

    /// <summary>Whether the display opens; true when the X library is not there to ask (the backend finds its own way).</summary>
    /// <remarks>The connection that answered stays open for the life of the process. An X server such as a bare
    /// Xvfb resets when its last client leaves: closing it here, or closing a window, would leave none, and the
    /// window backend connecting during that reset fails and takes the process down with it.</remarks>
    public static bool Opens(string name)
    {
        lock (Gate)
        {
            if (name == _heldName) return true;
        }
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return false;
            lock (Gate)
            {
                if (_heldName == null) _heldName = name;
                else XCloseDisplay(d);
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }
}
