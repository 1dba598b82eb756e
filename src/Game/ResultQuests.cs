using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Framework;
using Game.Quests;
using Game.Saga;

namespace Game;

/// <summary>What the result screen reports after a song: the daily quests' progress, and one more song for the saga
/// promotion's rules.</summary>
public sealed class ResultQuests : IResultQuests
{
    public void ReportDailyQuest(List<ReportQuestModel> questReport, bool newSession) => NotBuilt.Say("daily quests");

    public void CountSong() => SagaPromotion.Current.CountSong();
}
