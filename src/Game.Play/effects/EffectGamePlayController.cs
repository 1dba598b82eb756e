using System;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.PlayerData;
using Game.Sound;
using Game.Texts;
using Tessera;

namespace Game.Gameplay;

/// <summary>A set of effects by key ("perfect_mode", "cool_great_mode").</summary>
public class EffectGamePlayModel
{
    public string key = "";
    public List<EffectContent> prefabs = new();
}

/// <summary>The play's hit feedback: the grade of every tap in one of two styles (an A/B option), the
/// perfect streak and its coin bonus, and the star and crown icons when the star count changes.</summary>
public class EffectGamePlayController : Component
{
    public const string KEY_PERFECT = "perfect_mode";
    public const string KEY_COOL_GREAT = "cool_great_mode";
    /// <summary>Real seconds the three-star celebration stays.</summary>
    public const float ENDLESS_TIME = 3.7f;

    public List<EffectGamePlayModel> effectModel = new();
    /// <summary>Replacement sets for languages other than English.</summary>
    public List<EffectGamePlayModel> effectModelForLocalize = new();
    public StarCrownUIShow? starUI;
    public PerfectControl? perfectModeABCurr;
    public List<SceneObject> starList = new();
    public List<SceneObject> crownList = new();
    public Vector3 cacheStarLocation;
    public Transform? StarLocationControler;
    public Animator? animStarDisplay;
    public List<EffectContent> effectModeCool_Great = new();
    public List<EffectContent> effectModePerfect = new();
    public Transform? effectMovetoBonus;
    public EffectContent? effectCoinBonus;
    /// <summary>Coins paid at each streak level.</summary>
    public List<int> coinBonus = new() { 10, 25, 50, 100, 200 };
    /// <summary>Streak values of the levels.</summary>
    public List<int> perfectPointForBonus = new() { 50, 100, 200, 500, 1000 };
    /// <summary>The next streak level to reach.</summary>
    public int hieghtlessPerfect;
    /// <summary>The current streak value; -1 for none.</summary>
    public int cachePerfectContinuity = -1;
    /// <summary>The feedback style; -1 (the default style) until chosen.</summary>
    public int cacheABOption = -1;
    public ClipPlayer? endless;
    public SpriteRenderer? endlessSprr;
    /// <summary>Coins earned by streaks so far.</summary>
    public int totalBonus;

    protected override void Awake()
    {
        Subscribe(h => NoteHitPrecisionLogic.OnTileHit_PointerDown += h, h => NoteHitPrecisionLogic.OnTileHit_PointerDown -= h, (Action<TileBase, Vector3, HitPrecision>)OnTileGraded);
        Subscribe(h => PlayLayerServices.OlderEngineTappedNote += h, h => PlayLayerServices.OlderEngineTappedNote -= h, (Action<int>)OnTapped);
        Subscribe(h => PlayLayerServices.OlderEngineMiss += h, h => PlayLayerServices.OlderEngineMiss -= h, (Action)OnMiss);
        Subscribe(h => GamePlayLoseLogic.OnGameLose += h, h => GamePlayLoseLogic.OnGameLose -= h, (Action)OnMiss);
        this.Listen(MessageBusType.ActionPhaseBG, OnStarMessage);
    }

    protected override void OnEnable()
    {
        ChooseStyle();
        hieghtlessPerfect = 0;
        cachePerfectContinuity = -1;
        GlobalService.HightlessPerfect = 0;
        GlobalService.CoinBonusPerfectStreak = 0;
    }

    void ChooseStyle()
    {
        if (ConfigManager.Instance.GameConfigsFrb.globalConfig.turnOnGoogleFeature
            && Localization.language != "English" && effectModelForLocalize.Count > 0)
            effectModel = effectModelForLocalize;
        cacheABOption = AbTestServices.GetOptionAb(ABName.AB_IMPROVE_PROGESSIVE);
        // The streak style pays coins: not in a challenge or an online play.
        if (cacheABOption == 1 && (GlobalService.IsChallengeMode() || GlobalService.PlayMode == GAME_PLAY_MODE.ONLINE)) cacheABOption = 0;
        if (cacheABOption < 0)
        {
            if (StarLocationControler != null) cacheStarLocation = StarLocationControler.LocalPosition;
            return;
        }
        effectModePerfect = Prefabs(KEY_PERFECT) ?? effectModePerfect;
        effectModeCool_Great = Prefabs(KEY_COOL_GREAT) ?? effectModeCool_Great;
    }

    List<EffectContent>? Prefabs(string key)
    {
        for (int i = 0; i < effectModel.Count; i++)
            if (effectModel[i] != null && effectModel[i].key == key) return effectModel[i].prefabs;
        return null;
    }

    /// <summary>The feedback mode of a judge's grade: 3 PERFECT, 2 GREAT, 1 COOL, 0 none.</summary>
    public static int ModeOf(HitPrecision grade) => grade switch
    {
        HitPrecision.PERFECT => 3,
        HitPrecision.GREAT => 2,
        HitPrecision.COOL => 1,
        _ => 0,
    };

