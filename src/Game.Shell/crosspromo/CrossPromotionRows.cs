using System;
using System.Collections.Generic;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Framework;
using Game.Messaging;
using Game.Songs;
using Game.Texts;
using Tessera;

namespace Game.CrossPromo;

/// <summary>What every cross-promotion row does alike: open its app's link on a tap (web addresses only), log the
/// tap and remember the link, and log one impression each time the row comes into view.</summary>
public abstract class CrossPromotionRow : ItemInSongList
{
    public Image? img;
    public string link = "", customEvent = "", customEventImp = "";
    public bool inited, viewInScene;
    /// <summary>The row's own drawing; a row without one is never counted as seen.</summary>
    public Graphic? rdr;

    string _picture = "";

    protected override void Awake()
    {
        base.Awake();
        rdr ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        viewInScene = false;
    }

    protected override void Update()
    {
        base.Update();
        if (!viewInScene && inited && IsInCamera())
        {
            viewInScene = true;
            if (customEventImp.Length > 0) GameAnalytics.Hub.LogEvent(customEventImp);
        }
        else if (viewInScene && !IsInCamera()) viewInScene = false;
    }

    public virtual void OnClickPlay()
    {
        // configuration links are opened only as web addresses
        if (!Browser.OpenUrl(link)) FileLog.Warn("crosspromo", "the app's link was not opened");
        if (customEvent.Length > 0) GameAnalytics.Hub.LogEvent(customEvent);
        CrossPromotionsManager.RecordClick(link);
    }

    /// <summary>Shows the picture at <paramref name="url"/> once it is in; a picture that fails leaves the widget.</summary>
    public void DownloadIMG(string url)
    {
        var address = _picture = CrossPromotionsManager.PictureAddress(url);
        ResourceLoaderManager.DownloadSpriteDefault(address, sprite =>
        {
            // a row that moved on to another app while this picture came keeps the newer one
            if (IsDestroyed || img == null || img.IsDestroyed || address != _picture) return;
            img.Sprite = sprite;
            PictureArrived(img);
        }, false);
    }

    protected virtual void PictureArrived(Image widget) { }

    /// <summary>The row is drawn and some of it lies on screen, inside every mask above it.</summary>
    public bool IsInCamera()
    {
        if (rdr == null || rdr.IsDestroyed || !rdr.IsActiveAndEnabled) return false;
        if (rdr.RectTransform is not { } rt) return false;
        if (CanvasGroup.GetAlpha(rdr.SceneObject) <= 0f) return false;
        var shown = RectTransformUtility.GetScreenRect(rt);
        if (shown.Width <= 0 || shown.Height <= 0 || !shown.Overlaps(new Rect(0, 0, Screen.Width, Screen.Height))) return false;
        for (var t = rt.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Mask>() is { IsActiveAndEnabled: true } && t is RectTransform clip
                && !shown.Overlaps(RectTransformUtility.GetScreenRect(clip)))
                return false;
        return true;
    }

    /// <summary>Splits an entry into its fields.</summary>
    protected static string[] Fields(string? entry) => (entry ?? "").Split(CrossPromotionsManager.FieldSeparator);

    /// <summary>Takes the list-row fields of an entry; false (and nothing changed) for fewer than six fields.
    /// <paramref name="titleKey"/> is the localisation key of the title.</summary>
    protected bool InitListRow(string entry, out string titleKey)
    {
        titleKey = "";
        var f = Fields(entry);
        if (f.Length < 6) return false;
        DownloadIMG(f[1]);
        link = f[2];
        customEvent = f[4];
        titleKey = f[5];
        if (f.Length > 7) customEventImp = f[7];
        inited = true;
        return true;
    }

    /// <summary>Shows an entry of <paramref name="list"/> at a random index through <paramref name="init"/>;
    /// false when the list is empty.</summary>
    protected static bool PickFrom(List<string>? list, Func<string, bool> init)
    {
        if (list is not { Count: > 0 }) return false;
        init(list[GameRandom.Of(GameRandom.CrossPromotion).Next(list.Count)]);
        return true;
    }

