using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Popular;

/// <summary>The popular album's screens, each built from its template: the popular popup, its unlock popup and
/// the album promotion.</summary>
public static class PopularScenes
{
    public const string UnlockTemplatePath = "templates/popular/unlock_popular";

    public static void Register()
    {
        SSSceneManager.Register(Scenes.PopularPopup, static _ => Template.Load(PopularPopup.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.UnlockPopularPopup, static _ => Template.Load(UnlockTemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.PopularSongPopup, static _ => Template.Load(PopularSongPopup.TemplatePath).Instantiate());
    }
}
