/*
 * Links the scene name the album card opens to its template, so Register must run before that
 * popup opens.
 */
using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Popular;

/// <summary>The popular unlock popup's registration: built from its template.</summary>
public static class PopularScenes
{
    public const string UnlockTemplatePath = "templates/popular/unlock_popular";

    /// <summary>
    /// The template loads when the factory runs, not at registration.
    /// </summary>
    public static void Register() =>
        SSSceneManager.Register(Scenes.UnlockPopularPopup, static _ => Template.Load(UnlockTemplatePath).Instantiate());
}
