using System;

namespace Tessera;

public sealed partial class WindowHost
{
    RaylibAudioDevice? _audio;

    /// <summary>The audio device of the window, or null when none could be opened (sound then goes nowhere).</summary>
    public RaylibAudioDevice? AudioDevice => _audio;

    void OpenAudio()
    {
        try
        {
            _audio = new RaylibAudioDevice();
            Audio.UseDevice(_audio);
        }
        catch (InvalidOperationException e)
        {
            // A machine without sound still runs the game, silently.
            Log.Warn($"no sound: {e.Message}");
            Audio.UseDevice(null);
        }
    }

    void CloseAudio()
    {
        if (_audio == null) return;
        Audio.UseDevice(null);
        _audio.Dispose();
        _audio = null;
    }
}
