using Tessera;

namespace Game.Devtools;

/// <summary>The small sample and test components, each in a template of its own under templates/samples and a scene
/// of its class's name.</summary>
public static class SampleScenes
{
    public const string Folder = "templates/samples/";

    /// <summary>The samples' scene names, which are their templates' names too.</summary>
    public static readonly string[] Names = [];

    public static void Register()
    {
        foreach (var name in Names)
        {
            var path = Folder + name;
            Scenes.Register(name, _ => Template.Load(path).Instantiate());
        }
    }
}
