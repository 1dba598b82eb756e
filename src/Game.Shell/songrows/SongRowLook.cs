using System;
using System.Globalization;
using Brivelo.Keymoors;
using Game.Config;
using Game.Economy;
using Game.PlayerData;
using Game.Sound;
using Game.Texts;

namespace Game.Songs;

/// <summary>The HOT / NEW banner of a song row.</summary>
public enum SongRowBanner { None, Hot, New }

/// <summary>
/// Everything a song row shows for one song and one player, worked out in one place from the song record and the
/// profile: the lock and its requirement or price, the icons and alphas, the banner, stars and crowns, the chart
/// marks and the friend rank. The row only paints it, so a reused row shows nothing of the song it showed before.
/// </summary>
public sealed class SongRowLook
{
    public const string VipStateVip = "VipOpt0";
    public const string VipStateNone = "NoVip";
    public const string PlayStateNormal = "Normal";
    public const string PlayStatePremium = "Premium";

    public bool IsLock;
    /// <summary>Locked for a player without the pass on a song that is otherwise sold (the premium lock).</summary>
    public bool Premium;
    public string Title = "";
    public string Author = "";
    public bool IndexShown;
    public bool PlayShown;
    public bool FavouriteShown;
    public bool FavouriteOn;
    public bool BuyShown;
    public string PriceText = "";
    public bool RequirementShown;
    public string RequirementText = "";
    /// <summary>Buy-button icon: 0 diamond, 1 watch video, -1 the template's own.</summary>
    public int BuyIcon = -1;
    public bool RubyIcon;
    public bool CoinIcon;
    public bool DiscountBadge;
    public float BackgroundAlpha;
    public float CategoryAlpha;
    public float GroupAlpha;
    /// <summary>Index into the row's six category sprites.</summary>
    public int CategoryIcon;
    public bool CategoryShown;
    public bool LockMark;
    public SongRowBanner Banner;
    /// <summary>The profile holds a play record of the song (the never-played dot is off).</summary>
    public bool Played;
    public bool StarsShown;
    public bool CrownsShown;
    public int Stars;
    public int Crowns;
    public string VipState = VipStateNone;
    public string PlayState = PlayStatePremium;
    public bool ChartSale;
    public string SalePercent = "";
    public bool TopHit;
    public bool ChartLook;
    public bool RankShown;
    public string RankText = "";
    /// <summary>Rank group look: 0 ranked, 1 not ranked.</summary>
    public int RankState = 1;
    public bool RankBackgroundShown;
    public bool PreviewShown;
    /// <summary>Preview button state: 0 idle, 1 playing.</summary>
    public int PreviewState;


