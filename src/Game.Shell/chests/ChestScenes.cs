/*
 * Ties the chest scene's name to a builder, so that the scene manager, on building that scene,
 * loads the chest template and instantiates it.
 */
using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Chests;

/// <summary>The treasure-chest screen's registration: built from its template.</summary>
public static class ChestScenes
{
    public const string TemplatePath = "templates/chests/gacha";

    public static void Register() => SSSceneManager.Register(Scenes.GachaController, Build);

    static void Build(Scene _) => Template.Load(TemplatePath).Instantiate();
}
