using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace Tessera;

/// <summary>Asks the X library whether a display answers, before the window backend tries it.</summary>
static partial class XDisplay
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    // Closing a display connection in a process that draws with GL can break the next window's start (Mesa's GL
    // set-up crashes in it): a display that answered is kept open, and asked only once per process.
    static readonly HashSet<string> Answered = new(StringComparer.Ordinal);

    /// <summary>Whether the display opens; true when the X library is not there to ask (the backend finds its own way).</summary>
    public static bool Opens(string name)
    {
        lock (Answered)
            if (Answered.Contains(name)) return true;
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return false;
            lock (Answered) Answered.Add(name);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }
}
