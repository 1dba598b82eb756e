/*
 * Holds the player's counts as plain public ints and turns them into JSON and back through one
 * reflected field list. ToJson walks that list to write, FromJson looks names up in it to read,
 * and EmloHelper builds its event table from its "count_" entries. A field's name is therefore at
 * once its JSON key and, for a counter, the event it counts, and its place in the class is its
 * place in the JSON. EMLOAnalytics loads one record, raises its counters as events arrive, and
 * serializes it both for the request and for the file.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Text;

namespace Game.Recommendations;

/// <summary>
/// The player's feature record the recommendation model ranks the result screen's buttons from: six flags
/// refreshed before each request (kept in memory only), then the 90 members of its JSON form, in this order:
/// the fan-page flag, the engagement seconds and 88 event counters. The same JSON is the request's body and the
/// content of the local file.
/// </summary>
public sealed class EMLOModel
{
    /// <summary>
    /// The flags are properties, and GetFields returns neither properties nor their private backing
    /// fields, which keeps them out of the JSON. Turning one into a public field would add a key to
    /// the request and the saved file.
    /// </summary>
    public int is_FB_login_all { get; set; }
    public int is_RemoveAds_Purchased { get; set; }
    public int is_VideoAds_Show { get; set; }
    public int is_Battle_Mode_play { get; set; }
    public int is_LeadboardSong_click { get; set; }
    public int is_Vippass_purchased { get; set; }

    /// <summary>
    /// Recomputed by SendData before each request; Save writes whatever value it last had. Without
    /// the "count_" prefix no event can raise it.
    /// </summary>
    public int is_LikeFanpage;
    /// <summary>
    /// Grows in Engage, from both SendData and Save, once the 24-hour gate is open. Each call adds
    /// the whole seconds since the last mark and then moves the mark, so no span counts twice: 90.7
    /// seconds add 90, and a clock that went back adds 0.
    /// </summary>
    public int sum_engagement_time_sec;
    /// <summary>
    /// From here on, CountEvent finds a field by the event's name after "count_", with blanks and
    /// hyphens turned into underscores and case respected: "Song start" raises count_Song_start.
    /// Renaming a field stops its event from counting and drops its value from files already saved,
    /// since unknown keys are skipped on reading.
    /// </summary>
    public int count_coin_spent_2;
    public int count_ruby_spent_purchasesong_2;
    public int count_Vippass_Click;
    public int count_VideoAds_Finish;
    public int count_RemoveAds_Click;
    public int count_Battle_Mode_Win;
    public int count_Battle_Mode_Lose;
    public int count_MP_Custom_finish;
    public int count_MP_Custom_Joinroom;
    public int count_MP_Onboarding_Showpopup;
    public int count_MP_Onboarding_Showpopup_Yes;
    public int count_MP_Play_Click;
    public int count_MP_Player_Battle;
    public int count_MP_Player_Leave_Room;
    public int count_unlimited_life_puschased;
    public int count_Largeruby_Purchase;
    public int count_Largeruby_Purchase_2;
    public int count_Largeruby_Purchase_3;
    public int count_Smallruby_Purchase;
    public int count_Smallruby_Purchase_2;
    public int count_Smallruby_Purchase_3;
    public int count_Song_start;
    public int count_FullAds_Click;
    public int count_FullAds_Show;
    public int count_StarterPack_Btn_Click;
    public int count_StarterPack_Popup_Click;
    public int count_StarterPack_Popup_Show;
    public int count_Cecullar_User;
    public int count_Wifi_User;
    public int count_Challenge_beginer;
    public int count_Challenge_skilled;
    public int count_Challenge_share_Click;
    public int count_Challenge_share_Shared;
    public int count_Christmasbox_Click;
    public int count_Continue_By_RewardVideo;
    public int count_Continue_UseDiamond;
    public int count_Continue_Game;
    public int count_ContinuePopup_show;
    public int count_DailyAdsPopUp_Show;
    public int count_DailyAdsPopUp_Click;
    public int count_Dailyreward_show;
    public int count_Dailyreward_claim;
    public int count_EventBox_Click;
    public int count_FB_Invite_Friend_Click;
    public int count_FB_Invite_Friend_Click_setting;
    public int count_Fb_Invite_Success_setting;
    public int count_Free_open_treasure_hunt;
    public int count_Freetrial_pack_show;
    public int count_Freetrial_pack_start;
    public int count_friendchallenge_sent;
    public int count_FriendLeaderboard_share_Click;
    public int count_FriendLeaderboard_share_Shared;
    public int count_FriendsongLeaderboard_share_Click;
    public int count_FriendsongLeaderboard_share_Shared;
    public int count_GACHA_BUY_KEY;
    public int count_Gacha_Openby_key;
    public int count_Gacha_watch_video;
    public int count_GlobalLeaderboard_share_Click;
    public int count_GlobalLeaderboard_share_Shared;
    public int count_GlobalsongLeaderboard_share_Click;
    public int count_GlobalsongLeaderboard_share_Shared;
    public int count_Leadboard_click;
    public int count_LevelReward_Claim;
    public int count_LevelReward_Seen;
    public int count_notification_dismiss;
    public int count_notification_foreground;
    public int count_notification_open;
    public int count_notification_receive;
    public int count_User_Deny_PN;
    public int count_Online_share_Click;
    public int count_Online_share_Shared;
    public int count_OnRoomKickout;
    public int count_Quest_Claimed;
    public int count_RankUp_share_Click;
    public int count_RankUp_share_Shared;
    public int count_RateBtnClick;
    public int count_Result_share_Click;
    public int count_Result_share_Shared;
    public int count_Setting_Click;
    public int count_Tutorial_Setting;
    public int count_tutorial_start;
    /// <summary>
    /// The last part of these six names comes from the event's "Package" parameter:
    /// Coin_exchange_Diamond with package "small" raises count_Coin_exchange_Diamond_small. A
    /// package without a matching field counts nothing.
    /// </summary>
    public int count_Coin_exchange_Diamond_large;
    public int count_Coin_exchange_Diamond_medium;
    public int count_Coin_exchange_Diamond_small;
    public int count_Coin_exchange_Life_large;
    public int count_Coin_exchange_Life_medium;
    public int count_Coin_exchange_Life_small;
    public int count_Favorite_chose;

    /// <summary>The members of the JSON form, in their order.</summary>
    public static readonly IReadOnlyList<FieldInfo> Fields = typeof(EMLOModel)
        .GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();

    /// <summary>
    /// Must stay below Fields: static initializers run in textual order, and above it Fields would
    /// still be null, failing the type's initialization.
    /// </summary>
    public static readonly IReadOnlyList<string> FieldNames = Fields.Select(f => f.Name).ToArray();

    /// <summary>The JSON form: one object of the 90 members, each an integer.</summary>
    public string ToJson()
    {
        // The capacity is only a starting size; the builder grows when the counts need more
        // digits.
        var b = new StringBuilder(2600).Append('{');
        for (int i = 0; i < Fields.Count; i++)
        {
            if (i > 0) b.Append(',');
            // Names are C# identifiers, so they need no JSON escaping. The cast unboxes, so a
            // public instance field of another type than int would throw here.
            b.Append('"').Append(Fields[i].Name).Append("\":").Append(((int)Fields[i].GetValue(this)!).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return b.Append('}').ToString();
    }

    /// <summary>Reads the JSON form; members missing stay 0, unknown ones are ignored; null when the text is not a
    /// JSON object or a member is not a whole number.</summary>
    public static EMLOModel? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        // Broken JSON throws JsonException, and TryGetInt32 throws InvalidOperationException on a
        // value that is no number, such as a string or null; both end as a null result, on which
        // Load sets the file aside and starts from zero.
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return null;
            var m = new EMLOModel();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var f = Fields.FirstOrDefault(x => x.Name == p.Name);
                // Skipped before the value is looked at, so an unknown key may hold any kind of
                // value.
                if (f == null) continue;
                // False for a number such as 1.5 or 3000000000, which does not fit an int; one
                // such member rejects the whole record rather than loading it in part.
                if (!p.Value.TryGetInt32(out var v)) return null;
                // A key that occurs twice keeps its last value.
                f.SetValue(m, v);
            }
            return m;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return null; }
    }
}
