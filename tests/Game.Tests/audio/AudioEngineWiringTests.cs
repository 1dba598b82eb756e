using Brivelo.Keymoors;
using Game.Tests.Framework;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Audio;

/// <summary>The menu music and effects on the engine's own sources and the shipped sounds (null device).</summary>
public class AudioEngineWiringTests : HeadlessTest
{
    public AudioEngineWiringTests()
    {
        Prefs.DeleteAll();
        SceneManager.CurrentScene = Scenes.MergeSceneUI_1;
    }

    [Fact]
    public void TheShippedMenuMusic_PlaysOnAnEngineSource_AndAnEffectOnAnother()
    {
        var m = AudioEffectManager.Instance!;
        Assert.All(new[] { m.bgEffect, m.missNote, m.tutorialTile, m.onlineWinResult }, c => Assert.IsType<AudioClip>(c));
        m.PlayBGwithCache(3);
        Host.StepSeconds(3.1f);
        Assert.True(m.bgAu.IsPlaying);
        Assert.Equal(0.5f, m.bgAu.Volume);
        m.PlayMissNote();
        Assert.True(m.effectAu.IsPlaying);
        Host.StepSeconds(1f);
        Assert.False(m.effectAu.IsPlaying); // a one-shot ends; the music loops on
        Assert.True(m.bgAu.IsPlaying);
        m.StopBG(true);
        Host.StepSeconds(1.1f);
        Assert.False(m.bgAu.IsPlaying);
    }
}
