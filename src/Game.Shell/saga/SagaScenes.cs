using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Saga;

/// <summary>The saga's screens and popups for the navigator: the built-in ones from their templates, the ones whose
/// scene comes in a bundle from the bundle loaded before they open.</summary>
public static class SagaScenes
{
    public const string Folder = "templates/saga/";
    public const string MapTemplate = Folder + "event_map";
    public const string RewardPopupTemplate = Folder + "saga_reward_popup";
    public const string RevivePopupTemplate = Folder + "saga_revive";
    public const string ResultTemplate = Folder + "saga_result";
    public const string GoalPopupTemplate = Folder + "info_event_saga";

    public const string TicketPopupBundle = "eventsaga/scenes/saga_event_pass";
    public const string PromotePopupBundle = "eventsaga/scenes/saga_promote_popup";
    public const string PromoteSongCardBundle = "eventsaga/scenes/saga_promote_song_card";
    public const string ChestBoxBundle = "eventsaga/scenes/saga_chest_box";

    public static void Register()
    {
        Built(Scenes.EventSagaMap, MapTemplate);
        Built(Scenes.EvenSagaRewardPopup, RewardPopupTemplate);
        Built(Scenes.SagaContinue, RevivePopupTemplate);
        Built(Scenes.SagaResultUI, ResultTemplate);
        Built(Scenes.InfoEventSagaPopup, GoalPopupTemplate);
        Bundled(Scenes.SagaEventPass, TicketPopupBundle, "Tickets");
        Bundled(Scenes.SagaMessageBox, EventSagaCtrl.MessageBoxEventBundle, "Music journey");
        Bundled(Scenes.SagaPromotePopup, PromotePopupBundle, "Music journey");
    }

    static void Built(Scenes scene, string template) =>
        SSSceneManager.Register(scene, _ => Template.Load(template).Instantiate());

    // Opened only once its bundle has loaded; should that ever not hold, a placeholder the player can close.
    static void Bundled(Scenes scene, string bundle, string title) =>
        SSSceneManager.Register(scene, s =>
        {
            if (SagaBundles.Current.Held(bundle) is { } t)
            {
                t.Instantiate();
                return;
            }
            Log.Warn($"saga: {scene} opened before its bundle '{bundle}' loaded");
            PlaceholderScreen.Builder(scene, title)(s);
        });

    /// <summary>The saga's message box with a title and a text, once its bundle has loaded (nothing opens when it
    /// cannot load).</summary>
    public static void OpenMessageBox(string title, string message) =>
        SagaBundles.Current.Load(EventSagaCtrl.MessageBoxEventBundle, (t, why) =>
        {
            if (t == null)
            {
                Log.Warn("saga: the message box does not load: " + why);
                return;
            }
            SceneManager.OpenPopup(Scenes.SagaMessageBox, new MessageBoxDataModel { title = title, message = message });
        });
}