    protected static void ShowTitle(Text? label, string key)
    {
        if (label != null && key.Length > 0) label.Value = Localization.Get(key, false, false) ?? key;
    }

    /// <summary>Takes the banner fields of an entry; false (and nothing changed) for fewer than five fields.</summary>
    protected bool InitBanner(string entry)
    {
        var f = Fields(entry);
        if (f.Length < 5) return false;
        DownloadIMG(f[0]);
        link = f[2];
        customEvent = f[4];
        if (f.Length > 6) customEventImp = f[6];
        inited = true;
        return true;
    }
}

/// <summary>A banner of the more-games popup: the app's banner picture; a tap opens the app.</summary>
public class ItemCrossPromotion : CrossPromotionRow
{
    public virtual bool Init(string entry) => InitBanner(entry);

    protected override void PictureArrived(Image widget) => widget.Color = Color.White;
}

/// <summary>The banner row of the current screens; its list twin below shows one app as a song-list row.</summary>
public class ItemCrossPromotion_UI : CrossPromotionRow
{
    public virtual bool Init(string entry, ScrollView? scroll)
    {
        _ = scroll;
        return InitBanner(entry);
    }
}

/// <summary>The song list's cross-promotion row (also the settings screen's): one app the player has not
/// followed yet, by its icon and localised title, picked afresh each time the row becomes active and after each
/// tap.</summary>
public class ItemCrossPromotionSongList_UI : ItemCrossPromotion_UI
{
    public Text? lblTitle;
    public string locallizeTitle = "";

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.LanguageChanged, OnLanguageChanged);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RanCross();
    }

    /// <summary>Takes the list fields of an entry; false (and nothing changed) for fewer than six fields.</summary>
    public override bool Init(string entry, ScrollView? scroll)
    {
        _ = scroll;
        if (!InitListRow(entry, out var key)) return false;
        locallizeTitle = key;
        ShowTitle(lblTitle, key);
        return true;
    }

    /// <summary>Shows a random app still offered; false when there is none.</summary>
    public bool RanCross() => PickFrom(CrossPromotionsManager.Current?.GetNewDataCross(), e => Init(e, null));

    /// <summary>Shows a random app of the whole list, followed or not.</summary>
    public bool RanAllCross() => PickFrom(CrossPromotionsManager.Current?.GetAllData(), e => Init(e, null));

    public void ReLoadCross() => RanCross();

    public override void OnClickPlay()
    {
        base.OnClickPlay();
        ReLoadCross();
    }

    public void OnLanguageChanged(Message message)
    {
        _ = message;
        ShowTitle(lblTitle, locallizeTitle);
    }
}

/// <summary>The older song list's cross-promotion row: one app not followed yet, by its icon and title, picked
/// when the list fills the row and after each tap.</summary>
public class ItemCrossPromotionSongList : ItemCrossPromotion
{
    public Text? lblTitle;
    public string locallizeTitle = "";

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.LanguageChanged, OnLanguageChanged);
    }

    /// <summary>Takes the list fields of an entry; false (and nothing changed) for fewer than six fields.</summary>
    public override bool Init(string entry)
    {
        if (!InitListRow(entry, out var key)) return false;
        locallizeTitle = key;
        ShowTitle(lblTitle, key);
        return true;
    }

    public bool RanCross() => PickFrom(CrossPromotionsManager.Current?.GetNewDataCross(), Init);

    public bool RanAllCross() => PickFrom(CrossPromotionsManager.Current?.GetAllData(), Init);

    public void ReLoadCross() => RanCross();

    public override void OnClickPlay()
    {
        base.OnClickPlay();
        ReLoadCross();
    }

    public void OnLanguageChanged(Message message)
    {
        _ = message;
        ShowTitle(lblTitle, locallizeTitle);
    }
}
