using System;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Navigation;
using Game.Songs;
using Game.Texts;
using Tessera;

namespace Game.Purchases;

/// <summary>Thanks the player for a song just bought and plays it at once; opening it also ends the
/// buy-a-premium-song tutorial.</summary>
public sealed class SongpurchasedPopup : SSController
{
    public const string TUTORIAL_BUY_PREMIUM_SONG = "TUTORIAL_BUY_PREMIUM_SONG";
    /// <summary>The table keys of the popup's own headline and lines, shown where no song's text replaces them.</summary>
    public const string HeadlineKey = "SONG_PURCHASED_HEADLINE", Line1Key = "SONG_PURCHASED_LINE1", Line2Key = "SONG_PURCHASED_LINE2";

    public TextBri? lbl1;
    public TextBri? lbl2;
    public TextBri? lbl3;
    public ConfigSongDataItem? model;
    /// <summary>True until the play button has started a play: a second tap does nothing.</summary>
    public bool ShouldProcessSongItemClick = true;

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        ShouldProcessSongItemClick = true;
        model = data as ConfigSongDataItem;
        // the popup's own lines in the player's language, for the ones no song's text replaces
        foreach (var (label, key) in new[] { (lbl1, HeadlineKey), (lbl2, Line1Key), (lbl3, Line2Key) })
            if (label != null && Localization.Get(key) is { } line) label.Value = line;
        if (model != null)
        {
            if (lbl1 != null) lbl1.Value = Headline(Localization.Get("317") ?? "317", model.songName ?? "");
            if (SplitSubline(Localization.Get("318") ?? "318") is { } parts)
            {
                if (lbl2 != null) lbl2.Value = parts.First;
                if (lbl3 != null) lbl3.Value = parts.Second;
            }
        }
        // the tutorial is over once a song is bought, whichever way this popup was reached
        Prefs.SetInt(TUTORIAL_BUY_PREMIUM_SONG, 0);
        Prefs.Save();
    }

    /// <summary>The headline: every "-" of the text stands for the song's name in bold.</summary>
    public static string Headline(string text, string songName) => text.Replace("-", "<b>" + songName + "</b>", StringComparison.Ordinal);

    /// <summary>The two lines under the headline, split at "-"; null when the text has no "-" (the popup's own
    /// lines stay).</summary>
    public static (string First, string Second)? SplitSubline(string text)
    {
        var parts = text.Split('-');
        return parts.Length >= 2 ? (parts[0], parts[1]) : null;
    }

    public override void OnKeyBack()
    {
        if (SSSceneManager.M_IsBusy || SceneManager.GetIsLoadingShield()) return;
        OnClose();
    }

    /// <summary>The close button.</summary>
    public void Clocse() => OnClose();

    public override void OnClose() => SSSceneManager.Close(this);

    /// <summary>The play button: the lives gate, then one ordinary play of the song.</summary>
    public void ClickPlay()
    {
        if (model == null)
        {
            OnClose();
            return;
        }
        if (!ShouldProcessSongItemClick) return;
        if (SongPlayStart.StartOrdinary(model)) ShouldProcessSongItemClick = false;
    }
}
