using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Levels;
using Game.Navigation;
using Game.PlayerData;
using Game.Quests;
using Game.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>Player levels, level rewards, the daily login reward, the bonus box and the daily quests: their
/// services and start-up step, and their screens, registered before the placeholders fill what is missing.</summary>
public static class ProgressionWiring
{
    public static void Register(ServiceContainer c, StartupSteps steps)
    {
        c.Add(_ => new DailyQuestService());
        c.Add<IResultQuests>(_ => new ResultQuests());
        c.Add<IDailyQuestSession>(_ => new QuestSession());
        steps.Add(StartupStep.DailyQuests, static () => DailyQuestService.Instance.Init());
    }

    /// <summary>The screens: level up, daily reward, the bonus box, the daily quests, and the event notice for
    /// <c>--scene</c>.</summary>
    public static void Wire()
    {
        SSSceneManager.Register(Scenes.LevelUpPopUp, static _ => Template.Load(PopUpLevelUpScene.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.DailyRewardPopUp, static _ => Template.Load(DailyRewardPopUp.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.BoxEventCollecting, static _ => Template.Load(BoxCollectController.TemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.DailyAchivement, static _ => Template.Load(AchivementController.TemplatePath).Instantiate());
        if (!Tessera.Scenes.IsRegistered(EventNotificationsPopup.Scene))
            Tessera.Scenes.Register(EventNotificationsPopup.Scene, static _ => Template.Load(EventNotificationsPopup.TemplatePath).Instantiate());
    }

    /// <summary>What the result screen reports: the play's measurements to the daily quests, and the song to the
    /// saga promotion's count.</summary>
    sealed class ResultQuests : IResultQuests
    {
        public void ReportDailyQuest(List<ReportQuestModel> questReport, bool newSession) => DailyQuestService.Instance.ReportDailyQuest(questReport, newSession);
        public void CountSong() => Engine.Services.Get<ISagaSongCount>().CountSong();
    }

    /// <summary>Each play begins a quest session of its own.</summary>
    sealed class QuestSession : IDailyQuestSession
    {
        public void ResetDailyQuestSession() => DailyQuestService.Instance.ResetSession();
    }
}
