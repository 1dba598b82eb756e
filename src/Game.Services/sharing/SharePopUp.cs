using System;
using Game.Assets;
using Game.Navigation;
using Tessera;

namespace Game.Sharing;

/// <summary>The shared-image popup (<c>ShowImageShare</c>): the card the share server drew, a button that posts it
/// through the social network's share dialog, and a close. Posting closes it at once; however it closes, the card
/// leaves the image cache and the share is over.</summary>
public sealed class SharePopUp : SSController
{
    public const string TemplatePath = "templates/social/share_popup";

    /// <summary>Shows the card.</summary>
    public Image? texture;
    /// <summary>The share server's answer being shown.</summary>
    public IResultShareRequest? r;

    bool _closing;

    public override void OnSet(object? data)
    {
        if (data is not IResultShareRequest reply) return;
        r = reply;
        _closing = false;
        if (texture != null) texture.Sprite = reply.texture != null ? Sprite.Create(reply.texture) : null;
    }

    /// <summary>The post button: the share dialog, then the popup closes.</summary>
    public void ShareFB()
    {
        if (_closing || r == null) return;
        SocialPost.Instance?.FBShare(r);
        Close();
    }

    /// <summary>The close button.</summary>
    public void ClosePopUpShare()
    {
        if (!_closing) Close();
    }

    public override void OnKeyBack() => ClosePopUpShare();

    void Close()
    {
        _closing = true;
        SSSceneManager.Close(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RemoveTexture();
    }

    /// <summary>Lets the card go: off the widget, out of the image cache and the reply, and the share ends.</summary>
    public void RemoveTexture()
    {
        if (texture != null) texture.Sprite = null;
        var reply = r;
        if (reply == null) return;
        ResourceLoaderManager.RemoveTexture(reply.image);
        reply.texture = null;
        if (SocialPost.HasInstance) SocialPost.Instance?.CardReleased(reply);
        r = null;
        // the card is the largest thing a share leaves behind
        GC.Collect(0, GCCollectionMode.Optimized, blocking: false);
    }
}
