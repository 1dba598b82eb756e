using Tessera;

namespace Game.Devtools;

/// <summary>The small sample and test components, each in a template of its own under templates/devtools/samples and a scene
/// of its class's name.</summary>
public static class SampleScenes
{
    public const string Folder = "templates/devtools/samples/";

    /// <summary>Each sample's scene name (its class's) and template.</summary>
    public static readonly (string Scene, string Template)[] All =
    [
        (nameof(TestDrag), "test_drag"), (nameof(TestNUI), "test_nui"), (nameof(TestPerformance), "test_performance"),
        (nameof(DemoInputText), "demo_input_text"), (nameof(ExampleClass), "example_class"), (nameof(SetAlphaInEditor), "set_alpha_in_editor"),
        (nameof(StartBanner), "start_banner"), (nameof(NewBehaviourScript), "new_behaviour_script"), (nameof(BriSPiOSNative), "bri_sp_ios_native"),
    ];

    public static void Register()
    {
        foreach (var (scene, template) in All)
        {
            var path = Folder + template;
            Scenes.Register(scene, _ => Template.Load(path).Instantiate());
        }
    }
}
