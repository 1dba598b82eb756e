using System;
using Game.Assets;
using Game.PlayerData;
using Platform.Social;
using Tessera;

namespace Game.Social;

/// <summary>Where a player's picture is: the social network's picture host (a setting), the social id (escaped,
/// so an id can only name a picture) and "/picture?type=normal". Every avatar of the game asks here.</summary>
public static class SocialPictures
{
    /// <summary>The picture address of <paramref name="socialId"/>; empty for an empty id or no picture host.</summary>
    public static string AddressOf(string? socialId)
    {
        var host = Engine.Services.Find<SocialSettings>()?.PictureHost ?? "";
        if (string.IsNullOrEmpty(socialId) || host.Length == 0) return "";
        return host.TrimEnd('/') + "/" + Uri.EscapeDataString(socialId) + "/picture?type=normal";
    }
}

/// <summary>A player's picture in an image, the default picture until theirs has downloaded (the loader fetches
/// an address once and keeps the picture in memory).</summary>
public sealed class Avatar : Component
{
    public Image? imgAvatar;
    public Sprite? defaultAvatar;

    /// <summary>Shows the picture at <paramref name="address"/> once it arrives, then runs <paramref name="done"/>;
    /// a picture that fails, or that arrives after the avatar went, changes nothing.</summary>
    public void DownloadFacebookAvatar(string? address, Action? done = null)
    {
        ResourceLoaderManager.DownloadSprite(address, sprite =>
        {
            if (IsDestroyed || imgAvatar == null || imgAvatar.IsDestroyed) return;
            imgAvatar.Sprite = sprite;
            // switched off and on so the image redraws with its new picture
            SceneObject.SetActive(false);
            SceneObject.SetActive(true);
            done?.Invoke();
        });
    }

    public void SetDefaultAvatar()
    {
        if (imgAvatar != null) imgAvatar.Sprite = defaultAvatar;
    }

    public void OnClickAvatar() { }
}

/// <summary>The player's own picture, loaded each time the object becomes active.</summary>
public sealed class AvatarDowloader : Component
{
    public Image? avatar;
    public bool needDowload = true;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!PlayerDataService.HasInstance || PlayerDataService.Instance is not { } service) return;
        ResourceLoaderManager.DownloadSprite(SocialPictures.AddressOf(service.GetPlayerData().FacebookId), sprite =>
        {
            if (!IsDestroyed && avatar is { IsDestroyed: false }) avatar.Sprite = sprite;
        });
    }
}
