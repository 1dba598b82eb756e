using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Texts;
using Tessera;

namespace Game.Chests;

/// <summary>The chest screen's reward dialog: shows the won reward and grants it when the player confirms.</summary>
public sealed class DialogRewardItemController : Component
{
    public Text? lbDescription;
    public Image? itemImg;
    public ConfigGachaModel? gachaReward;

    /// <summary>The reward shown is not granted yet.</summary>
    public bool IsPending { get; private set; }

    /// <summary>The profile the reward goes to, kept from the showing: a quitting game answers no lookups.</summary>
    public PlayerDataService? Profile { get; private set; }

    /// <summary>The display name of the reward (a song's name for a song reward).</summary>
    string _displayName = "";

    public void ShowGachaItemReward(ConfigGachaModel row)
    {
        SceneObject.SetActive(true);
        gachaReward = row;
        IsPending = true;
        Profile = PlayerDataService.Instance;
        _displayName = row.name;
        string text;
        if (row.type.Contains("SONG", StringComparison.Ordinal))
        {
            AddFirstIfChestIsSongs();
            text = string.Format(CultureInfo.InvariantCulture, Localization.Get(row.description) ?? row.description, _displayName);
        }
        // an amount of something (diamonds, lives) says how many: the table's text takes it as {0}
        else if (row.param == "ADD" && row.paramvalue > 0)
            text = string.Format(CultureInfo.InvariantCulture, Localization.Get(row.description) ?? row.description, row.paramvalue);
        else text = Localization.Get(row.description) ?? row.description;
        if (lbDescription != null) lbDescription.Value = text;
        if (itemImg != null) itemImg.Sprite = GachaController.instance?.GetIconReward(row.imageid);
    }

    /// <summary>A song reward owns one unbought premium song at once; with none left it owns nothing.</summary>
    public void AddFirstIfChestIsSongs()
    {
        var profile = PlayerDataService.Instance;
        if (profile == null) return;
        var unbought = GachaController.PremiumSongs().Where(s => !profile.IsSongPurchased(s)).ToList();
        if (unbought.Count == 0)
        {
            Log.Info("chests: a song reward found no premium song left to own; it grants nothing");
            return;
        }
        var song = unbought[GameRandom.Of(GameRandom.Chests).Next(unbought.Count)];
        profile.GetPlayerData().song_buy[song.id.ToString(CultureInfo.InvariantCulture)] = GlobalService.GetCurrentTime().Ticks;
        profile.GetPlayerData().NeedSave();
        _displayName = song.songName;
    }

    /// <summary>Grants the reward shown, once.</summary>
    public void AddRewardItemToDataUser()
    {
        var row = gachaReward;
        if (!IsPending || row == null) return;
        IsPending = false;
        var profile = Profile ?? PlayerDataService.Instance;
        if (profile == null) return;
        if (row.timevalue > 0)
        {
            if (GachaService.Instance is { } service) service.AddNewGacha(row);
            else foreach (var e in GachaService.ParseConfigGachaToPlayerModel(row) ?? new()) profile.AddNewGachaUserData(e);
        }
        else if (GachaRules.GetGachaType(row) is { } kinds)
        {
            var param = GachaRules.GetGachaParam(row);
            foreach (var kind in kinds)
            {
                switch (kind)
                {
                    case GACHA_TYPE.EXP when param == GACHA_PARAM.ADD:
                        var levels = profile.GetPlayerData().AddExpLevel(row.paramvalue, true, false);
                        if (levels.Count > 0)
                        {
                            foreach (var level in levels)
                                if (ConfigManager.Instance.configUserLevel?.GetConfigUserByLevel(level) is { } l) profile.AddRuby(l.rewardRuby);
                            OpenPopupLevelUp(levels);
                        }
                        break;
                    case GACHA_TYPE.DIAMONDS when param == GACHA_PARAM.ADD:
                        profile.AddRuby(row.paramvalue);
                        break;
                    case GACHA_TYPE.DIAMONDS when param == GACHA_PARAM.MULTI:
                        profile.AddRuby(Multiplied(row.paramvalue, profile.GetRuby()));
                        break;
                    case GACHA_TYPE.LIFE when param == GACHA_PARAM.ADD:
                        profile.AddLife(row.paramvalue);
                        break;
                    case GACHA_TYPE.LIFE when param == GACHA_PARAM.MULTI:
                        profile.AddLife(Multiplied(row.paramvalue, profile.GetLife()));
                        break;
                }
            }
        }
        MessageBus.Annouce(new Message(MessageBusType.UserDataChanged));
    }

    /// <summary>The gain of a multiplying reward, kept so that the balance stops at the largest number it holds.</summary>
    public static int Multiplied(int factor, int balance)
    {
        long gain = (long)factor * balance;
        long room = int.MaxValue - (long)Math.Max(0, balance);
        return (int)Math.Clamp(gain, int.MinValue, room);
    }

    public void OpenPopupLevelUp(List<int> levels) => SceneManager.OpenPopup(ProjectConstants.Scenes.LevelUpPopUp, levels);
}
