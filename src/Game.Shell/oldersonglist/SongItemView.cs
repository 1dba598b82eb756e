/*
 * Draws one song row of the older lists and passes its button presses on. The owner sets the
 * model, and RefreshItemView then draws the preview icon, calls RefreshView for the banner, lock
 * and labels, and finally shows crowns or stars from the player's record. RefreshView asks
 * OlderLockRule whether the song is locked, and either LockSong or UnLockSong sets the buttons and
 * fading. Bus messages received after OnEnable redraw the row or change its preview look. The two
 * derived rows run the base drawing first and then add icons, colours or banner placement that
 * depend on its result.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Songs;
using Game.Sound;
using Game.Texts;
using Game.Widgets;
using Tessera;
using Color = Tessera.Color;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>The older song row: title, singer and number, its lock with the reason or the price, the buy,
    /// favourite and preview buttons, stars and crowns, the HOT/NEW banner and the chart look on the older CHART
    /// tab. It keeps the older lock rule of its own.</summary>
    public class SongItemView : OlderListRow
    {
        public SceneObject? rubyIcon, coinIcon;
        public SceneObject? normalUI;
        public ItemChartControll? ChartUI;
        public Text? lbSongTitle, lbAuthor, lbIndex;
        /// <summary>Star and crown images; an image is lit when its first child is shown.</summary>
        public SceneObject[] starImages = Array.Empty<SceneObject>();
        public SceneObject[] crownImages = Array.Empty<SceneObject>();
        public SceneObject? bannerSongStatus;
        /// <summary>
        /// Only premiumColor is read in the drawing here: SongItemViewB tints the title with it
        /// when the icon name contains "premium".
        /// </summary>
        public Color newName = Color.White, hotName = Color.White, premiumColor = new(1f, 0.84f, 0.3f, 1f);
        public Button? btnPlaySong, btnBuySong;
        public SceneObject? widgetShowStar, widgetShowCrow;
        public Text? priceRuby;
        public Image? imgBG;
        public Text? lblRequied;
        public SceneObject? onlyVipSprite;
        public Text? indexRanking;
        public SceneObject? levelRankingBG;
        /// <summary>
        /// At 0, taking a song out of the favourites also announces ResetSongsList; see
        /// ToggleFavouriteChange.
        /// </summary>
        public int category;
        /// <summary>
        /// Read by position: entry 0 is the idle look and entry 1 the playing look, so a
        /// replacement array needs both in this order.
        /// </summary>
        public string[] previewIconName = { "preview_idle", "preview_playing" };
        public UISprite? uiSpritePreview;
        public Image? uiSpriteProgress;
        public UISprite? iconBuySongs;
        /// <summary>
        /// Read by position: LockSong puts entry 0 on the buy button, and the video song types
        /// replace it with entry 1.
        /// </summary>
        public string[] iconNameBuySong = { "diamond", "watch ad" };
        public SceneObject? discountSongObj;
        public Action<ConfigSongDataItem>? OnSongSelected;
        public SceneObject? notification;
        public Action<SongItemView>? OnTryToBuySong;
        public ConfigSongDataItem? model;
        /// <summary>
        /// The lock result of the latest RefreshView. SongItemViewB reads it after the base call to
        /// set its lock mark and icon fading.
        /// </summary>
        public bool isLock;
        public int index;
        /// <summary>
        /// The derived rows show their instrument icon only while this is ALL, so set it before
        /// refreshing the row.
        /// </summary>
        public SongListTabCategory currentSongListTabCategory = SongListTabCategory.ALL;
        public SceneObject? eventSafeObj;
        public Text? lbSafePercent;
        public SceneObject? eventSongThumbnalObj;
        public Toggle? favorite;

        /// <summary>
        /// The running star-by-star lighting, kept so that the next ShowScores can stop it before
        /// it lights images for an older score.
        /// </summary>
        Routine? _stars;
        /// <summary>
        /// The endless pulse of the play button, or null when SetAnimBtnPlay has switched it off.
        /// </summary>
        Tween? _playPulse;

        public SongItemView() => typeItem = ItemSongType.SONG;

        /// <summary>
        /// Setting the model draws nothing; call RefreshItemView afterwards to show the new song.
        /// </summary>
        public ConfigSongDataItem? Model { get => model; set => model = value; }

        /// <summary>
        /// Writes the number to the label at once, but a later refresh of an unlocked song outside
        /// the pack types replaces it with the model's GetIndexSong.
        /// </summary>
        public int Index
        {
            get => index;
            set
            {
                index = value;
                if (lbIndex != null) lbIndex.Value = value.ToString(CultureInfo.InvariantCulture);
            }
        }

        protected static PlayerDataService? Profile => PlayerDataService.Instance;
        static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);
        /// <summary>
        /// Without a profile the player counts as level 1 and, in HoldsVip, as having no VIP pass,
        /// so the lock rule can still run.
        /// </summary>
        static int PlayerLevel => Profile?.GetPlayerData().level ?? 1;
        static bool HoldsVip => Profile?.GetVipPass() == true;
        /// <summary>
        /// Tests the enum member's name, so PACK, PACK_DIAMOND, PACK_COIN and PACK_VIDEO all match.
        /// Renaming a member or adding one with PACK in its name changes which rows hide their
        /// number.
        /// </summary>
        bool IsPackName => model != null && model.Types_S.ToString().Contains("PACK", StringComparison.Ordinal);

        /// <summary>
        /// Draws through RefeshItemViewSub, so that a derived row can opt out of drawing on enable,
        /// and then listens for the messages that make the row out of date.
        /// </summary>
        protected override void OnEnable()
        {
            RefeshItemViewSub();
            SubscribeBus(MessageBusType.LogedintoServer, _ => RefreshItemView());
            SubscribeBus(MessageBusType.LanguageChanged, _ => RefreshItemView());
            // A VIP purchase can change the lock but not the player's score, so RefreshView is
            // enough here.
            SubscribeBus(MessageBusType.ProductPurchased, m => { if (m.data?.ToString()?.Contains("AB_VIP", StringComparison.Ordinal) == true) RefreshView(); });
            SubscribeBus(MessageBusType.OnPlayPreview, m => { if (IsMine(m.data)) PreviewLook(false, 1); });
            // Carries no id check, unlike its neighbours: a stop returns whichever row receives it
            // to the idle icon.
            SubscribeBus(MessageBusType.OnStopPreview, _ => PreviewLook(false, 0));
            SubscribeBus(MessageBusType.FailToLoadPreview, m => { if (IsMine(m.data)) PreviewLook(false, 0); });
            SubscribeBus(MessageBusType.OnProgressPreview, OnProgressPreview);
            // An unlock by video for this row's song is handled like a tap on the row, so it goes
            // to OnSongSelected.
            SubscribeBus(MessageBusType.UnlockSongWithVideo, m => { if (IsMine(m.data)) OnSongItemClicked(); });
        }

        /// <summary>
        /// Hands the component's Subscribe the handler together with both the way to add it and the
        /// way to remove it, with the message type fixed in each.
        /// </summary>
        void SubscribeBus(MessageBusType type, Action<Message> handler) =>
            Subscribe(h => MessageBus.Subscribe(type, h), h => MessageBus.Unsubscribe(type, h), handler);

        /// <summary>
        /// Only a boxed int equal to the model's id matches; null, a string or another number type
        /// gives false, as does a row without a model.
        /// </summary>
        bool IsMine(object? data) => model != null && data is int id && id == model.id;

        public virtual void RefeshItemViewSub() => RefreshItemView();

        // ---- what the row shows ----

        public virtual void RefreshItemView()
        {
            if (model == null) return;
            if (uiSpritePreview != null)
            {
                bool has = !string.IsNullOrEmpty(model.urlPreview);
                uiSpritePreview.SceneObject.SetActive(has);
                if (uiSpriteProgress != null) uiSpriteProgress.SceneObject.SetActive(false);
                // HasInstance is tested first, so Instance is only dereferenced when a preview
                // manager exists. The playing icon is chosen if that manager's current song is
                // this one, which lets a row drawn mid-preview show the right state.
                if (has) uiSpritePreview.spriteName = previewIconName[PlaySongPreviewManager.HasInstance && PlaySongPreviewManager.Instance!.idSongPlay == model.id ? 1 : 0];
            }
            // Must come before the scores: a lock drawn in here hides stars and crowns, and the
            // code below then sets them from the record.
            RefreshView();
            var record = Profile?.GetPlayerData().song_data.GetValueOrDefault(model.id);
            if (record != null)
            {
                notification?.SetActive(false);
                // Crowns take precedence: a record with 1 crown and 3 stars shows one lit crown
                // and no stars.
                if (record.crown > 0) SetNumCrowns(record.crown); else SetNumStars(record.star);
            }
            else
            {
                HideStarsAndCrowns();
                // The notification mark stands for a song that has no entry in the player's
                // song_data.
                notification?.SetActive(true);
            }
        }

        public virtual void RefreshView()
        {
            if (model == null) return;
            // Both conditions are needed, so a chart song seen outside the CHART tab keeps the
            // normal look.
            bool chartLook = model.IsSongChart() && SongListViewFillter.IsShowingChart;
            if (ChartUI != null)
            {
                ChartUI.SceneObject.SetActive(chartLook);
                if (chartLook && model.chartData != null) ChartUI.SetData(model.chartData);
            }
            normalUI?.SetActive(!chartLook);
            // Each redraw ends a running pulse and returns the button to scale 1, so a row given
            // another song does not keep pulsing.
            SetAnimBtnPlay(false);

            // Reads the widgets as they stand at this moment; RefreshItemView updates them only
            // after this method returns.
            bool scores = StarsOrCrownsShown;
            if (bannerSongStatus != null)
            {
                if (model.typeSong == "NORMAL") bannerSongStatus.SetActive(false);
                else if (!scores && (model.typeSong == "NEW" || model.typeSong == "HOT"))
                {
                    bannerSongStatus.SetActive(true);
                    bool hot = model.typeSong == "HOT";
                    // Child 0 of the banner is the HOT picture and child 1 the NEW one, so the
                    // order of the children matters.
                    SetChild(bannerSongStatus, 0, hot);
                    SetChild(bannerSongStatus, 1, !hot);
                }
            }

            if (eventSafeObj != null)
            {
                bool sale = model.IsSafe() && !model.UnlockWithVideo;
                eventSafeObj.SetActive(sale);
                // The offer is a fraction and the cast drops decimals: 0.25 becomes 25 and shows
                // as "25%".
                if (sale && lbSafePercent != null) lbSafePercent.Value = ((int)(model.offer * 100)).ToString(CultureInfo.InvariantCulture) + "%";
            }
            eventSongThumbnalObj?.SetActive(false);

            isLock = CheckLockFlowLevel();
            // A locked row is already complete here, since LockSong has written its title, singer
            // and reason or price. Going on would call UnLockSong and undo that.
            if (isLock) return;

            UnLockSong();
            if (lbAuthor != null) lbAuthor.Value = SongAuthor.Line(model.singerName);
            if (lbSongTitle != null) lbSongTitle.Value = model.songName;
            if (lbIndex != null)
            {
                lbIndex.SceneObject.SetActive(!IsPackName);
                if (!IsPackName) lbIndex.Value = model.GetIndexSong().ToString(CultureInfo.InvariantCulture);
            }
            if (Engine.Services.Get<ISocialNetwork>().IsLogin() && indexRanking != null)
            {
                int rank = Engine.Services.Get<ILevelRankings>().RankMeBySong(model.id);
                // Ranks count from 0, so rank 0 shows as "1"; a negative, unknown rank shows as
                // "-".
                indexRanking.Value = rank < 0 ? "-" : (rank + 1).ToString(CultureInfo.InvariantCulture);
            }
            levelRankingBG?.SetActive(true);
        }

        static void SetChild(SceneObject o, int i, bool on)
        {
            if (o.Transform.ChildCount > i) o.Transform.GetChild(i).SceneObject.SetActive(on);
        }

        bool StarsOrCrownsShown => widgetShowStar?.ActiveSelf == true || widgetShowCrow?.ActiveSelf == true;

        // ---- the lock ----

        /// <summary>Whether the song is locked for this player (a locked row is drawn by <see cref="LockSong"/>).</summary>
        public bool CheckLockFlowLevel()
        {
            if (model == null) return false;
            // Cleared before the rule is evaluated because only the ruby branch of
            // BuildUIItemByType turns it on; a reused row would otherwise keep the mark of an
            // earlier song.
            discountSongObj?.SetActive(false);
            var (locked, premium) = OlderLockRule.Evaluate(model, PlayerLevel, HoldsVip, IsBought(model), IsBought);
            if (!locked) return false;
            LockSong(model.levelUnlock, premium, false);
            return true;
        }

        static bool IsBought(ConfigSongDataItem song) => Profile?.IsSongPurchased(IdText(song.id)) == true;

        /// <summary>
        /// Reverses what LockSong and BuildUIItemByType leave behind (hidden buttons, fading,
        /// reason text), because the same row object may have shown a locked song before.
        /// </summary>
        public virtual void UnLockSong()
        {
            if (model == null) return;
            bool pack = IsPackName;
            if (pack) lbIndex?.SceneObject.SetActive(false);
            btnPlaySong?.SceneObject.SetActive(true);
            if (favorite != null)
            {
                favorite.SceneObject.SetActive(true);
                // Set without notifying, so that drawing the stored state does not raise the
                // toggle's change event as a tap would.
                favorite.SetIsOnWithoutNotify(Profile?.GetPlayerData().favorite.Contains(model.id) == true);
            }
            if (imgBG != null) imgBG.Alpha = pack ? 0.75f : 1f;
            if (lbSongTitle != null) lbSongTitle.Alpha = 1f;
            if (lbAuthor != null) lbAuthor.Alpha = 1f;
            btnBuySong?.SceneObject.SetActive(false);
            lblRequied?.SceneObject.SetActive(false);
            if (onlyVipSprite != null)
            {
                bool vip = model.Types_S == SongTypes.VIP;
                onlyVipSprite.SetActive(vip);
                if (vip) btnBuySong?.SceneObject.SetActive(false);
            }
        }

        /// <summary>
        /// Writes the title and singer itself, since RefreshView stops right after a lock, and
        /// leaves the type-dependent part to BuildUIItemByType.
        /// </summary>
        public virtual void LockSong(int level, bool premium, bool unlockWithVideo)
        {
            if (model == null) return;
            if (lbAuthor != null) lbAuthor.Value = SongAuthor.Line(model.singerName);
            if (lbSongTitle != null) lbSongTitle.Value = model.songName;
            HideStarsAndCrowns();
            btnPlaySong?.SceneObject.SetActive(false);
            favorite?.SceneObject.SetActive(false);
            levelRankingBG?.SetActive(false);
            // A locked song is drawn half faded, except in the chart look, where it stays fully
            // opaque.
            float alpha = model.IsSongChart() && SongListViewFillter.IsShowingChart ? 1f : 0.5f;
            if (imgBG != null) imgBG.Alpha = alpha;
            if (lbSongTitle != null) lbSongTitle.Alpha = alpha;
            // Put back to the default before the type is looked at, because only the video types
            // change it.
            if (iconBuySongs != null) iconBuySongs.spriteName = iconNameBuySong[0];
            BuildUIItemByType(level);
        }

        /// <summary>The lock display by song type: the reason, or the price on the buy button.</summary>
        public void BuildUIItemByType(int level)
        {
            if (model == null) return;
            // Everything optional is hidden first and each case turns on just what it needs, so a
            // type without a case shows neither a reason nor a buy button.
            btnBuySong?.SceneObject.SetActive(false);
            lblRequied?.SceneObject.SetActive(false);
            onlyVipSprite?.SetActive(false);
            if (IsPackName) lbIndex?.SceneObject.SetActive(false);
            switch (model.Types_S)
            {
                case SongTypes.LEVEL:
                    var text = Localization.Get("198") ?? "198";
                    string lv = level.ToString(CultureInfo.InvariantCulture);
                    // The translation may hold "-" as the place for the level: with level 12,
                    // "Level -" becomes "Level 12". A text without a dash gets the number
                    // appended.
                    Reason(text.Contains('-') ? text.Replace("-", lv) : text + lv);
                    break;
                case SongTypes.RUBY or SongTypes.PACK_DIAMOND:
                    var discounts = DiscountSongsService.Instance;
                    if (discounts != null && model.id == discounts.IdSongDiscount)
                    {
                        discountSongObj?.SetActive(true);
                        int p = model.priceRuby;
                        // Takes the percentage off the ruby price: at 50 rubies and 30 percent, 50
                        // - 50 * 30 / 100 gives "x35". This branch starts from priceRuby and not
                        // from GetPriceWithOffer.
                        Price("x" + (p - p * ConfigManager.Instance.GameConfigs.percentDiscount / 100).ToString(CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        int p = model.GetPriceWithOffer();
                        // An offer that brings the price to 0 or below shows the localized free
                        // text, with "FREE" as the fallback, in place of "x0".
                        Price(p <= 0 ? Localization.Get("1436", false, true) ?? "FREE" : "x" + p.ToString(CultureInfo.InvariantCulture));
                    }
                    BuyButton(ruby: true);
                    break;
                case SongTypes.COIN or SongTypes.PACK_COIN:
                    Price("x" + OlderPurchases.CoinPrice(model).ToString(CultureInfo.InvariantCulture));
                    BuyButton(ruby: false);
                    break;
                case SongTypes.VIP:
                    onlyVipSprite?.SetActive(true);
                    btnBuySong?.SceneObject.SetActive(false);
                    break;
                case SongTypes.LEVEL_REWARD:
                    Reason(Localization.Get("550") ?? "550");
                    break;
                case SongTypes.UNLOCK_BY_VIDEO or SongTypes.PACK_VIDEO:
                    Price(Localization.Get("31") ?? "31");
                    // Replaces the default icon that LockSong has just set, so this has to run
                    // after it.
                    if (iconBuySongs != null) iconBuySongs.spriteName = iconNameBuySong[1];
                    BuyButton(ruby: true);
                    break;
                case SongTypes.PACK:
                    Reason(Localization.Get("563") ?? "563");
                    break;
                case SongTypes.EVENT:
                    Reason(Localization.Get("471") ?? "471");
                    break;
            }
        }

        void Reason(string text)
        {
            if (lblRequied == null) return;
            lblRequied.SceneObject.SetActive(true);
            lblRequied.Value = text;
        }

        void Price(string text)
        {
            if (priceRuby != null) priceRuby.Value = text;
        }

        /// <summary>
        /// Shows exactly one of the two currency icons beside the button; the video types pass true
        /// as well.
        /// </summary>
        void BuyButton(bool ruby)
        {
            btnBuySong?.SceneObject.SetActive(true);
            rubyIcon?.SetActive(ruby);
            coinIcon?.SetActive(!ruby);
        }

        // ---- buttons ----

        public void OnSongItemClicked()
        {
            if (model != null) OnSongSelected?.Invoke(model);
        }

        public void OnSongBuyItemClicked()
        {
            if (model == null) return;
            // Video songs are not bought through the list: the ad helper gets the song id, and
            // OnTryToBuySong is raised only for the other types.
            if (model.Types_S is SongTypes.UNLOCK_BY_VIDEO or SongTypes.PACK_VIDEO)
            {
                AdHelper.Instance?.UnlockSongsWithVideo(model.id, "SongListUnlockSongWithVideo");
                return;
            }
            OnTryToBuySong?.Invoke(this);
        }

        public void BuyItemVip_Pass() => SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.VipPass);

        public void ToggleFavouriteChange(bool on)
        {
            if (model != null) Profile?.GetPlayerData().SetFavorite(model, on, "songlist");
            // Announced only when a favourite is removed while category is 0, so that the list can
            // rebuild without that song; adding one needs no rebuild.
            if (category == 0 && !on) MessageBus.Annouce(new Message(MessageBusType.ResetSongsList));
        }

        public void ShowLevelRanking()
        {
            if (model != null) MessageBus.Annouce(new Message(MessageBusType.LevelRankingClick, model));
        }

        public void PlayPreview()
        {
            if (model != null) PlaySongPreviewManager.Instance?.PlayPreview(model);
        }

        void PreviewLook(bool progress, int sprite)
        {
            uiSpriteProgress?.SceneObject.SetActive(progress);
            if (uiSpritePreview != null) uiSpritePreview.spriteName = previewIconName[sprite];
        }

        void OnProgressPreview(Message m)
        {
            if (m.data is not PreviewTypeCallBack p || model == null || p.id != model.id || uiSpriteProgress == null) return;
            // The bar shows up to and including progress 0.9 and is hidden beyond it. Its fill
            // runs backwards: at progress 0.25 it is 0.75 full.
            uiSpriteProgress.SceneObject.SetActive(p.progress <= 0.9f);
            uiSpriteProgress.FillAmount = 1 - p.progress;
        }

        public void SetAnimBtnPlay(bool on)
        {
            // The old tween is killed before the scale is reset; left alive, it would go on
            // writing its own scale, and a second start would put two tweens on one button.
            _playPulse?.Kill();
            _playPulse = null;
            if (btnPlaySong == null) return;
            btnPlaySong.Transform.LocalScale = Vector3.One;
            if (on) _playPulse = btnPlaySong.Transform.TweenScale(1.1f, 0.4f).SetLoops(-1, LoopType.Yoyo);
        }

        /// <summary>True while the play button pulses.</summary>
        public bool PlayButtonAnimating => _playPulse is { IsActive: true };

        public virtual void SongPlayed() { }

        // ---- stars and crowns ----

        public void SetNumStars(int n) => ShowScores(widgetShowStar, starImages, widgetShowCrow, crownImages, n);
        public void SetNumCrowns(int n) => ShowScores(widgetShowCrow, crownImages, widgetShowStar, starImages, n);

        /// <summary>
        /// Shared by stars and crowns: the first pair is shown and the other pair hidden, so a row
        /// never ends this call with both groups on. The HOT/NEW banner gives way to the scores.
        /// </summary>
        void ShowScores(SceneObject? group, SceneObject[] images, SceneObject? other, SceneObject[] otherImages, int n)
        {
            group?.SetActive(true);
            bannerSongStatus?.SetActive(false);
            // Stopped before any image is set, or an earlier run could light images beyond the new
            // count.
            StopRoutine(_stars);
            if (SSSceneManager.CurrentScreen?.Name == nameof(Scenes.ResultUI))
            {
                // On the result screen all images start unlit and a routine lights them one after
                // another; elsewhere the final state is set at once.
                foreach (var i in images) Light(i, false);
                _stars = StartRoutine(LightInTurn(images, n));
            }
            else
                for (int k = 0; k < images.Length; k++) Light(images[k], n >= k + 1);
            foreach (var i in otherImages) i.SetActive(false);
            other?.SetActive(false);
            // Done last, so an object present in both arrays ends up visible.
            foreach (var i in images) i.SetActive(true);
        }

        static IEnumerator LightInTurn(SceneObject[] images, int n)
        {
            // Stops at the smaller of n and the number of images, so n = 5 with three images
            // lights three, and n = 0 ends without waiting.
            for (int k = 0; k < images.Length && k < n; k++)
            {
                Light(images[k], true);
                var clip = images[k].GetComponent<Animator>();
                clip?.SetTrigger("on");
                yield return new WaitForSeconds(0.25f);
            }
        }

        static void Light(SceneObject image, bool on)
        {
            // Lit means that the first child is shown; the image object itself stays on as the
            // unlit background. An image without children is left alone.
            if (image.Transform.ChildCount > 0) image.Transform.GetChild(0).SceneObject.SetActive(on);
        }

        public bool IsLit(SceneObject image) => image.ActiveSelf && image.Transform.ChildCount > 0 && image.Transform.GetChild(0).SceneObject.ActiveSelf;

        /// <summary>
        /// Switches off the images as well as their groups; ShowScores turns both back on when
        /// there is a score.
        /// </summary>
        public void HideStarsAndCrowns()
        {
            widgetShowStar?.SetActive(false);
            widgetShowCrow?.SetActive(false);
            foreach (var i in starImages) i.SetActive(false);
            foreach (var i in crownImages) i.SetActive(false);
        }
    }

    /// <summary>The older lock rule: (locked, premium).</summary>
    public static class OlderLockRule
    {
        /// <summary>
        /// Decides by early returns, so the order matters. With VIP, unbought PACK and LEVEL_REWARD
        /// songs stay locked, then -3 opens the song, and otherwise the level must be reached
        /// unless a box-locked song has a price or video unlock. Without VIP, the level or a
        /// purchase opens it when no box holds it.
        /// </summary>
        public static (bool Locked, bool Premium) Evaluate(ConfigSongDataItem song, int playerLevel, bool vip, bool bought, Func<ConfigSongDataItem, bool> isBought)
        {
            // The box holds a song only while its event is open with a box and the song is not
            // bought; isBought is not asked otherwise.
            bool boxLocked = song.IsSongEventOpenWithBox() && !isBought(song);
            if (vip)
            {
                if ((song.Types_S == SongTypes.PACK || song.Types_S == SongTypes.LEVEL_REWARD) && !bought) return (true, false);
                if (song.levelUnlock == -3) return (false, false);
                if ((song.priceRuby > 0 || song.UnlockWithVideo) && boxLocked) return (false, false);
                if (playerLevel >= song.levelUnlock && !boxLocked) return (false, false);
                return (true, false);
            }
            if ((playerLevel >= song.levelUnlock || bought) && !boxLocked)
                return song.levelUnlock >= 0 || bought ? (false, false) : (true, true);
            return (true, false);
        }
    }

    /// <summary>The older song row with the instrument icon, the premium look and the lock mark.</summary>
    public class SongItemViewB : SongItemView
    {
        public UISprite? iconCategory;
        public SceneObject? spritelock;
        public SceneObject? effectPremium, objFlash;
        public bool songisPlayed;

        public override void RefreshView()
        {
            // Runs first because isLock and the active state of the two buttons, both read below,
            // are set in there.
            base.RefreshView();
            if (model == null) return;
            if (lbSongTitle != null) lbSongTitle.Value = model.songName;
            songisPlayed = Profile?.GetPlayerData().song_data.ContainsKey(model.id) == true;
            if (iconCategory != null)
            {
                if (currentSongListTabCategory == SongListTabCategory.ALL)
                {
                    var name = IconName(model);
                    iconCategory.SceneObject.SetActive(true);
                    iconCategory.spriteName = name;
                    if (iconCategory.GetComponent<Image>() is { } img) img.Alpha = isLock ? 0.8f : 1f;
                    // Everything premium follows from the icon name, so a song whose category is
                    // not 1, 2 or 3 gets an empty name and the normal look.
                    bool premium = name.Contains("premium", StringComparison.Ordinal);
                    if (lbSongTitle != null) lbSongTitle.Color = premium ? premiumColor : Color.White;
                    SetButtonSprite(btnPlaySong, premium ? "btn_premium" : "btn_normal");
                    SetButtonSprite(btnBuySong, premium ? "btn_premium" : "btn_normal");
                    effectPremium?.SetActive(premium);
                    if (premium) objFlash?.SetActive(btnPlaySong?.SceneObject.ActiveSelf == true || btnBuySong?.SceneObject.ActiveSelf == true);
                }
                else iconCategory.SceneObject.SetActive(false);
            }
            if (bannerSongStatus != null)
            {
                if (model.typeSong != "NORMAL")
                {
                    if (bannerSongStatus.Transform.ChildCount >= 2 && widgetShowStar?.ActiveSelf != true && widgetShowCrow?.ActiveSelf != true)
                    {
                        // Child 0 is the HOT picture; any other type that is not NORMAL selects
                        // child 1. Nothing is switched while stars or crowns are shown.
                        bool hot = model.typeSong.ToUpperInvariant() == "HOT";
                        bannerSongStatus.Transform.GetChild(0).SceneObject.SetActive(hot);
                        bannerSongStatus.Transform.GetChild(1).SceneObject.SetActive(!hot);
                    }
                }
                else bannerSongStatus.SetActive(false);
            }
            spritelock?.SetActive(isLock);
        }

        static void SetButtonSprite(Button? b, string name)
        {
            if (b?.GetComponent<UISprite>() is { } s) s.spriteName = name;
        }

        public static string IconName(ConfigSongDataItem song)
        {
            // Only songs of type LEVEL count as normal, so a LEVEL song of category 1 gives
            // "piano-normal" and a COIN song of category 2 gives "band-premium".
            string kind = song.Types_S == SongTypes.LEVEL ? "normal" : "premium";
            return song.Category switch
            {
                1 => "piano-" + kind,
                2 => "band-" + kind,
                3 => "guitar-" + kind,
                _ => "",
            };
        }

        public override void RefreshItemView()
        {
            base.RefreshItemView();
            // The base call sets the scores after RefreshView has dealt with the banner, so the
            // banner is checked again once they are in place.
            if (widgetShowStar?.ActiveSelf == true || widgetShowCrow?.ActiveSelf == true) bannerSongStatus?.SetActive(false);
        }
    }

    /// <summary>The filter screen's song row: the instrument icon on the ALL category and the banner placed after
    /// the title's width.</summary>
    public class SongItemViewFillter : SongItemView
    {
        public UISprite? iconCategory;

        /// <summary>
        /// Empty on purpose of the enable path: enabling this row only subscribes it, and it is
        /// drawn when RefreshItemView is called by its owner or by a login or language message.
        /// </summary>
        public override void RefeshItemViewSub() { }

        public virtual string getCategoryImgName(int category) => category switch
        {
            1 => "piano-icon",
            2 => "band-icon",
            3 => "guitar-icon",
            _ => "",
        };

        public override void RefreshItemView()
        {
            base.RefreshItemView();
            if (model == null) return;
            if (iconCategory != null)
            {
                bool all = currentSongListTabCategory == SongListTabCategory.ALL;
                iconCategory.SceneObject.SetActive(all);
                if (all) iconCategory.spriteName = getCategoryImgName(model.Category);
            }
            if (bannerSongStatus == null) return;
            if (model.typeSong == "NORMAL") { bannerSongStatus.SetActive(false); return; }
            if (bannerSongStatus.Transform is not RectTransform rt) return;
            int w = TitleWidth(model.songName);
            // Places the banner 40 units past the title, with a limit: width 300 gives 340 and 610
            // gives 650, while 620 would give 660 and is set to 652. An unmeasured title (width 0)
            // uses 650.
            float x = w == 0 ? 650 : w + 40 > 650 ? 652 : w + 40;
            rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
        }

        /// <summary>The width of a song name in the title's font and size, worked out once per name for the run.</summary>
        int TitleWidth(string name)
        {
            // The cache key is the name alone, so rows sharing it need the same title font and
            // size; the first width measured serves them all.
            var cache = GlobalService.cacheSongNameLengh;
            if (cache.TryGetValue(name, out int w)) return w;
            w = lbSongTitle == null || string.IsNullOrEmpty(name) ? 0 : Advances(lbSongTitle, name);
            cache[name] = w;
            WidthsMeasured++;
            return w;
        }

        static int Advances(Text title, string name)
        {
            if (title.EffectiveFont is not { } font) return 0;
            float sum = 0;
            // Adds up the advance of each Unicode code point, so a character stored as a surrogate
            // pair counts once. The sum is rounded only at the end, which avoids adding up a
            // rounding error per character.
            foreach (var r in name.EnumerateRunes()) sum += font.Advance(r.Value, title.FontSize);
            return (int)MathF.Round(sum);
        }

        /// <summary>Song names measured in this run.</summary>
        public static int WidthsMeasured { get; private set; }
    }
}