    public void OnTileGraded(TileBase tile, Vector3 position, HitPrecision grade) => OnTapped(ModeOf(grade));

    /// <summary>A graded tap in feedback mode <paramref name="m"/>.</summary>
    public void OnTapped(int m)
    {
        if (cacheABOption < 0)
        {
            perfectModeABCurr?.ShowStatus(m);
            return;
        }
        HideAll(effectModePerfect);
        HideAll(effectModeCool_Great);
        if (m == 3)
        {
            if (cacheABOption == 1)
            {
                cachePerfectContinuity += 1;
                Show(effectModePerfect, 0, cachePerfectContinuity);
                CheckStreakBonus();
                if (GlobalService.HightlessPerfect < cachePerfectContinuity) GlobalService.HightlessPerfect = cachePerfectContinuity;
            }
            else Show(effectModePerfect, 0, 0);
        }
        else if (m is 1 or 2)
        {
            Show(effectModeCool_Great, m - 1, 0);
            cachePerfectContinuity = -1;
        }
    }

    /// <summary>Shows and hides every feedback piece once while the level loads, so that the first PERFECT, GREAT
    /// or COOL of a play pays no first-use cost; nothing stays shown.</summary>
    public void WarmEffects()
    {
        foreach (var list in new[] { effectModePerfect, effectModeCool_Great })
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not { } e) continue;
                e.OnShowEffect(0);
                e.OnHideEffect();
            }
    }

    static void HideAll(List<EffectContent> list)
    {
        for (int i = 0; i < list.Count; i++) list[i]?.OnHideEffect();
    }

    static void Show(List<EffectContent> list, int index, int value)
    {
        if (index < list.Count) list[index]?.OnShowEffect(value);
    }

    /// <summary>A miss or a lose ends the streak.</summary>
    public void OnMiss() => cachePerfectContinuity = -1;

    /// <summary>Pays the next streak level when the streak has just reached its value; levels are paid in order.</summary>
    public void CheckStreakBonus()
    {
        int levels = Math.Min(coinBonus.Count, perfectPointForBonus.Count);
        if (hieghtlessPerfect >= levels || cachePerfectContinuity != perfectPointForBonus[hieghtlessPerfect]) return;
        totalBonus += coinBonus[hieghtlessPerfect];
        GlobalService.CoinBonusPerfectStreak = totalBonus;
        FlyCoinToCounter();
        hieghtlessPerfect += 1;
    }

    void FlyCoinToCounter()
    {
        var icon = effectMovetoBonus;
        if (icon == null || effectCoinBonus == null)
        {
            effectCoinBonus?.OnShowEffect(totalBonus);
            return;
        }
        var home = icon.LocalPosition;
        var to = effectCoinBonus.GetTransform().LocalPosition;
        int shown = totalBonus;
        icon.SceneObject.SetActive(true);
        Tween.Kill(icon);
        // A negative jump power bends the arc downwards.
        icon.TweenLocalJump(new Vector3(to.X, to.Y, home.Z), -2f, 1, 1f).SetRealTime().OnComplete(() =>
        {
            if (icon.SceneObject.IsDestroyed) return;
            effectCoinBonus?.OnShowEffect(shown);
            icon.SceneObject.SetActive(false);
            icon.LocalPosition = home;
        });
    }

    void OnStarMessage(Message message)
    {
        if (message.data is int s) OnStarCount(s);
    }

    /// <summary>The star count changed to <paramref name="s"/>.</summary>
    public void OnStarCount(int s)
    {
        if (GlobalService.IsChallengeMode() || GlobalService.PlayMode == GAME_PLAY_MODE.ONLINE || s <= 0) return;
        if (s == 3 && endless != null)
        {
            var pic = endlessSprr;
            if (pic != null) pic.Enabled = true;
            endless.Play();
            Tween.DelayedCall(ENDLESS_TIME, () => { if (pic != null && !pic.IsDestroyed) pic.Enabled = false; });
        }
        if (cacheABOption < 0)
        {
            bool stars = s <= 3;
            int shown = stars ? s : s - 3;
            for (int i = 0; i < starList.Count; i++) starList[i]?.SetActive(stars && i < shown);
            for (int i = 0; i < crownList.Count; i++) crownList[i]?.SetActive(!stars && i < shown);
            if (StarLocationControler != null)
            {
                float dx = s is 2 or 5 ? 0.7f : s is 1 or 4 ? 1.4f : 0f;
                StarLocationControler.LocalPosition = cacheStarLocation + new Vector3(dx, 0, 0);
            }
            animStarDisplay?.SetTrigger("Jump");
        }
        else
        {
            starUI?.Show(s);
            AudioEffectManager.Instance?.PlayStarCrownShow();
        }
    }
}
