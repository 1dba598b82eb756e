using System.IO;
using Tessera;

namespace Game.Sound;

/// <summary>Stub kept across scenes for a developer test behaviour; its hooks do nothing.</summary>
public sealed class NativeHelper : Component
{
    static NativeHelper? _instance;

    public float pitch = 1.5f;
    /// <summary>A sample song file of the built-in content.</summary>
    public string path = Path.Combine("local_song", "twinkle_variations.wav");
    public bool isPlay;

    public static NativeHelper? gI() => _instance;

    protected override void Awake()
    {
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void initSuperPowered() { }
    public void playSuperPowered() { }
    public void changTempo() { }
}

/// <summary>Empty audio behaviour kept for the layouts that carry it.</summary>
public sealed class BriAudioWapper : Component { }
