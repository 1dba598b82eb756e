using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Game.Config;
using Game.Framework;
using Game.Menu;
using Game.PlayerData;
using Tessera;

namespace Game.Popular;

/// <summary>The popular quests as the popup lists and pays them: the rows it shows, and the claim of a reached
/// step (its pieces, then the next step from nothing).</summary>
public static class PopularQuests
{
    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    /// <summary>The "from" of a quest's analytics.</summary>
    public static string From(TypeQuestPopular type) => type switch
    {
        TypeQuestPopular.CROWN => "crown",
        TypeQuestPopular.GACHA_KEY => "key",
        _ => "online",
    };

    /// <summary>The quests the popup lists, in configured order, the finished ones left out, and the large piece
    /// pack's row last.</summary>
    public static void FillRows(List<QuestPopularItem> rows, PlayerDataModel profile)
    {
        rows.Clear();
        foreach (var quest in Remote.GetAllConfigQuestPopular())
        {
            if (quest == null) continue;
            var progress = profile.FindProgressQuestPopular(quest.GetQuestType());
            if (!quest.IsFinishedAt(progress?.indexCurr ?? 0)) rows.Add(quest);
        }
        rows.Add(new QuestPopularItem { type_str = nameof(TypeQuestPopular.IAP_PACK2), type = TypeQuestPopular.IAP_PACK2 });
    }

    /// <summary>Pays the reached step of the quest and moves it on to its next step, from nothing (progress past the
    /// goal is dropped); false, and nothing paid, while the step is not reached or the quest is finished.</summary>
    public static bool Claim(PlayerDataModel profile, QuestPopularItem quest)
    {
        var type = quest.GetQuestType();
        var progress = profile.GetProgressQuestPopularData(type);
        if (!quest.IsClaimable(progress.indexCurr, progress.valueCurr)) return false;
        GameAnalytics.Hub.LogEvent("popular_quest_collect", ("from", From(type)),
            ("level", (progress.indexCurr + 1).ToString(CultureInfo.InvariantCulture)));
        profile.AddPiecePopular(quest.BonusAt(progress.indexCurr));
        progress.indexCurr += 1;
        progress.valueCurr = 0;
        profile.SetProgressQuestPopularData(progress);
        NotificationsManager.Instance?.CheckNotifi(NotificationType.quest_popular);
        return true;
    }
}
