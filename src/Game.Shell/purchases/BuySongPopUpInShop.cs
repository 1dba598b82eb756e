/*
 * Holds the song handed to OnSet and offers two ways on: PlaySongNow starts it once storage
 * permission is granted, LaterPlay closes the popup and announces the purchase effect.
 */
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Game.Navigation;
using Game.Songs;
using Game.Texts;
using Game.Widgets;
using Tessera;

namespace Game.Purchases;

/// <summary>The older shop's word after a song bought there: play it now, or later, when the song list plays its
/// purchase effect.</summary>
public sealed class BuySongPopUpInShop : SSController
{
    public const string Scene = "BuySongPopUpInShop";
    public const string TemplatePath = "templates/purchases/buy_song_in_shop";

    public ConfigSongDataItem? model;
    public UILabel? lbSongName;

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        // Data of another type gives null: the label keeps its text and PlaySongNow does nothing.
        model = data as ConfigSongDataItem;
        if (model != null && lbSongName != null)
            lbSongName.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("373") ?? "{0}", model.songName);
    }

    public void PlaySongNow()
    {
        if (model is not { } song) return;
        // The callback captures the local song, so a later OnSet cannot change which one plays.
        StoragePermission.RunWhenGranted(() => SongPlayStart.StartOrdinary(song));
    }

    public void LaterPlay()
    {
        SSSceneManager.Close(this);
        MessageBus.Annouce(new Message(MessageBusType.PlayEffectShopBuySong));
    }

    /// <summary>
    /// Leaving by the back key counts as "later", so the effect is still announced.
    /// </summary>
    public override void OnKeyBack() => LaterPlay();
}
