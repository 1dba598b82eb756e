/*
 * Fills a popup from the loaded player profile and switches it between a guest view and a
 * logged-in view. OnShow runs LoadInfo, which picks the view and writes the labels, the badge and
 * the experience bar. LoginFacebook only starts a login; its end arrives over the message bus,
 * where OnLoginCompleted reloads the popup and OnLoginFailed brings the login button back.
 * Meanwhile the active state of animWaiting marks the pending login, and LoadInfo reads it.
 */
using System;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Social;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Profile;

/// <summary>The player's identity and progress: picture, name, VIP badge, global place, crowns, stars, level and
/// experience. Opened from the level bar; its login waits for the friend sync or the failed login.</summary>
public sealed class ProfilePopup : SSController
{
    public const string TemplatePath = "templates/profile/profile_popup";
    public const string LoginSource = "Log in facebook in PROFILE";
    public const string Guest = "Guest";
    /// <summary>The table key of <see cref="Guest"/>, for the player's language.</summary>
    public const string GuestKey = "PROFILE_GUEST";

    public Avatar? avatar;
    public Text? lblName, lblLevel, lblExp;
    public Image? expBar;
    public Text? lblrank, lblCrown, lblStar;
    public SceneObject? btnFB, info, animWaiting, x2ExpObj, vipObject, unVipObject;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.ProductPurchased, _ => CheckVip());
        // the login's end shows here at once, whichever way it went
        this.Listen(MessageBusType.FinishSyncLevelRanking, _ => OnLoginCompleted());
        this.Listen(MessageBusType.FacebookLoginFailed, _ => OnLoginFailed());
    }

    public override void OnShow()
    {
        base.OnShow();
        // False means no profile is loaded: the popup closes, and the return keeps the dereference
        // of Service below from meeting null.
        if (!LoadInfo())
        {
            SSSceneManager.Close(this);
            return;
        }
        var p = ProfileLook.Service!.GetPlayerData();
        // A missing list compares as not true, so the marker is then hidden; null entries are
        // skipped.
        x2ExpObj?.SetActive(p.Gacha_user_data?.Any(g => g != null && g.type == "EXP") == true);
    }

    public void CheckVip()
    {
        bool vip = ProfileLook.Service?.GetVipPass() == true;
        vipObject?.SetActive(vip);
        unVipObject?.SetActive(!vip);
    }

    /// <summary>Fills the popup from the profile; false without one.</summary>
    public bool LoadInfo()
    {
        if (ProfileLook.Service is not { } service) return false;
        var p = service.GetPlayerData();
        CheckVip();
        if (ProfileLook.LoggedIn(service))
        {
            info?.SetActive(true);
            btnFB?.SetActive(false);
            ProfileLook.Set(lblName, p.FacebookName);
            if (vipObject != null)
            {
                // Only X moves. A name of 10 characters gives 13 * 10 + 60 = 190, while one of 3
                // counts as 4 and gives 112.
                var at = vipObject.Transform.LocalPosition;
                vipObject.Transform.LocalPosition = new Vector3(VipBadgeX(p.FacebookName), at.Y, at.Z);
            }
            if (avatar != null) avatar.DownloadFacebookAvatar(SocialPictures.AddressOf(p.FacebookId));
            // Rank returns the held place at once and may call back later with a fresh one; the
            // IsDestroyed test keeps a late answer off a destroyed popup.
            ProfileLook.Set(lblrank, ProfileLook.Rank(r => ProfileLook.Set(lblrank, r), () => !IsDestroyed));
        }
        else
        {
            // While a login is pending the button stays hidden, so a reload in between does not
            // offer a second login.
            btnFB?.SetActive(animWaiting?.ActiveSelf != true);
            ProfileLook.Set(lblrank, ProfileLook.NoRank);
            avatar?.SetDefaultAvatar();
            ProfileLook.Set(lblName, Localization.Get(GuestKey) ?? Guest);
        }
        ProfileLook.Set(lblCrown, ProfileLook.Dec(p.GetTotalCrown()));
        ProfileLook.Set(lblStar, ProfileLook.Dec(p.GetTotalStar()));
        ProfileLook.Set(lblLevel, ProfileLook.Dec(p.Level));
        // With 100 needed and 30 still missing, this yields "70/100" and a share of 0.7. Null,
        // when the level has no table row, leaves label and bar as they were.
        if (ProfileLook.Experience(p) is { } exp)
        {
            ProfileLook.Set(lblExp, exp.Label);
            setProgress(exp.Share);
        }
        return true;
    }

    /// <summary>The VIP badge sits after the name: 13 units a character, at least four, and 60 more.</summary>
    public static float VipBadgeX(string? name) => 13 * Math.Max(name?.Length ?? 0, 4) + 60;

    /// <summary>The bar's width is its parent's times the share, at the end of the frame.</summary>
    public void setProgress(float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        if (expBar?.SceneObject.RectTransform is not { } bar) return;
        StartRoutine(Resize(bar, share));
    }

    System.Collections.IEnumerator Resize(RectTransform bar, float share)
    {
        // The parent's width is read after this wait, so size changes made earlier in the frame
        // count. A width of 400 and a share of 0.25 give 100; the height is kept.
        yield return WaitForEndOfFrame.Instance;
        if (bar.Parent is not RectTransform parent) yield break;
        bar.SizeDelta = new Vector2(parent.Rect.Width * share, bar.SizeDelta.Y);
    }

    public void LoginFacebook()
    {
        GameAnalytics.Hub.LogFBLoginAll(LoginSource);
        // The waiting state is set before the login starts, so a failure announced during the call
        // can still be undone by OnLoginFailed.
        btnFB?.SetActive(false);
        animWaiting?.SetActive(true);
        GlobalService.LoginFacebook();
    }

    void OnLoginCompleted()
    {
        // The sync message alone is not enough: unless the profile counts as logged in, nothing
        // changes, the waiting animation included.
        if (ProfileLook.Service is not { } service || !ProfileLook.LoggedIn(service)) return;
        animWaiting?.SetActive(false);
        info?.SetActive(true);
        LoadInfo();
    }

    void OnLoginFailed()
    {
        animWaiting?.SetActive(false);
        btnFB?.SetActive(true);
    }

    public void OnBuyVip() => SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.VipPass);

    public void CloseThisPopUp() => SceneManager.CloseScene();

    public void OpenPopupLevelUp(object levels) => SceneManager.OpenPopup(Scenes.LevelUpPopUp, levels);
}
