using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading;

namespace Tessera;

/// <summary>Asks the X library whether a display answers, before the window backend tries it.</summary>
/// <remarks>A display that answered keeps that connection for the rest of the process. Closing it would let an X
/// server without -noreset (Xvfb as xvfb-run starts it) reset when its last client leaves, refusing connections
/// meanwhile, and the window backend, refused, goes on without a GL context and crashes; and closing a display
/// connection in a process that draws with GL can break the next window's start (Mesa's GL set-up crashes in it).
/// A refused open is tried again for a moment, since the server may be mid-reset.</remarks>
static partial class XDisplay
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    static readonly HashSet<string> Answered = new(StringComparer.Ordinal);
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    /// <summary>Whether the display opens; true when the X library is not there to ask (the backend finds its own way).</summary>
    public static bool Opens(string name)
    {
        lock (Answered)
            if (Answered.Contains(name)) return true;
        try
        {
            var clock = Stopwatch.StartNew();
            while (XOpenDisplay(name) == IntPtr.Zero)
            {
                if (clock.Elapsed > Patience) return false;
                // before the window exists there is no frame to hold back
#pragma warning disable RS0030
                Thread.Sleep(50);
#pragma warning restore RS0030
            }
            lock (Answered) Answered.Add(name);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }
}
