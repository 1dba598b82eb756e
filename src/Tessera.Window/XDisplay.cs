using System;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading;

namespace Tessera;

/// <summary>Asks the X library whether a display answers, before the window backend tries it.</summary>
/// <remarks>An X server without -noreset (Xvfb as xvfb-run starts it) resets when its last client leaves and
/// refuses connections meanwhile; the window backend, refused, goes on without a context and crashes. So a
/// refused open is tried again for a moment, and <see cref="Hold"/> keeps a connection while the window opens.</remarks>
static partial class XDisplay
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    /// <summary>Whether the display opens; true when the X library is not there to ask (the backend finds its own way).</summary>
    public static bool Opens(string name)
    {
        using var held = Hold(name);
        return held.Answered;
    }

    /// <summary>A connection to the display, kept until disposed (none when the display does not answer).</summary>
    public static Connection Hold(string name)
    {
        try
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                var d = XOpenDisplay(name);
                if (d != IntPtr.Zero) return new Connection(d, true);
                if (clock.Elapsed > Patience) return new Connection(IntPtr.Zero, false);
                // before the window exists there is no frame to hold back
#pragma warning disable RS0030
                Thread.Sleep(50);
#pragma warning restore RS0030
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Connection(IntPtr.Zero, true);
        }
    }

    public sealed class Connection(IntPtr display, bool answered) : IDisposable
    {
        IntPtr _display = display;
        public bool Answered { get; } = answered;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
