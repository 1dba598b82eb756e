using System;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Tessera;

namespace Game.Profile;

/// <summary>The choice between the profile saved in the cloud from another install and this install's own: the
/// cloud copy's name, level, crowns, coins and diamonds, its use at once, or a confirmed keep of the local one. A
/// choice is passed back once, and the popup closes half a second later.</summary>
public sealed class ConflictDataPopUp : SSController
{
    public const string TemplatePath = "templates/profile/conflict_popup";
    public const string Scene = nameof(Game.Framework.ProjectConstants.Scenes.ConflictDataPopUp);
    public const float CloseDelay = 0.5f;

    public Image? avatar;
    public Text? userName, level, crown, coin, ruby;
    public ConflictDataHandle? dataServer;
    /// <summary>Slides the keep-local confirmation in (forward) and out (backward).</summary>
    public Transform? tweenShow;
    /// <summary>The confirmation's local places out of sight and in.</summary>
    public System.Numerics.Vector3 hiddenAt, shownAt;
    public SceneObject? blur, confirmNo;
    public bool isComplete;

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        isComplete = false;
        blur?.SetActive(false);
        // without the cloud copy there is nothing to choose: the local profile stays and nothing is uploaded
        if (data is not ConflictDataHandle { data: not null } handle)
        {
            dataServer = null;
            SSSceneManager.Close(this);
            return;
        }
        dataServer = handle;
        InitData();
    }

    public void InitData()
    {
        if (dataServer?.data is not { } cloud) return;
        ProfileLook.Set(userName, cloud.FacebookName);
        ProfileLook.Set(level, ProfileLook.Dec(cloud.Level));
        ProfileLook.Set(crown, ProfileLook.Dec(cloud.GetTotalCrown()));
        ProfileLook.Set(coin, ProfileLook.Dec(cloud.Coin));
        ProfileLook.Set(ruby, ProfileLook.Dec(cloud.Ruby));
        ProfileLook.Picture(cloud.FacebookId, avatar, () => !IsDestroyed);
    }

    /// <summary>Use the cloud copy.</summary>
    public void OnYesBtnTap() => Choose(true);

    /// <summary>Keep the local copy: first the confirmation.</summary>
    public void OnNoBtnTap()
    {
        if (isComplete) return;
        blur?.SetActive(true);
        confirmNo?.SetActive(true);
        Slide(true);
    }

    /// <summary>Back from the confirmation to the first panel.</summary>
    public void OnReturnConflictData()
    {
        blur?.SetActive(false);
        Slide(false);
    }

    /// <summary>The confirmation's keep.</summary>
    public void OnUsingLocaldata()
    {
        if (isComplete) return;
        OnReturnConflictData();
        Choose(false);
    }

    void Choose(bool cloud)
    {
        if (isComplete || dataServer?.callbackResult is not { } answer) return;
        isComplete = true;
        try { answer(cloud); }
        catch (Exception e) { Log.Exception(e, "conflict choice"); }
        StartRoutine(CloseLater());
    }

    System.Collections.IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(CloseDelay);
        CloseSync();
    }

    public void CloseSync()
    {
        confirmNo?.SetActive(false);
        SSSceneManager.Close(this);
        MessageBus.Annouce(new Message(MessageBusType.OnConflictDataPopupClosed));
    }

    void Slide(bool forward)
    {
        if (tweenShow == null) return;
        Tween.Kill(tweenShow);
        tweenShow.TweenLocalMove(forward ? shownAt : hiddenAt, 0.25f).SetTarget(tweenShow);
    }

    /// <summary>The back key only leaves the confirmation: the popup itself waits for a choice.</summary>
    public override void OnKeyBack()
    {
        if (blur?.ActiveSelf == true) OnReturnConflictData();
    }

}