    static PlayerDataService? Service => PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);
    static string Loc(string key) => Localization.Get(key) ?? key;

    /// <summary>The look of <paramref name="song"/> in a row; <paramref name="chartRow"/> for a CHART tab row.</summary>
    public static SongRowLook For(ConfigSongDataItem song, bool chartRow = false)
    {
        ArgumentNullException.ThrowIfNull(song);
        var look = new SongRowLook();
        var type = song.Types_S;
        bool pack = type.ToString().Contains("PACK", StringComparison.Ordinal);
        var service = Service;

        look.ChartLook = chartRow && song.IsSongChart();
        look.FavouriteOn = service?.GetPlayerData().IsFavorite(song.id) ?? false;
        // the chart sale may set the song's offer, so it is asked before any price
        look.ChartSale = song.IsSafe();
        look.SalePercent = "-" + Dec((int)(song.offer * 100)) + "%";
        look.TopHit = ChartRankingManager.GetInstance(false)?.IsSongInChart(song.id) == true;

        look.IsLock = SongLock.IsLocked(song);
        look.Premium = look.IsLock && IsPremiumLock(song);
        look.Title = song.songName ?? "";
        look.Author = SongAuthor.Line(song.singerName);
        look.IndexShown = !pack;
        look.VipState = type == SongTypes.VIP ? VipStateVip : VipStateNone;
        look.PlayState = type is SongTypes.LEVEL or SongTypes.PACK_POPULAR ? PlayStateNormal : PlayStatePremium;

        if (look.IsLock)
        {
            look.BackgroundAlpha = 0.5f;
            Labels(song, look);
        }
        else
        {
            look.BackgroundAlpha = 0.6f;
            look.PlayShown = true;
            look.FavouriteShown = true;
            look.RankBackgroundShown = true;
            if (service != null && service.IsLoginedFacebook())
            {
                int rank = Tessera.Engine.Services.Get<ILevelRankings>().RankMeBySong(song.id);
                look.RankShown = true;
                look.RankState = 0;
                look.RankText = rank < 0 ? "-" : Dec(rank + 1);
            }
        }

        look.CategoryShown = true;
        look.CategoryIcon = CategoryIconOf(song);
        look.LockMark = look.IsLock;
        look.CategoryAlpha = look.IsLock ? 0.5f : 1f;
        look.GroupAlpha = look.IsLock ? 0.25f : 0.5f;

        if (service?.GetPlayerData().song_data.TryGetValue(song.id, out var record) == true && record != null)
        {
            look.Played = true;
            if (record.crown >= 1) { look.CrownsShown = true; look.Crowns = record.crown; }
            else { look.StarsShown = true; look.Stars = record.star; }
        }
        // the banner gives way to stars and crowns
        if (!look.StarsShown && !look.CrownsShown)
            look.Banner = song.typeSong switch { "NEW" => SongRowBanner.New, "HOT" => SongRowBanner.Hot, _ => SongRowBanner.None };

        look.PreviewShown = !string.IsNullOrEmpty(song.urlPreview) && !chartRow;
        look.PreviewState = look.PreviewShown && PlaySongPreviewManager.HasInstance && PlaySongPreviewManager.Instance?.idSongPlay == song.id ? 1 : 0;
        return look;
    }

    /// <summary>A player without the pass, a song that the level opens or that is bought, not box-locked, and a
    /// negative level while not bought.</summary>
    static bool IsPremiumLock(ConfigSongDataItem song)
    {
        if (Service?.GetVipPass() == true) return false;
        bool bought = SongLock.IsBought(Dec(song.id));
        return (SongLock.CheckLevelUnlock(song) || bought) && !SongLock.CheckLockSongsBox(song) && song.levelUnlock < 0 && !bought;
    }

    /// <summary>The requirement and price of a locked song, by its type.</summary>
    static void Labels(ConfigSongDataItem song, SongRowLook look)
    {
        switch (song.Types_S)
        {
            case SongTypes.LEVEL:
                Requirement(look, LevelText(song.levelUnlock));
                break;
            case SongTypes.RUBY:
            case SongTypes.PACK_DIAMOND:
            {
                var discount = DiscountSongsService.GetInstance(false);
                if (discount != null && discount.IdSongDiscount == song.id)
                {
                    look.PriceText = "x" + Dec(discount.SafeSong(song.priceRuby));
                    look.DiscountBadge = true;
                }
                else
                {
                    int p = song.GetPriceWithOffer();
                    look.PriceText = p <= 0 ? Localization.Get("1436", false, true) ?? "FREE" : "x" + Dec(p);
                }
                Buy(look, icon: 0, ruby: true);
                break;
            }
            case SongTypes.COIN:
            case SongTypes.PACK_COIN:
                look.PriceText = "x" + Dec(song.GetPriceWithOffer());
                Buy(look, icon: -1, ruby: false);
                break;
            case SongTypes.UNLOCK_BY_VIDEO:
            case SongTypes.PACK_VIDEO:
                look.PriceText = Loc("31");
                Buy(look, icon: 1, ruby: true);
                break;
            case SongTypes.LEVEL_REWARD:
                Requirement(look, Loc("550"));
                break;
            case SongTypes.PACK:
            case SongTypes.PACK_POPULAR:
            case SongTypes.PACK_POPULAR_NOR:
                Requirement(look, Loc("563"));
                break;
            case SongTypes.EVENT:
                Requirement(look, Loc("471"));
                break;
        }
    }

    static void Requirement(SongRowLook look, string text)
    {
        look.RequirementShown = true;
        look.RequirementText = text;
    }

    static void Buy(SongRowLook look, int icon, bool ruby)
    {
        look.BuyShown = true;
        look.BuyIcon = icon;
        look.RubyIcon = ruby;
        look.CoinIcon = !ruby;
    }

    /// <summary>"198" with the level in bold at each dash, or after the text when it has none.</summary>
    public static string LevelText(int level)
    {
        var text = Loc("198");
        var bold = "<b>" + Dec(level) + "</b>";
        return text.Contains('-', StringComparison.Ordinal) ? text.Replace("-", bold, StringComparison.Ordinal) : text + bold;
    }

    /// <summary>Pairs (not level, level) for categories 1 to 3; the first sprite for any other category.</summary>
    public static int CategoryIconOf(ConfigSongDataItem song)
    {
        int c = song.Category;
        if (c is < 1 or > 3) return 0;
        return 2 * (c - 1) + (song.Types_S == SongTypes.LEVEL ? 1 : 0);
    }
}
