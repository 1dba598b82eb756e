/*
 * Handles one chest's tap and plays its animations, while GachaController decides when it may open
 * and what it holds. A tap passes the chest to openTreasureChest, whose handler draws the reward
 * and calls RewardCheckActive; later the controller calls ShowAllReward on the chests not picked
 * and ResetCheckForOpen on each for the next cycle. The animations share one routine slot, so
 * starting one cuts off the one before.
 */
using System;
using System.Collections;
using Brivelo.Keymoors;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.PlayerData;
using Tessera;

namespace Game.Chests;

/// <summary>One chest of the chest screen: its tap, and the reset, opening and missed-reward animations.</summary>
public sealed class TreasureChestItem : Component
{
    public Action<TreasureChestItem>? openTreasureChest;
    public SceneObject? freeObj;
    public SceneObject? effectIdle;
    public SceneObject? effectOpen;
    public SceneObject? btnOpenObj;
    public SceneObject? chestIdle;
    public SceneObject? chestOpen;
    public SceneObject? loadingAnm;
    public Image? itemOpen;
    public Image? itemCheck;
    public Animator? anmtor;
    public bool canOpen;
    public bool isPick;

    Routine? _anim;

    /// <summary>The chest's tap: opens it with the free chest or a key, else offers keys in the shop.</summary>
    public void TreasureChestOpen()
    {
        var profile = PlayerDataService.Instance;
        bool free = GachaService.Instance?.CanOpenChestWithFreeKey() == true;
        if (free || (profile?.GetGachaKey() ?? 0) >= 1)
        {
            // A locked chest ignores the tap, and the shop opens only for want of a free chest or
            // key, not because an animation is running.
            if (openTreasureChest != null && canOpen)
            {
                openTreasureChest(this);
                // Tells the controller's reveal to leave this chest out of the missed rewards. If
                // the draw found nothing, the reset that follows clears the mark again.
                isPick = true;
            }
        }
        else SceneManager.OpenPopup(ProjectConstants.Scenes.ShopPopup, Brivelo.Utils.ShopItemType.Key);
    }

    public void CanOpen(bool can)
    {
        canOpen = can;
        btnOpenObj?.SetActive(can);
        // Unlocking leaves the effects alone, because Reset turns the idle effect on by itself.
        if (!can)
        {
            effectIdle?.SetActive(false);
            effectOpen?.SetActive(false);
        }
    }

    public void ResetCheckForOpen()
    {
        isPick = false;
        Play(Reset());
    }

    public void RewardCheckActive(Action? onFinished, ConfigGachaModel? reward) => Play(Opening(onFinished, reward));

    public void ShowAllReward(string? imageName) => Play(Reveal(imageName));

    /// <summary>
    /// Stopping the previous animation keeps its late steps from undoing the new one, such as a
    /// reset lighting the idle effect on an opening chest.
    /// </summary>
    void Play(IEnumerator body)
    {
        StopRoutine(_anim);
        _anim = StartRoutine(body);
    }

    IEnumerator Reset()
    {
        freeObj?.SetActive(GachaService.Instance?.CanOpenChestWithFreeKey() == true);
        yield return WaitForEndOfFrame.Instance;
        effectIdle?.SetActive(false);
        effectOpen?.SetActive(false);
        itemOpen?.SceneObject.SetActive(false);
        itemCheck?.SceneObject.SetActive(false);
        chestOpen?.SetActive(false);
        chestIdle?.SetActive(true);
        loadingAnm?.SetActive(true);
        anmtor?.SetTrigger("reset");
        yield return new WaitForSeconds(1.2f);
        effectIdle?.SetActive(true);
        loadingAnm?.SetActive(false);
    }

    IEnumerator Opening(Action? onFinished, ConfigGachaModel? reward)
    {
        yield return WaitForEndOfFrame.Instance;
        effectIdle?.SetActive(false);
        anmtor?.SetTrigger("open");
        yield return new WaitForSeconds(0.85f);
        // Invoked after the lid animation has had 0.85 seconds, so the reward dialog appears
        // together with the open chest and not before it.
        onFinished?.Invoke();
        chestOpen?.SetActive(true);
        if (reward != null && itemOpen != null) itemOpen.Sprite = GachaController.instance?.GetIconReward(reward.imageid);
        itemOpen?.SceneObject.SetActive(true);
        chestIdle?.SetActive(false);
    }

    IEnumerator Reveal(string? imageName)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(0.5f);
        // A chest already standing open shows its own reward, so it gets no missed picture; a
        // missing chestOpen counts as closed.
        if (chestOpen == null || !chestOpen.ActiveSelf)
        {
            if (imageName != null && itemCheck != null)
            {
                itemCheck.Sprite = GachaController.instance?.GetIconReward(imageName);
                itemCheck.SceneObject.SetActive(true);
            }
            anmtor?.SetTrigger("show");
        }
        yield return new WaitForSeconds(2f);
    }
}
