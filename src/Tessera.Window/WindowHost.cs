using System;
using System.IO;
using Raylib_cs;

namespace Tessera;

/// <summary>Drives the frame loop in a Raylib window: portrait 9:16, resizable, capped at 60 fps.</summary>
/// <remarks>The only place (with its graphics backend) that talks to Raylib.</remarks>
public sealed partial class WindowHost : IDisposable
{
    readonly RaylibGraphics _graphics = new();
    bool _open;

    public string Title { get; }
    public Color Background { get; set; } = Color.Black;

    /// <summary>Called each frame before the frame step (input backends hook in here).</summary>
    public event Action? BeforeFrame;

    /// <summary>Milliseconds of work in the last frame: input, the frame step and drawing up to the buffer swap,
    /// without the wait for the next frame.</summary>
    public double LastFrameWorkMs { get; private set; }

    /// <summary>Raised at the end of each frame with <see cref="LastFrameWorkMs"/>.</summary>
    public event Action<double>? FrameWorked;

    public WindowHost(string title = "Tessera", int width = 540, int height = 960, bool hidden = false, bool audio = true)
    {
        // Raylib crashes the process when it has no display to open: say so before asking it.
        EnsureDisplay();
        Title = title;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        _open = true;
        // Escape is the game's back key, not a quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        TargetFps = 60;
        Raylib.SetWindowMinSize(180, 320);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (audio) OpenAudio();
    }

    /// <summary>Throws <see cref="NoDisplayException"/> when no window can be opened here.</summary>
    public static void EnsureDisplay()
    {
        if (DisplayProblem() is { } problem) throw new NoDisplayException(problem);
    }

    /// <summary>Why no window can be opened here (no X11 or Wayland display on Linux, or an X display that does not
    /// answer); null when one can.</summary>
    public static string? DisplayProblem(Func<string, string?>? env = null, Func<string, bool>? opens = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        env ??= Environment.GetEnvironmentVariable;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "the window needs a display (neither DISPLAY nor WAYLAND_DISPLAY is set)" : null;
        // Raylib's window goes through X here: one that cannot be opened would end the process without a word
        return (opens ?? XDisplay.Opens)(display) ? null : $"the display '{display}' (DISPLAY) cannot be opened";
    }

    /// <summary>Frames a second the window keeps to by waiting (0: none, each frame drawn as soon as the one
    /// before; for a caller that steps the game's clock itself, as the window tests do).</summary>
    public int TargetFps
    {
        get => _targetFps;
        set { _targetFps = Math.Max(0, value); Raylib.SetTargetFPS(_targetFps); }
    }
    int _targetFps;

    public bool ShouldClose => !_open || Raylib.WindowShouldClose();

    /// <summary>Steps and draws one frame; with <paramref name="screenshot"/> the drawn frame is saved as PNG.</summary>
    public void Frame(string? screenshot = null, float? fixedDelta = null)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.SetPaused(Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused() && Raylib.IsWindowState(ConfigFlags.UnfocusedWindow));
        BeforeFrame?.Invoke();
        Engine.Step(fixedDelta ?? Raylib.GetFrameTime());
        Raylib.BeginDrawing();
        _graphics.BeginFrame();
        _graphics.Clear(Background);
        RenderList.DrawAll(_graphics);
        // The batched draws go to the GPU here (EndDrawing would do it first): counted as the frame's work.
        Rlgl.DrawRenderBatchActive();
        LastFrameWorkMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (screenshot != null) SaveScreen(screenshot);
        Raylib.EndDrawing();
        FrameWorked?.Invoke(LastFrameWorkMs);
    }

    /// <summary>Runs until the window is closed.</summary>
    public void Run()
    {
        while (!ShouldClose) Frame();
    }

    /// <summary>Runs until <paramref name="gameSeconds"/> of game time have passed, then saves the frame.</summary>
    public void RunAndCapture(float gameSeconds, string file)
    {
        while (!ShouldClose)
        {
            bool last = Time.GameTime + Math.Max(Time.DeltaTime, 1f / 60f) >= gameSeconds;
            Frame(last ? file : null);
            if (last) return;
        }
    }

    static void SaveScreen(string file)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Raylib batches draws until the end of the frame: flush them before reading the pixels back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write {full}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        CloseAudio();
        _graphics.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>No window can be opened: there is no display.</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);
