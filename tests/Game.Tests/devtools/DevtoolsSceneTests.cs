/*
 * Starts developer scenes by name in the shipped game and drives their components by taps, direct
 * calls and stepped frames. Wire sets the developer switch and the console port before it composes
 * the game, and Open adds the boot and three frames, after which a test can look up the scene's
 * component. A test that needs a second boot calls NewWorld first, so the two boots share no wired
 * world.
 */
using Game.Devtools;
using Game.Widgets;
using Platform.RemoteConsole;
using Tessera;

namespace Game.Tests.Devtools;

/// <summary>The developer scenes as `--scene NAME --developer-tools` opens them: only while the switch is on,
/// each sample from its own template.</summary>
public sealed class DevtoolsSceneTests : Game.Tests.Startup.ShippedGameTest
{
    void Wire(bool developerTools)
    {
        World.Override(new DeveloperSettings { DeveloperTools = developerTools });
        World.Override(new RemoteConsoleSettings { Port = 0 });
        GameComposition.Wire();
    }

    void Open(string scene)
    {
        Wire(developerTools: true);
        App.Boot.Start(scene);
        Host.Step(3);
    }

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string> { DevtoolsScenes.DebugConsole, DevtoolsScenes.TestApi, DevtoolsScenes.Memory };
        foreach (var (scene, _) in SampleScenes.All) d.Add(scene);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_developer_scene_opens_by_name_only_while_the_switch_is_on(string scene)
    {
        // The refusal is checked first, with the switch off. That world is then wired for good, so
        // the successful start needs a new one.
        Wire(developerTools: false);
        var refused = Assert.ThrowsAny<Exception>(() => App.Boot.Start(scene));
        Assert.Contains($"no scene '{scene}'", refused.Message);

        NewWorld("install-b");
        Open(scene);
        Assert.Empty(Errors);
        // A sample's scene name is also its class name in Game.Devtools, which lets the component
        // be looked up by that string. The three tool scenes skip this step and only have to open
        // without errors.
        if (SampleScenes.All.Any(s => s.Scene == scene))
        {
            var type = typeof(SampleScenes).Assembly.GetType("Game.Devtools." + scene)!;
            var find = typeof(SceneObject).GetMethod(nameof(SceneObject.FindObjectOfType))!.MakeGenericMethod(type);
            Assert.NotNull(find.Invoke(null, [false]));
        }
    }

    [Fact]
    public void The_input_demo_cycles_its_names_by_presses_and_the_label_sample_wraps_its_sentence()
    {
        Open(nameof(DemoInputText));
        var demo = SceneObject.FindObjectOfType<DemoInputText>()!;
        var name = demo.label!;
        var seen = new List<string>();
        // The name is read after each press, so the first entry is what one press gives. Eight
        // presses must run through ValidationNames and end on "None".
        for (int i = 0; i < 8; i++) { Tap(demo.SceneObject.Find("Validation")!); seen.Add(name.text); }
        Assert.Equal([.. DemoInputText.ValidationNames, "None"], seen);
        Tap(demo.SceneObject.Find("Keyboard")!);
        Assert.Equal("Default", name.text);

        NewWorld("install-c");
        Open(nameof(TestNUI));
        var nui = SceneObject.FindObjectOfType<TestNUI>()!;
        Assert.Equal(TestNUI.Sentence, nui.label!.text);
        // The division is between integers and drops the remainder: 57 characters would count as 5
        // lines of LineHeight, not 5.7.
        Assert.Equal(TestNUI.Sentence.Length / 10 * TestNUI.LineHeight, ((RectTransform)nui.label.Transform).SizeDelta.Y, 1);
    }

    [Fact]
    public void The_metronome_clicks_on_every_beat_loudest_on_the_first_of_the_bar()
    {
        Open(nameof(ExampleClass));
        var m = SceneObject.FindObjectOfType<ExampleClass>()!;
        var bar = m.Bar!;
        var pcm = new float[bar.Frames * bar.Channels];
        using (var d = bar.OpenDecoder()) d.Read(pcm);
        // Frames per beat at 140 beats a minute: a rate of 44100 would give 18900, and 75600 for
        // the bar of four.
        double beat = bar.SampleRate * 60.0 / 140;
        Assert.Equal(4 * beat, bar.Frames, 0);
        // Scans the first quarter of beat b. Samples are interleaved, so f * 2 is the first
        // channel of frame f in a two-channel clip.
        float Peak(int b) => Enumerable.Range((int)(b * beat), (int)(beat / 4)).Max(f => MathF.Abs(pcm[f * 2]));
        Assert.InRange(Peak(0) / Peak(1), 1.8f, 2.05f);     // the first beat clicks at twice the amplitude
        Assert.Equal(Peak(1), Peak(2), 1);
        Assert.Equal(Peak(1), Peak(3), 1);
        // The ratios above would also hold for a nearly silent bar; this floor rules that out.
        Assert.True(Peak(1) > 0.3f);
        // the click has died away before the next beat
        Assert.True(MathF.Abs(pcm[(int)(beat - 10) * 2]) < 0.01f);
    }

    [Fact]
    public void The_alpha_sample_hides_and_shows_what_is_under_it_and_a_bad_count_changes_nothing()
    {
        Open(nameof(SetAlphaInEditor));
        var s = SceneObject.FindObjectOfType<SetAlphaInEditor>()!;
        s.Hide();
        Assert.All(s.GetComponentsInChildren<Graphic>(true), g => Assert.Equal(0, g.Color.A));
        s.Show();
        Assert.All(s.GetComponentsInChildren<Graphic>(true), g => Assert.Equal(1, g.Color.A));

        NewWorld("install-d");
        Open(nameof(TestPerformance));
        var p = SceneObject.FindObjectOfType<TestPerformance>()!;
        long reads = p.reads;
        Host.Step();
        Assert.Equal(10000, p.reads - reads);
        // Not a number, negative, empty, and too large for an int: each must leave the count at
        // 10000.
        foreach (var bad in new[] { "many", "-5", "", "99999999999" }) p.OnChangeCount(bad);
        Assert.Equal(10000, p.count);
        p.OnChangeCount("3");
        Assert.Equal(3, p.count);
    }
}
