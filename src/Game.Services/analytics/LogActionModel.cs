/*
 * Keeps running totals in plain fields and sends them in two ways. The Log methods for diamonds
 * and coins raise a total, mark the record through NeedSave and, for most kinds, send a small
 * event through PerGrant. LogDataForBriAnalytic later walks ReportRows, sends each total above
 * zero with Twin adding the attribution copy, and ends in Reset. The event lists and the
 * segmentation map are single objects cleared and refilled for each use, so their contents hold
 * only until the next use.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.PlayerData;

namespace Game.Analytics;

/// <summary>
/// The economy's counters between two reports: diamonds received by source and spent by purpose, coins received
/// and spent, ad views and clicks, and the songs bought with diamonds. Every diamond or coin that changes hands
/// is counted here and reported at once as a small event; the report sends the totals as the "_new" events with
/// their attribution twins and starts again from zero. The saved fields are the record's JSON form (the field
/// names are the keys). A counter stays at 2^31 - 1 rather than wrap. Main thread only.
/// </summary>
public sealed class LogActionModel
{
    /// <summary>
    /// Total over the sources below. LogReceiveRuby raises it together with one source counter, so
    /// the two sides agree until one reaches the limit or is assigned directly. Writing a field
    /// directly skips the flags that the property would set.
    /// </summary>
    public int ruby_receive;
    public int ruby_from_iap;
    public int ruby_from_levelup;
    public int ruby_from_login_facebook;
    public int ruby_from_first_time;
    public int ruby_from_daily;
    public int ruby_from_quest;
    public int ruby_from_video_rewarded;
    public int ruby_from_online;
    public int ruby_from_challenge;
    public int ruby_from_other;
    public int coin_receive;
    public int coin_spent;
    public int count_song_purchase;
    public List<string> list_iap_spend_today = new();
    public List<string> list_iap_spend = new();
    public List<string> list_song_name_purchased_today = new();
    public List<string> list_song_name_purchased = new();
    public Dictionary<string, int> song_play = new();
    public Dictionary<string, float> song_download_time = new();
    /// <summary>
    /// Total over the four purposes below, raised by LogSpentRuby. The report sends the purposes
    /// one by one and has no row for this total.
    /// </summary>
    public int spent;
    public int spent_for_song;
    public int spent_for_continue;
    public int spent_for_life;
    public int spent_for_other;
    public Dictionary<string, int> item_spend_ruby = new();
    public int click_ads;
    public int native_ads;
    public int native_ads_show;
    public int video_ads;
    public int fullScreen_ads;
    public int play_time;
    public int total_star;
    public int count_invite;
    /// <summary>
    /// NeedSave raises both flags together and Reset lowers them together.
    /// </summary>
    public bool is_need_save;
    public bool is_need_sync;

    // reused for the events (not saved)
    readonly List<KeyValuePair<string, object>> _pair = new(2);
    readonly List<KeyValuePair<string, string>> _twinReceive = new(2), _twinSpent = new(2);
    readonly Dictionary<string, string> _segmentation = new(2);

    /// <summary>
    /// Null while no hub exists: the small events are then skipped, but the counting goes on.
    /// </summary>
    static AnalyticsHelper? Hub => AnalyticsHelper.Instance;
    /// <summary>
    /// HasInstance is asked first, so Instance is read only once the service exists.
    /// </summary>
    static PlayerDataService? Profile => PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
    /// <summary>
    /// Events carry level 0 when there is no profile.
    /// </summary>
    static int Level => Profile?.GetPlayerData().Level ?? 0;

    // ---- the counters' properties: a change sets both flags ----

    int Changed(int old, int value)
    {
        // Runs before the setter stores the value. Assigning 5 over 5 leaves the flags as they
        // were; assigning 7 over 5 raises both.
        if (old != value) NeedSave();
        return value;
    }

    /// <summary>
    /// These setters store the value as given, with no limit, no sign check and no event. Amounts
    /// that should be reported go through the Log methods instead.
    /// </summary>
    public int RubyReceive { get => ruby_receive; set => ruby_receive = Changed(ruby_receive, value); }
    public int RubyFromIAP { get => ruby_from_iap; set => ruby_from_iap = Changed(ruby_from_iap, value); }
    public int RubyFromLevelUp { get => ruby_from_levelup; set => ruby_from_levelup = Changed(ruby_from_levelup, value); }
    public int RubyFromLoginFacebook { get => ruby_from_login_facebook; set => ruby_from_login_facebook = Changed(ruby_from_login_facebook, value); }
    public int RubyFromFirstTime { get => ruby_from_first_time; set => ruby_from_first_time = Changed(ruby_from_first_time, value); }
    public int RubyFromDaily { get => ruby_from_daily; set => ruby_from_daily = Changed(ruby_from_daily, value); }
    public int RubyFromQuest { get => ruby_from_quest; set => ruby_from_quest = Changed(ruby_from_quest, value); }
    public int RubyFromVideoReward { get => ruby_from_video_rewarded; set => ruby_from_video_rewarded = Changed(ruby_from_video_rewarded, value); }
    public int RubyFromOnline { get => ruby_from_online; set => ruby_from_online = Changed(ruby_from_online, value); }
    public int RubyFromChallenge { get => ruby_from_challenge; set => ruby_from_challenge = Changed(ruby_from_challenge, value); }
    public int RubyFromOther { get => ruby_from_other; set => ruby_from_other = Changed(ruby_from_other, value); }
    public int CoinReceive { get => coin_receive; set => coin_receive = Changed(coin_receive, value); }
    public int CoinSpent { get => coin_spent; set => coin_spent = Changed(coin_spent, value); }
    public int RubySpent { get => spent; set => spent = Changed(spent, value); }
    public int SpendForSong { get => spent_for_song; set => spent_for_song = Changed(spent_for_song, value); }
    public int SpendForContinue { get => spent_for_continue; set => spent_for_continue = Changed(spent_for_continue, value); }
    public int SpendForLife { get => spent_for_life; set => spent_for_life = Changed(spent_for_life, value); }
    public int SpendForOther { get => spent_for_other; set => spent_for_other = Changed(spent_for_other, value); }
    public int CountSongPurchase { get => count_song_purchase; set => count_song_purchase = Changed(count_song_purchase, value); }
    public int ClickAds { get => click_ads; set => click_ads = Changed(click_ads, value); }
    public int NativeAds { get => native_ads; set => native_ads = Changed(native_ads, value); }
    public int NativeAdsShow { get => native_ads_show; set => native_ads_show = Changed(native_ads_show, value); }
    public int VideoAds { get => video_ads; set => video_ads = Changed(video_ads, value); }
    public int FullScreen_ads { get => fullScreen_ads; set => fullScreen_ads = Changed(fullScreen_ads, value); }
    public int PlayTime { get => play_time; set => play_time = Changed(play_time, value); }
    public int TotalStar { get => total_star; set => total_star = Changed(total_star, value); }
    public int CountInvite { get => count_invite; set => count_invite = Changed(count_invite, value); }
    /// <summary>
    /// The list and map setters only swap the reference and leave the flags alone. Code that
    /// replaces or edits a collection this way calls NeedSave itself to mark the record.
    /// </summary>
    public List<string> List_iap_spend_today { get => list_iap_spend_today; set => list_iap_spend_today = value; }
    public List<string> List_iap_spend { get => list_iap_spend; set => list_iap_spend = value; }
    public List<string> List_song_name_purchased_today { get => list_song_name_purchased_today; set => list_song_name_purchased_today = value; }
    public List<string> List_song_name_purchased { get => list_song_name_purchased; set => list_song_name_purchased = value; }
    public Dictionary<string, int> SongPlay { get => song_play; set => song_play = value; }
    public Dictionary<string, float> SongDownloadTime { get => song_download_time; set => song_download_time = value; }
    public Dictionary<string, int> ItemSpendRuby { get => item_spend_ruby; set => item_spend_ruby = value; }

    // ---- operations ----

    public void NeedSave() => is_need_save = is_need_sync = true;

    /// <summary>Every counter 0, every list and map new and empty, both flags cleared.</summary>
    public void Reset()
    {
        ruby_receive = ruby_from_iap = ruby_from_levelup = ruby_from_login_facebook = ruby_from_first_time = ruby_from_daily = 0;
        ruby_from_quest = ruby_from_video_rewarded = ruby_from_online = ruby_from_challenge = ruby_from_other = 0;
        coin_receive = coin_spent = count_song_purchase = 0;
        spent = spent_for_song = spent_for_continue = spent_for_life = spent_for_other = 0;
        click_ads = native_ads = native_ads_show = video_ads = fullScreen_ads = play_time = total_star = count_invite = 0;
        // New objects instead of Clear, so a reference taken before the reset keeps the old
        // contents and no longer sees what is added here.
        list_iap_spend_today = new();
        list_iap_spend = new();
        list_song_name_purchased_today = new();
        list_song_name_purchased = new();
        song_play = new();
        song_download_time = new();
        item_spend_ruby = new();
        // The next counted change raises the flags again.
        is_need_save = is_need_sync = false;
    }

    /// <summary>The sum, staying at the largest 32-bit value rather than wrapping.</summary>
    static int Add(int counter, int amount) => (int)Math.Min(int.MaxValue, (long)counter + amount);

    /// <summary>Coins received: counted and reported ("coin_receive_2"); nothing for 0 or less.</summary>
    public void LogReceiveCoin(int amount)
    {
        // Leaves before the flags are touched, so an empty grant does not mark the record. It also
        // means Add gets only positive amounts here, which matters because Add has an upper limit
        // and no lower one.
        if (amount <= 0) return;
        NeedSave();
        // Add sums in 64 bits before limiting: 2147483640 + 10 gives 2147483650, stored as
        // 2147483647, where a 32-bit sum would wrap to a negative number. The event still carries
        // the 10 received.
        coin_receive = Add(coin_receive, amount);
        PerGrant("coin_receive_2", amount);
    }

    /// <summary>Coins spent: counted and reported ("coin_spent_2"); nothing for 0 or less.</summary>
    public void LogCoinSpent(int amount)
    {
        if (amount <= 0) return;
        NeedSave();
        coin_spent = Add(coin_spent, amount);
        PerGrant("coin_spent_2", amount);
    }

    /// <summary>Diamonds received from a source: the total and the source's counter, and the source's event.</summary>
    public void LogReceiveRuby(int amount, RubyReceiveType type)
    {
        if (amount <= 0) return;
        NeedSave();
        // Raised before the source is looked at, so the total includes sources that have no case
        // of their own.
        ruby_receive = Add(ruby_receive, amount);
        // 50 diamonds from a quest add 50 to ruby_receive and to ruby_from_quest and send
        // "ruby_receive_quest_2" with 50. The default branch counts without a small event; those
        // diamonds appear only in the report.
        switch (type)
        {
            case RubyReceiveType.From_IAP: ruby_from_iap = Add(ruby_from_iap, amount); PerGrant("ruby_receive_iap_2", amount); break;
            case RubyReceiveType.From_LevelUp: ruby_from_levelup = Add(ruby_from_levelup, amount); PerGrant("ruby_receive_lvup_2", amount); break;
            case RubyReceiveType.From_Quest: ruby_from_quest = Add(ruby_from_quest, amount); PerGrant("ruby_receive_quest_2", amount); break;
            case RubyReceiveType.From_Online: ruby_from_online = Add(ruby_from_online, amount); PerGrant("ruby_receive_online_2", amount); break;
            case RubyReceiveType.From_Login_Facebook: ruby_from_login_facebook = Add(ruby_from_login_facebook, amount); PerGrant("ruby_receive_login_2", amount); break;
            case RubyReceiveType.From_First_Time: ruby_from_first_time = Add(ruby_from_first_time, amount); PerGrant("ruby_receive_firsttime_2", amount); break;
            // the daily reward reports under the first-time event's name, as it always has
            case RubyReceiveType.From_Daily_Reward: ruby_from_daily = Add(ruby_from_daily, amount); PerGrant("ruby_receive_firsttime_2", amount); break;
            case RubyReceiveType.From_Video_Rewarded:
                ruby_from_video_rewarded = Add(ruby_from_video_rewarded, amount);
                PerGrant("ruby_receive_video_2", amount);
                // The video source sends a second event after the grant's own, as its row does in
                // the report.
                Hub?.LogEventPer2Times("ruby_receive_video_2_2");
                break;
            case RubyReceiveType.From_Challenge: ruby_from_challenge = Add(ruby_from_challenge, amount); PerGrant("ruby_receive_challenge_2", amount); break;
            // rewarded, other, and any value outside the enumeration
            default: ruby_from_other = Add(ruby_from_other, amount); break;
        }
    }

    /// <summary>Diamonds spent on a purpose: the total and the purpose's counter, and the purpose's event.</summary>
    public void LogSpentRuby(int amount, RubySpendType type)
    {
        if (amount <= 0) return;
        NeedSave();
        // 30 diamonds for a life add 30 to spent and to spent_for_life and send
        // "ruby_spent_life_2" with 30. A purpose that falls to the default is counted with no
        // small event.
        spent = Add(spent, amount);
        switch (type)
        {
            case RubySpendType.To_Purchase_Song: spent_for_song = Add(spent_for_song, amount); PerGrant("ruby_spent_purchasesong_2", amount); break;
            case RubySpendType.To_Add_Life: spent_for_life = Add(spent_for_life, amount); PerGrant("ruby_spent_life_2", amount); break;
            case RubySpendType.To_Continue_Game: spent_for_continue = Add(spent_for_continue, amount); PerGrant("ruby_spent_continue_2", amount); break;
            default: spent_for_other = Add(spent_for_other, amount); break;
        }
    }

    // {event name: amount, "level": L}
    void PerGrant(string name, int amount)
    {
        // The same list serves every small event, and also the ruby total and coin events of the
        // report. Without the clear, the pairs of the previous event would go out again.
        _pair.Clear();
        _pair.Add(new(name, amount));
        _pair.Add(new("level", Level));
        // With no hub the event is dropped, not queued; the amount is still in its counter.
        Hub?.LogIntAnalyticDic(name, _pair);
    }

    /// <summary>
    /// These three raise a counter by one and set the flags, with no event of their own.
    /// </summary>
    public void LogVideoReward() { NeedSave(); video_ads = Add(video_ads, 1); }
    public void LogUserClickAdsInstead() { NeedSave(); click_ads = Add(click_ads, 1); }
    public void LogUserShowFullScreenAds() { NeedSave(); fullScreen_ads = Add(fullScreen_ads, 1); }

    public void AddIapSpend(string name)
    {
        // Duplicates are kept, so buying the same product twice gives two entries. A null name is
        // stored as empty text.
        list_iap_spend_today.Add(name ?? "");
        NeedSave();
    }

    /// <summary>The store products the profile holds.</summary>
    public void SetIapPend()
    {
        // Copies the profile's entries, so later changes to the profile do not show here until the
        // next call. Without a profile the previous list stays, and the flags are not touched in
        // either case.
        if (Profile?.GetPlayerData() is { } p) list_iap_spend = new List<string>(p.iap_granted);
    }

    public void AddPremiumSongPurchased(string name)
    {
        // Each name is held once, and null counts as the empty name. The flags are raised even
        // when the name was already there.
        if (!list_song_name_purchased_today.Contains(name ?? "")) list_song_name_purchased_today.Add(name ?? "");
        NeedSave();
    }

    /// <summary>The catalogue names of the songs the profile bought.</summary>
    public void SetPremiumSongPurchased()
    {
        // Emptied in place before the profile is checked, so without a profile the list ends up
        // empty.
        list_song_name_purchased.Clear();
        // SongBuy's keys are song ids as text: "12" is parsed to 12 and looked up in the
        // catalogue. A key that is not a number, an id the catalogue lacks or a missing catalogue
        // adds nothing, while a song without a name adds empty text.
        if (Profile?.GetPlayerData() is { } p)
            foreach (var id in p.SongBuy.Keys)
                if (int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && ConfigManager.Instance.configSongData?.GetSongDataItemById(n) is { } song)
                    list_song_name_purchased.Add(song.songName ?? "");
        NeedSave();
    }

    public void AddSongPlay(string key)
    {
        // The first play stores 1 and later ones add 1 up to the limit. A null key throws here,
        // before the flags are set.
        song_play[key] = song_play.TryGetValue(key, out var n) ? Add(n, 1) : 1;
        NeedSave();
    }

    public void AddSongDownloadTime(string key, float seconds)
    {
        // Keeps the latest time for a key; an earlier one is overwritten, not added to.
        song_download_time[key] = seconds;
        NeedSave();
    }

    public void AddItemSpendRuby(string key)
    {
        // Counts uses, not diamonds: two calls for one key give 2, whatever the item cost.
        item_spend_ruby[key] = item_spend_ruby.TryGetValue(key, out var n) ? Add(n, 1) : 1;
        NeedSave();
    }

    /// <summary>Whether there is anything to report: a counter other than the interstitials above 0, or a played
    /// song, a download time or a diamond item.</summary>
    public bool HasUpdateData()
    {
        // The first cast makes the whole sum 64-bit, so several counters at their limit cannot
        // wrap it. One sum stands for a test of each counter, which relies on none being negative,
        // as a negative value could cancel a positive one.
        long sum = (long)ruby_receive + ruby_from_iap + ruby_from_levelup + ruby_from_login_facebook + ruby_from_first_time + ruby_from_daily
            + ruby_from_quest + ruby_from_video_rewarded + ruby_from_online + ruby_from_challenge + ruby_from_other + coin_receive + coin_spent
            + count_song_purchase + spent + spent_for_song + spent_for_continue + spent_for_life + spent_for_other + click_ads + native_ads
            + native_ads_show + video_ads + play_time + total_star + count_invite;
        // The four name lists are not looked at, so an added purchase name alone gives false.
        return sum > 0 || song_play.Count > 0 || song_download_time.Count > 0 || item_spend_ruby.Count > 0;
    }

    /// <summary>{"level": the profile's level (empty without one), "country": the geo-IP country (empty when unknown)}.</summary>
    public Dictionary<string, string> makeSegmentationData()
    {
        // Returns the same map on each call. A caller that needs the values after the next call
        // has to copy them.
        _segmentation.Clear();
        // A missing profile gives empty text here, unlike the events' level, which is then 0.
        _segmentation["level"] = Profile is { } p ? p.GetPlayerData().Level.ToString(CultureInfo.InvariantCulture) : "";
        _segmentation["country"] = GeoLocationManager.GetCountryCode();
        return _segmentation;
    }

    /// <summary>The report: the diamonds received, each source's and purpose's total with its attribution twin, the
    /// coins spent and received; then every counter starts again from zero.</summary>
    public void LogDataForBriAnalytic()
    {
        // Read once, so the null check and all sends below use the same object.
        var hub = Hub;
        if (hub != null)
        {
            // One level serves the ruby total and both coin events; the row events are sent
            // without it.
            int level = Level;
            if (ruby_receive > 0)
            {
                _pair.Clear();
                _pair.Add(new("ruby_receive_new", ruby_receive));
                _pair.Add(new("level", level));
                hub.LogIntAnalyticDic("ruby_receive_new", _pair);
                // The total shares its twin name with the single sources. With 30 diamonds from a
                // quest, "af_ruby_receive" goes out twice, as "ruby_receive" and as
                // "ruby_from_quest", each with quantity 30, so adding up quantities without
                // separating the content types gives 60.
                Twin(hub, _twinReceive, "af_ruby_receive", "ruby_receive", ruby_receive);
            }
            // Events go out in table order. With ruby_from_quest at 30, its row sends
            // "ruby_from_quest_new" with 30 and then the twin with content "ruby_from_quest".
            foreach (var (counter, name, twin, content) in ReportRows)
            {
                int value = counter(this);
                // A counter at zero sends neither its event nor its twin.
                if (value <= 0) continue;
                hub.LogNormalAnalyticParamInt(name, name, value);
                // Matched by the row's event text, so renaming that row means changing this line
                // too.
                if (name == "ruby_from_video_rewarded_new") hub.LogEventPer2Times("ruby_from_video_rewarded_new_2");
                // The twin's name also picks the reused list: one for receiving, the other for
                // spending.
                Twin(hub, twin == "af_ruby_receive" ? _twinReceive : _twinSpent, twin, content, value);
            }
            // Coins have no twin. Their totals go out under the plain names, while the small
            // events end in "_2", so the two can be told apart.
            if (coin_spent > 0) Coins(hub, "coin_spent", coin_spent, level);
            if (coin_receive > 0) Coins(hub, "coin_receive", coin_receive, level);
        }
        // Runs with or without a hub, so the counting period ends here either way. It has to
        // follow the sends, because the rows read the live fields.
        Reset();
    }

    void Coins(AnalyticsHelper hub, string name, int value, int level)
    {
        // Takes over the list used by the ruby total, which has been sent by then.
        _pair.Clear();
        _pair.Add(new(name, value));
        _pair.Add(new("level", level));
        hub.LogIntAnalyticDic(name, _pair);
    }

    static void Twin(AnalyticsHelper hub, List<KeyValuePair<string, string>> map, string name, string content, int count)
    {
        map.Clear();
        map.Add(new("af_content_type", content));
        // The map holds text only, so 30 goes out as "30", formatted the same under every device
        // culture.
        map.Add(new("af_quantity", count.ToString(CultureInfo.InvariantCulture)));
        hub.LogAFAnalyticDic(name, map);
    }

    /// <summary>
    /// Each row holds how to read a counter, its event, its twin and the twin's content type, which
    /// is the event name without "_new". The readers take the model as an argument, so one static
    /// table serves every instance. A new source or purpose needs a row here as well as its field,
    /// its case in the switch, and its place in Reset and HasUpdateData; without the row its total
    /// is cleared unsent.
    /// </summary>
    static readonly (Func<LogActionModel, int> Counter, string Event, string Twin, string Content)[] ReportRows =
    [
        (m => m.ruby_from_iap, "ruby_from_iap_new", "af_ruby_receive", "ruby_from_iap"),
        (m => m.ruby_from_levelup, "ruby_from_levelup_new", "af_ruby_receive", "ruby_from_levelup"),
        (m => m.ruby_from_daily, "ruby_from_daily_new", "af_ruby_receive", "ruby_from_daily"),
        (m => m.ruby_from_login_facebook, "ruby_from_login_facebook_new", "af_ruby_receive", "ruby_from_login_facebook"),
        (m => m.ruby_from_first_time, "ruby_from_first_time_new", "af_ruby_receive", "ruby_from_first_time"),
        (m => m.ruby_from_quest, "ruby_from_quest_new", "af_ruby_receive", "ruby_from_quest"),
        (m => m.ruby_from_challenge, "ruby_from_challenge_new", "af_ruby_receive", "ruby_from_challenge"),
        (m => m.ruby_from_online, "ruby_from_online_new", "af_ruby_receive", "ruby_from_online"),
        (m => m.ruby_from_video_rewarded, "ruby_from_video_rewarded_new", "af_ruby_receive", "ruby_from_video_rewarded"),
        (m => m.ruby_from_other, "ruby_from_other_new", "af_ruby_receive", "ruby_from_other"),
        (m => m.spent_for_song, "spent_for_song_new", "af_ruby_spent", "spent_for_song"),
        (m => m.spent_for_continue, "spent_for_continue_new", "af_ruby_spent", "spent_for_continue"),
        (m => m.spent_for_life, "spent_for_life_new", "af_ruby_spent", "spent_for_life"),
        (m => m.spent_for_other, "spent_for_other_new", "af_ruby_spent", "spent_for_other"),
    ];
}
