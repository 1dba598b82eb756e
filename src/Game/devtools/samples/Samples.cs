using System;
using System.Globalization;
using Game.Sound;
using Game.Widgets;
using Tessera;

namespace Game.Devtools;

/// <summary>Takes the drag, press and move events of its object and does nothing with them.</summary>
public sealed class TestDrag : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnPointerDown(PointerEvent e) { }
    public void OnPointerUp(PointerEvent e) { }
    public void OnBeginDrag(PointerEvent e) { }
    public void OnDrag(PointerEvent e) { }
    public void OnEndDrag(PointerEvent e) { }
}

/// <summary>Fills an older-toolkit label with a sample sentence, wrapped, the label as tall as its lines.</summary>
public sealed class TestNUI : Component
{
    public const string Sentence = "The quick brown fox jumps over the lazy dog while the band plays on.";
    public const float LineHeight = 28;

    public UILabel? label;
    public int maxCharacter = 10;

    protected override void Start()
    {
        if (label == null) return;
        label.text = Sentence;
        if (Sentence.Length > maxCharacter && maxCharacter > 0 && label.Transform is RectTransform rt)
            rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, Sentence.Length / maxCharacter * LineHeight);
    }
}

/// <summary>Reads the screen's size <see cref="count"/> times a frame, to see what the reads cost.</summary>
public sealed class TestPerformance : Component
{
    public int count = 10000;
    public long reads;

    protected override void Update()
    {
        for (int i = 0; i < count; i++)
        {
            reads += Screen.Width > 0 && Screen.Height > 0 ? 1 : 0;
        }
    }

    /// <summary>Sets the count from its text; text that is no count of zero or more changes nothing.</summary>
    public void OnChangeCount(string val)
    {
        if (int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) count = n;
    }
}

/// <summary>Cycles an input field's validation mode and keyboard kind, showing each one's name.</summary>
public sealed class DemoInputText : Component
{
    public static readonly string[] ValidationNames = ["None", "Integer", "Float", "Alphanumeric", "Username", "Name", "EmailAddress"];
    public static readonly string[] KeyboardNames = ["Default", "ASCIICapable", "NumbersAndPunctuation", "URL", "NumberPad", "PhonePad", "NamePhonePad", "EmailAddress"];

    public UILabel? label;
    public int validation = -1, keyboard = -1;

    public void ChangeValidation()
    {
        validation = (validation + 1) % ValidationNames.Length;
        if (label != null) label.text = ValidationNames[validation];
    }

    public void ChangeKeyBoard()
    {
        keyboard = (keyboard + 1) % KeyboardNames.Length;
        if (label != null) label.text = KeyboardNames[keyboard];
    }
}

/// <summary>A metronome: a click on every beat, louder on the first of a bar, as a sine whose phase steps by the
/// click's decaying amplitude. One bar is generated at the mixer's rate and looped by the object's sound source.</summary>
public sealed class ExampleClass : Component
{
    public double bpm = 140;
    public float gain = 0.5f;
    public int signatureHi = 4, signatureLo = 4;
    public int sampleRate = 44100;
    public const int Channels = 2;

    double _nextTick;
    float _amp, _phase;
    int _accent;
    AudioSource? _source;

    /// <summary>The clip of one bar, made by <see cref="GetMetrics"/>.</summary>
    public AudioClip? Bar { get; private set; }

    protected override void Start() => GetMetrics();

    /// <summary>Reads the output's sample rate and starts the bar from its first tick.</summary>
    public void GetMetrics()
    {
        sampleRate = Audio.Device is MixerAudioDevice m ? m.SampleRate : 44100;
        _accent = signatureHi;
        _nextTick = 0;
        _amp = _phase = 0;
        double samplesPerBar = sampleRate * 60.0 / bpm * 4.0 / signatureLo * signatureHi;
        var data = new float[(int)Math.Round(samplesPerBar) * Channels];
        Fill(data, Channels);
        Bar = AudioClip.FromSamples(data, Channels, sampleRate, "metronome");
        _source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _source.Clip = Bar;
        _source.Loop = true;
    }

    /// <summary>Adds the clicks to <paramref name="data"/> (interleaved, <paramref name="channels"/> a frame).</summary>
    public void Fill(Span<float> data, int channels)
    {
        double samplesPerTick = sampleRate * 60.0 / bpm * 4.0 / signatureLo;
        int frames = data.Length / channels;
        for (int n = 0; n < frames; n++)
        {
            if (n >= _nextTick)
            {
                _nextTick += samplesPerTick;
                _amp = 1;
                if (++_accent > signatureHi) { _accent = 1; _amp *= 2; }
            }
            float x = gain * _amp * MathF.Sin(_phase);
            for (int i = 0; i < channels; i++) data[n * channels + i] += x;
            _phase += _amp * 0.3f;
            _amp *= 0.993f;
        }
    }

    public void Play() => _source?.Play();
    public void Pause() => _source?.Pause();
}

/// <summary>Shows or hides every image and text under its object by their alpha.</summary>
public sealed class SetAlphaInEditor : Component
{
    public void Show() => SetAlpha(1);
    public void Hide() => SetAlpha(0);

    void SetAlpha(float a)
    {
        foreach (var g in GetComponentsInChildren<Graphic>(includeInactive: true)) g.Color = g.Color.WithAlpha(a);
    }
}

/// <summary>Kept for the banner's place in the first scene; it does nothing.</summary>
public sealed class StartBanner : Component;

/// <summary>Calls the native helper's start and play hooks.</summary>
public sealed class NewBehaviourScript : Component
{
    public void init() => NativeHelper.gI()?.initSuperPowered();
    public void play() => NativeHelper.gI()?.playSuperPowered();
}

/// <summary>Where the iOS bridge would be; there is none on the desktop.</summary>
public sealed class BriSPiOSNative : Component;
