/*
 * Gives the scene manager a factory for the double-experience popup, keyed by its scene name.
 */
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Boosts;

/// <summary>The double-experience popup's registration: built from its template.</summary>
public static class BoostScenes
{
    public const string DoubleExpTemplatePath = "templates/boosts/double_exp";

    /// <summary>
    /// Loads nothing itself: each run of the factory loads the template and instantiates it.
    /// </summary>
    public static void Register() =>
        SSSceneManager.Register(Scenes.DoubleExpRewardPopUp, static _ => Template.Load(DoubleExpTemplatePath).Instantiate());
}
