using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Ads;
using Game.Assets;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Game.Songs;
using Game.Sound;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>
    /// The row of one catalogue song in the song list: its lock, requirement or price, marks, stars and crowns,
    /// cover and friend rank (all from <see cref="SongRowLook"/>), and what the player does on it: play, buy with
    /// diamonds, coins or a video, favourite and preview. The list reuses a row for other songs as it scrolls.
    /// </summary>
    public class SongItemUGUI : SongRowBase
    {
        public const string ChartRowName = "ItemSongChart";
        public const string PurchaseFrom = "SongListUnlockSongWithVideo";

        /// <summary>The looks the row can take (the first for the song, else for its album and type).</summary>
        public BackgroundSongItem[] themesPopular = [];
        public BackgroundSongItem? themesDefault;
        public Image? bgPopular;
        public Image? bgPopularCover;
        public Image? iconCategory;
        public Image? bgGroup;
        public SceneObject? spritelock;
        public SceneObject? effectPremium;
        public SceneObject? objFlash;
        public bool songisPlayed;
        public SceneObject? rubyIcon;
        public SceneObject? coinIcon;
        public SceneObject? normalUI;
        public SceneObject? ChartUI;
        /// <summary>The song's place in this week's chart, on a chart row.</summary>
        public Text? lbChartRank;
        public Text? lbSongTitle;
        public Text? lbAuthor;
        public Text? lbIndex;
        public Toggle[] starImages = [];
        public Toggle[] crownImages = [];
        /// <summary>Child 0 is the HOT mark, child 1 the NEW mark.</summary>
        public SceneObject? bannerSongStatus;
        public Button? btnPlaySong;
        public Text? btnPlayText;
        public SceneObject? premiumBGPlay;
        public SceneObject? widgetShowStar;
        public SceneObject? widgetShowCrow;
        public Text? priceRuby;
        public Button? btnBuySong;
        public Image? imgBG;
        public Text? lblRequied;
        public SceneObject? requiedObj;
        public SceneObject? onlyVipSprite;
        public Text? indexRanking;
        public SceneObject? levelRankingBG;
        /// <summary>0 for the ordinary rows (un-favouriting then asks the older list to rebuild).</summary>
        public int category;
        public StateSwitcher? rankingVS;
        public Sprite?[] previewIconName = [];
        public Image? uiSpritePreview;
        public StateSwitcher? previewVS;
        public Image? uiSpriteProgress;
        public Image? iconBuySongs;
        /// <summary>0 diamond, 1 watch video.</summary>
        public Sprite?[] iconNameBuySong = [];
        public SceneObject? discountSongObj;
        public SceneObject? notification;
        /// <summary>Pairs (not level, level) of category icons for categories 1 to 3.</summary>
        public Sprite?[] typesSongs = [];
        public Image? coverIMG;
        public SceneObject? eventSafeObj;
        public Text? lbSafePercent;
        public SceneObject? eventSongThumbnalObj;
        public SceneObject? topHitObj;
        public StateSwitcher? VipVisualState;
        public StateSwitcher? PlayBtnVisualState;
        public StateSwitcher? songNomalizeState;
        public Toggle? favorite;
        /// <summary>Seconds between two stars lighting up on the result screen.</summary>
        public float starStepSeconds = 0.25f;

        public Action<ConfigSongDataItem>? OnSongSelected;
        public Action<SongItemUGUI>? OnSongPlayClick;
        public Action<SongItemUGUI>? OnTryToBuySong;
        /// <summary>The continuation kept while the permission popup is open.</summary>
        public Action? requestCompleted;

        public bool isLock;
        public int index;
        /// <summary>True until the row has started a play for its song (and again once it is given a song or
        /// shown again), so a double tap starts one play.</summary>
        public bool ShouldProcessSongItemClick = true;

        ConfigSongDataItem? model;
        SongRowLook? look;
        Sprite? templateBuyIcon;
        int coverShownFor = int.MinValue;
        int coverAskedFor = int.MinValue;
        Routine? starRoutine;

        static PlayerDataService? Service => PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
        static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

        /// <summary>The song shown (the catalogue's record, shared). Giving the row a song re-arms its play.</summary>
        public override ConfigSongDataItem? Model
        {
            get => model;
            set
            {
                model = value;
                ShouldProcessSongItemClick = true;
            }
        }

        /// <summary>The song number shown.</summary>
        public override int Index
        {
            get => index;
            set
            {
                index = value;
                if (lbIndex != null) lbIndex.Value = Dec(value);
            }
        }

        /// <summary>The look last painted.</summary>
        public SongRowLook? Look => look;

        public bool IsChartRow => SceneObject.Name.Contains(ChartRowName, StringComparison.Ordinal);

        protected override void Awake()
        {
            base.Awake();
            templateBuyIcon = iconBuySongs?.Sprite;
            // Made once: the engine undoes them while the row is hidden (recycled) and makes them again when it
            // shows, so a row that shows many times hears each message once.
            On(MessageBusType.LogedintoServer, OnLoggedinStatusChanged);
            // the friend rank comes with the sync that follows the login
            On(MessageBusType.FinishSyncLevelRanking, OnLoggedinStatusChanged);
            On(MessageBusType.ProductPurchased, ProductPurchased);
            On(MessageBusType.OnPlayPreview, OnPlayPreview);
            On(MessageBusType.OnStopPreview, OnStopPreview);
            On(MessageBusType.FailToLoadPreview, OnFailToLoadPreview);
            On(MessageBusType.OnProgressPreview, OnProgress);
            On(MessageBusType.UnlockSongWithVideo, OnUnlockSongWithVideo);
            On(MessageBusType.LanguageChanged, OnLoggedinStatusChanged);
        }

        protected override void OnEnable()
        {
            // a row shown again (the page came back) may play again
            ShouldProcessSongItemClick = true;
        }

        void On(MessageBusType type, Action<Message> handler) =>
            Subscribe(() => MessageBus.Subscribe(type, handler), () => MessageBus.Unsubscribe(type, handler));

        // ---- painting ----

        /// <summary>The full refresh: preview, lock and labels, then stars and crowns.</summary>
        public override void RefreshItemView()
        {
            if (model == null) return;
            RefreshView();
        }

        public override void RefeshItemViewSub() => RefreshItemView();

        /// <summary>Paints the row from the song and the profile as they are now.</summary>
        public override void RefreshView()
        {
            if (model == null) return;
            var l = look = SongRowLook.For(model, IsChartRow);
            isLock = l.IsLock;
            songisPlayed = l.Played;

            Show(ChartUI, l.ChartLook);
            Show(normalUI, !l.ChartLook);

            // the profile's state, without raising a change of the toggle
            favorite?.SetIsOnWithoutNotify(l.FavouriteOn);
            Show(favorite?.SceneObject, l.FavouriteShown);

            Show(eventSafeObj, l.ChartSale);
            SetText(lbSafePercent, l.SalePercent);
            Show(topHitObj, l.TopHit);
            Show(eventSongThumbnalObj, false);

            SetText(lbSongTitle, l.Title);
            SetText(lbAuthor, l.Author);
            Show(lbIndex?.SceneObject, l.IndexShown);

            // texts are written whether or not their labels show now, so a label shown later never holds the
            // text of another song
            SetText(lblRequied, l.RequirementText);
            SetText(priceRuby, l.PriceText);
            Show(requiedObj, l.RequirementShown);
            Show(btnBuySong?.SceneObject, l.BuyShown);
            Show(btnPlaySong?.SceneObject, l.PlayShown);
            Show(discountSongObj, l.DiscountBadge);
            Show(rubyIcon, l.BuyShown && l.RubyIcon);
            Show(coinIcon, l.BuyShown && l.CoinIcon);
            if (iconBuySongs != null)
                iconBuySongs.Sprite = l.BuyIcon < 0 ? templateBuyIcon : l.BuyIcon < iconNameBuySong.Length ? iconNameBuySong[l.BuyIcon] : null;
            if (imgBG != null) imgBG.Alpha = l.BackgroundAlpha;

            VipVisualState?.SetState(l.VipState);
            UpdatePlayBtnState(null);

            // category, premium glow, lock mark and alphas
            var icon = l.CategoryIcon < typesSongs.Length ? typesSongs[l.CategoryIcon] : null;
            if (iconCategory != null) iconCategory.Sprite = icon;
            bool premiumIcon = icon?.Name.Contains("premium", StringComparison.Ordinal) == true;
            Show(effectPremium, premiumIcon);
            Show(objFlash, premiumIcon && (l.PlayShown || l.BuyShown));
            if (!premiumIcon && lbSongTitle != null) lbSongTitle.Color = Color.White;
            Show(spritelock, l.LockMark);
            if (iconCategory != null) iconCategory.Alpha = l.CategoryAlpha;
            if (bgGroup != null) bgGroup.Alpha = l.GroupAlpha;

            // friend rank
            Show(levelRankingBG, l.RankBackgroundShown);
            Show(indexRanking?.SceneObject.Parent, l.RankShown);
            SetText(indexRanking, l.RankText);
            rankingVS?.SetState(l.RankState);

            // stars, crowns, the never-played dot and the HOT / NEW banner
            Show(notification, !l.Played);
            if (l.CrownsShown) SetNumCrowns(l.Crowns);
            else if (l.StarsShown) SetNumStars(l.Stars);
            else HideStarsAndCrowns();
            Banner(l.Banner);

            ShowHidePreview();
            LoadCoverIMG();
            Show(iconCategory?.SceneObject, currentSongListTabCategory == -2);
            // the chart sends ranks from 1 at the top: shown as sent
            if (l.ChartLook) SetText(lbChartRank, Dec(model.chartData?.rank ?? 0));
            SetTheme(ThemeOf(model));
        }

        // ---- themes ----

        public override void UpdateTheme(Dictionary<string, Sprite> sprites, string path)
        {
            var all = themesDefault == null ? themesPopular : themesPopular.Append(themesDefault);
            LoadThemeSprites(all, sprites, path, RefreshItemView);
        }

        public BackgroundSongItem[] BackgroundSongItems => themesPopular;
        public BackgroundSongItem? getThemesDefault() => themesDefault;

        /// <summary>The look for the song itself, else for its album and type, else the default one.</summary>
        public BackgroundSongItem? ThemeOf(ConfigSongDataItem song) =>
            themesPopular.FirstOrDefault(t => t.songId == song.id) ?? getThemeWithIdAndType(song.packid, song.Types_S) ?? themesDefault;

        public BackgroundSongItem? getThemeWithIdAndType(int albumId, SongTypes type) =>
            themesPopular.FirstOrDefault(t => t.packId == albumId && t.songType == type);

        public Sprite? getCategoryImgName2(ConfigSongDataItem song)
        {
            int i = SongRowLook.CategoryIconOf(song);
            return i < typesSongs.Length ? typesSongs[i] : null;
        }

        /// <summary>Background, icon and play button from the theme; a locked row's background and icon at half
        /// their alpha.</summary>
        public void SetTheme(BackgroundSongItem? theme)
        {
            if (theme == null || model == null) return;
            float dim = isLock ? 0.5f : 1f;
            if (bgPopular != null)
            {
                if (theme.bg != null) bgPopular.Sprite = theme.bg;
                bgPopular.Color = theme.colBg.WithAlpha(theme.colBg.A * dim);
            }
            if (bgPopularCover != null)
            {
                bgPopularCover.Sprite = theme.useCategoryIcon ? getCategoryImgName2(model) : theme.icon;
                bgPopularCover.Color = theme.colIcon.WithAlpha(theme.colIcon.A * dim);
            }
            if (premiumBGPlay != null && theme.buttonPlay != null && btnPlaySong?.SceneObject.GetComponent<Image>() is { } play)
            {
                play.Sprite = theme.buttonPlay;
                play.Color = theme.colButton;
            }
            UpdatePlayBtnState(theme);
        }

        /// <summary>"Normal" for level and popular-album songs (their caption in the theme's text colour), else
        /// "Premium".</summary>
        public void UpdatePlayBtnState(BackgroundSongItem? theme)
        {
            if (PlayBtnVisualState == null || look == null) return;
            PlayBtnVisualState.SetState(look.PlayState);
            if (look.PlayState == SongRowLook.PlayStateNormal && theme != null && btnPlayText != null) btnPlayText.Color = theme.colTextButton;
        }

        void Banner(SongRowBanner banner)
        {
            if (bannerSongStatus == null) return;
            bannerSongStatus.SetActive(banner != SongRowBanner.None);
            if (bannerSongStatus.Transform.ChildCount < 2) return;
            bannerSongStatus.Transform.GetChild(0).SceneObject.SetActive(banner == SongRowBanner.Hot);
            bannerSongStatus.Transform.GetChild(1).SceneObject.SetActive(banner == SongRowBanner.New);
        }

        /// <summary>Shows <paramref name="n"/> stars (lit one after another on the result screen).</summary>
        public void SetNumStars(int n) => SetMarks(n, widgetShowStar, widgetShowCrow, starImages, crownImages);

        /// <summary>Shows <paramref name="n"/> crowns (lit one after another on the result screen).</summary>
        public void SetNumCrowns(int n) => SetMarks(n, widgetShowCrow, widgetShowStar, crownImages, starImages);

        void SetMarks(int n, SceneObject? group, SceneObject? other, Toggle[] marks, Toggle[] others)
        {
            if (group != null)
            {
                group.SetActive(true);
                other?.SetActive(false);
                bannerSongStatus?.SetActive(false);
            }
            StopRoutine(starRoutine);
            starRoutine = null;
            bool result = SceneManager.CurrentScene == Scenes.ResultUI;
            for (int k = 0; k < marks.Length; k++)
            {
                marks[k].SceneObject.SetActive(true);
                marks[k].SetIsOnWithoutNotify(!result && k < n);
            }
            foreach (var t in others) Off(t);
            if (result && n > 0 && SceneObject.ActiveInHierarchy) starRoutine = StartRoutine(IESetNumStar(n, marks));
        }

        IEnumerator IESetNumStar(int n, Toggle[] marks)
        {
            for (int k = 0; k < marks.Length && k < n; k++)
            {
                if (k > 0) yield return new WaitForSeconds(starStepSeconds);
                marks[k].SetIsOnWithoutNotify(true);
            }
            starRoutine = null;
        }

        public void HideStarsAndCrowns()
        {
            StopRoutine(starRoutine);
            starRoutine = null;
            if (widgetShowStar != null && widgetShowCrow != null)
            {
                widgetShowStar.SetActive(false);
                widgetShowCrow.SetActive(false);
            }
            foreach (var t in starImages) Off(t);
            foreach (var t in crownImages) Off(t);
        }

        static void Off(Toggle mark)
        {
            mark.SetIsOnWithoutNotify(false);
            mark.SceneObject.SetActive(false);
        }

        /// <summary>The cover picture: the category icon shows until this song's own cover has arrived; a cover
        /// that arrives after the row moved to another song is dropped.</summary>
        public void LoadCoverIMG()
        {
            if (coverIMG == null || model == null) return;
            int id = model.id;
            var url = ContentUrls.Expand(model.coverUrl);
            if (url.Length == 0)
            {
                CoverShown(false);
                coverShownFor = int.MinValue;
                return;
            }
            if (coverShownFor == id) { CoverShown(true); return; }
            CoverShown(false);
            coverShownFor = int.MinValue;
            if (coverAskedFor == id) return;
            coverAskedFor = id;
            Resources2.Load_WebCache(url).Set_GlobalId(url).Set_OnComplete(texture =>
            {
                if (IsDestroyed || coverIMG == null || model?.id != id) return;
                coverAskedFor = int.MinValue;
                if (texture == null) return;
                coverIMG.Sprite = CoverSprites.For(url, texture);
                coverShownFor = id;
                CoverShown(true);
            }).Set_OnError(_ =>
            {
                if (!IsDestroyed && coverAskedFor == id) coverAskedFor = int.MinValue;
            });
        }

        void CoverShown(bool cover)
        {
            if (iconCategory != null) iconCategory.Enabled = !cover;
            if (coverIMG != null) coverIMG.Enabled = cover;
        }

        // ---- preview ----

        /// <summary>The preview button: hidden without a preview or on a chart row; lit while this song plays.</summary>
        public void ShowHidePreview()
        {
            if (uiSpritePreview == null || uiSpriteProgress == null || model == null || look == null) return;
            uiSpritePreview.SceneObject.SetActive(look.PreviewShown);
            uiSpriteProgress.Enabled = false;
            if (look.PreviewShown) UpdatePreviewBtn(look.PreviewState);
        }

        public void UpdatePreviewBtn(int state)
        {
            previewVS?.SetState(state);
            if (uiSpritePreview != null && state >= 0 && state < previewIconName.Length) uiSpritePreview.Sprite = previewIconName[state];
        }

        /// <summary>Bound to the preview button.</summary>
        public void PlayPreview()
        {
            if (model != null) PlaySongPreviewManager.Instance?.PlayPreview(model);
        }

        bool IsThisSong(Message m) => model != null && m.data is int id && id == model.id;

        void OnPlayPreview(Message m)
        {
            if (!IsThisSong(m)) return;
            if (uiSpriteProgress != null) uiSpriteProgress.Enabled = false;
            UpdatePreviewBtn(1);
        }

        void OnStopPreview(Message m)
        {
            _ = m;
            if (uiSpriteProgress != null) uiSpriteProgress.Enabled = false;
            UpdatePreviewBtn(0);
        }

        void OnFailToLoadPreview(Message m)
        {
            if (!IsThisSong(m) || uiSpritePreview == null || uiSpriteProgress == null || previewIconName.Length == 0) return;
            uiSpriteProgress.Enabled = false;
            UpdatePreviewBtn(0);
        }

        void OnProgress(Message m)
        {
            if (model == null || m.data is not PreviewTypeCallBack p || p.id != model.id || uiSpriteProgress == null) return;
            uiSpriteProgress.Enabled = p.progress <= 0.9f;
            uiSpriteProgress.FillAmount = 1f - p.progress;
        }

        // ---- messages ----

        void OnLoggedinStatusChanged(Message m)
        {
            _ = m;
            RefreshItemView();
        }

        void ProductPurchased(Message m)
        {
            if (m.data?.ToString()?.Contains("AB_VIP", StringComparison.Ordinal) == true) RefreshView();
        }

        void OnUnlockSongWithVideo(Message m)
        {
            if (IsThisSong(m)) OnSongItemClicked();
        }

        // ---- play ----

        /// <summary>Bound to the play button; also run when this song's video has been watched.</summary>
        public void OnSongItemClicked()
        {
            if (model == null) return;
            OnSongSelected?.Invoke(model);
            OnSongPlayClick?.Invoke(this);
            PlaySongNormal(model);
        }

        /// <summary>The storage permission first: the popup keeps the play until the player grants it.</summary>
        public void PlaySongNormal(ConfigSongDataItem song) =>
            requestCompleted = SongPlayStart.AfterStoragePermission(() =>
            {
                requestCompleted = null;
                PlaySong(song);
            });

        /// <summary>The lives gate (it takes no life), then one play per press: the song is set and the menu
        /// changes smoothly to the play screen.</summary>
        public void PlaySong(ConfigSongDataItem? song)
        {
            if (song == null) return;
            GameAnalytics.Hub.LogEvent("song_click", ("song_id", Dec(song.id)), ("song_name", song.songName ?? ""));
            if (!ShouldProcessSongItemClick) return;
            if (SongPlayStart.StartOrdinary(song, IsChartRow)) ShouldProcessSongItemClick = false;
        }

        // ---- buying ----

        /// <summary>Bound to the buy button: a video for a video song, else diamonds or coins.</summary>
        public void OnSongBuyItemClicked()
        {
            if (model == null) return;
            if (model.UnlockWithVideo)
            {
                // the video does not buy the song: each finished one gives one play
                AdHelper.Instance?.UnlockSongsWithVideo(model.id, PurchaseFrom);
                return;
            }
            OnTryToBuySong?.Invoke(this);
            OnTryToBuySongLocal();
        }

        public void OnTryToBuySongLocal()
        {
            if (model == null) return;
            if (model.priceRuby > 0) BuySongbyRuby();
            else if (model.priceCoin > 0) BuySongbyCoin();
        }

        bool IsDiscountSong => model != null && DiscountSongsService.GetInstance(false)?.IdSongDiscount == model.id;

        /// <summary>The price the row shows, in diamonds.</summary>
        public int RubyPrice()
        {
            if (model == null) return 0;
            return DiscountSongsService.GetInstance(false) is { } d ? d.RequestPriceSong(model) : model.GetPriceWithOffer();
        }

        public void BuySongbyRuby()
        {
            var song = model;
            if (song == null || Service is not { } service) return;
            var profile = service.GetPlayerData();
            int price = RubyPrice();
            if (profile.Ruby < price)
            {
                OpenShop(ShopItemType.Diamond, "609");
                return;
            }
            var idText = Dec(song.id);
            if (!service.IsSongPurchased(idText))
            {
                bool discount = IsDiscountSong;
                profile.song_buy[idText] = TimeHelper.DeviceTime().Ticks;
                profile.NeedSave();
                service.AddRuby(-price);
                LogPurchase(song, discount ? "discount" : "fullprice");
                Engine.Services.Get<IEconomyCounters>().logRubySpent(price, RubySpendType.To_Purchase_Song);
                Engine.Services.Get<IEconomyCounters>().LogUserAddPremiumSong(song.songName ?? "");
                MessageBus.Annouce(new Message(MessageBusType.OnBuySong));
                if (discount) DiscountSongsService.GetInstance(false)?.CheckSongBuyWithSongDiscount(song.id);
                if (ConfigManager.Instance.GameConfigsFrb.useOfferWall) MyOfferWall.Instance?.CheckShowOfferWall();
            }
            RefreshView();
        }

        public void BuySongbyCoin()
        {
            var song = model;
            if (song == null || Service is not { } service) return;
            int price = song.GetPriceWithOffer();
            if (service.GetCoin() < price)
            {
                OpenShop(ShopItemType.Coin, "610");
                return;
            }
            var idText = Dec(song.id);
            if (!service.IsSongPurchased(idText))
            {
                var profile = service.GetPlayerData();
                profile.song_buy[idText] = TimeHelper.DeviceTime().Ticks;
                profile.NeedSave();
                service.AddCoin(-price);
                MessageBus.Annouce(new Message(MessageBusType.OnBuySong));
                LogPurchase(song, "Coin");
            }
            RefreshView();
        }

        void LogPurchase(ConfigSongDataItem song, string source) =>
            GameAnalytics.Hub.LogEvent("Normal song purchase", ("song_name", song.songName ?? ""), ("source", source),
                ("from", IsChartRow ? "ChartList" : "SongList"));

        static void OpenShop(ShopItemType type, string notice) =>
            SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(type, Localization.Get(notice) ?? notice));

        // ---- favourite, VIP pass, rank ----

        /// <summary>Bound to the favourite toggle's change.</summary>
        public void ToggleFavouriteChange(bool isOn)
        {
            if (model == null || Service is not { } service) return;
            service.GetPlayerData().SetFavorite(model, isOn, "songlist");
            if (category == 0 && !isOn) MessageBus.Annouce(new Message(MessageBusType.ResetSongsList));
            var lists = SongListDataMgr.Get();
            lists?.SetDataChange(SongListTabType.FARIVOTE, true);
            lists?.SetDataChange(SongListTabType.SONGS, true);
        }

        public void BuyItemVip_Pass() => SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.VipPass);

        public void ShowLevelRanking()
        {
            if (model != null) MessageBus.Annouce(new Message(MessageBusType.LevelRankingClick, model));
        }

        // ---- the entry model's tests, as the row asks them ----

        public bool CheckLockFlowLevel() => model != null && SongLock.IsLocked(model);
        public bool CheckLevelUnlock(ConfigSongDataItem song) => SongLock.CheckLevelUnlock(song);
        public bool IsBought(string idText) => SongLock.IsBought(idText);
        public bool CheckLockSongsBox(ConfigSongDataItem song) => SongLock.CheckLockSongsBox(song);
        public bool IsVipSong() => model?.Types_S == SongTypes.VIP;
        public bool IsVipUser() => Service?.GetVipPass() == true;
        public bool IsVipSongNotUnlock() => IsVipSong() && !IsVipUser();

        static void Show(SceneObject? o, bool on)
        {
            if (o != null && o.ActiveSelf != on) o.SetActive(on);
        }

        static void SetText(Text? label, string text)
        {
            if (label != null) label.Value = text;
        }
    }

    /// <summary>One sprite per cover picture for all rows.</summary>
    static class CoverSprites
    {
        static readonly Dictionary<string, (Texture Texture, Sprite Sprite)> Made = new(StringComparer.Ordinal);

        static CoverSprites() => Engine.Resetting += static () => Made.Clear();

        public static Sprite For(string url, Texture texture)
        {
            if (Made.TryGetValue(url, out var held) && ReferenceEquals(held.Texture, texture)) return held.Sprite;
            var sprite = Sprite.Create(texture);
            Made[url] = (texture, sprite);
            return sprite;
        }
    }
}
