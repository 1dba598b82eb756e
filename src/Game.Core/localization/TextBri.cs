using System;
using System.Collections.Generic;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Messaging;
using Tessera;

namespace Game.Texts;

/// <summary>
/// The game's text on every screen: takes the app font, and in the languages whose font has no bold face draws
/// bold-styled text with the start-up's bold font in normal style.
/// </summary>
public class TextBri : Text
{
    /// <summary>Lower-cased languages in which bold text is drawn with the bold font in normal style.</summary>
    public static readonly HashSet<string> LocalizeSetToNormal = new(StringComparer.Ordinal)
    {
        "japanese", "korean", "chinese (simplified)", "chinese (traditional)",
    };

    /// <summary>The app font of the last font set-up; null until it has run.</summary>
    public static Font? currentFont => GameSettingInitial.AppFont;

    /// <summary>The style a text had when it was made.</summary>
    public sealed record SavedStyle(FontStyle style);

    SavedStyle? savedStyle;

    /// <summary>Whether bold substitution applies to this text now.</summary>
    public bool isSetToFontBold =>
        GameSettingInitial.GetInstance(false) is { defaultBoldFont: not null }
        && FontStyle == FontStyle.Bold
        && LocalizeSetToNormal.Contains(Localization.language.ToLowerInvariant());

    /// <summary>The text; writing a destroyed text does nothing, null is stored as empty.</summary>
    public string text
    {
        get => Value;
        set { if (!IsDestroyed) Value = value ?? ""; }
    }

    protected override void Awake()
    {
        savedStyle = new SavedStyle(FontStyle);
        if (isSetToFontBold) SubstituteBold();
        else if (currentFont != null && Font != currentFont) Font = currentFont;
        base.Awake();
        // made as the text wakes: a copy of a text made from a template does not keep its original's handler
        Action<Message> handler = OnLanguageChanged;
        // a label does not bring the bus up on its own
        Subscribe(() => { if (MessageBus.HasInstance) MessageBus.Subscribe(MessageBusType.LanguageChanged, handler); },
            () => MessageBus.Unsubscribe(MessageBusType.LanguageChanged, handler));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        OnLanguageChanged(null);
    }

    /// <summary>The language changed (the payload is not read).</summary>
    public void OnLanguageChanged(Message? obj)
    {
        _ = obj;
        if (isSetToFontBold) { SubstituteBold(); return; }
        if (LocalizeSetToNormal.Contains(Localization.language.ToLowerInvariant())) return;
        if (savedStyle != null) FontStyle = savedStyle.style;
    }

    /// <summary>Receiver of the "OnChangeFont" broadcast.</summary>
    public void OnChangeFont(Font? newFont)
    {
        if (isSetToFontBold)
        {
            SubstituteBold();
            LogV2.Log("font", "apply font bold: " + GameSettingInitial.GetInstance(false)?.defaultBoldFont);
        }
        else if (newFont != null) Font = newFont;
    }

    void SubstituteBold()
    {
        Font = GameSettingInitial.GetInstance(false)!.defaultBoldFont;
        FontStyle = FontStyle.Normal;
        Invalidate();
    }
}

/// <summary>Fills a text from the localisation table by key, and again on every language change and
/// activation.</summary>
public class NewUILocalize : Component
{
    public string key = "";
    public bool isBold;
    public bool toUpper;
    /// <summary>The text filled (the one on this object when not set).</summary>
    public Text? lbl;

    bool mStarted;

    /// <summary>Writes the text; null or empty is ignored.</summary>
    public string value
    {
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            lbl ??= GetComponent<Text>();
            if (lbl != null) lbl.Value = value;
        }
    }

    protected override void Start()
    {
        mStarted = true;
        OnLocalize();
    }

    protected override void OnEnable()
    {
        if (mStarted) OnLocalize();
    }

    /// <summary>Reads the key again (a key left empty is taken from the text's first content).</summary>
    public void OnLocalize()
    {
        lbl ??= GetComponent<Text>();
        if (string.IsNullOrEmpty(key) && lbl != null) key = lbl.Value;
        if (string.IsNullOrEmpty(key)) return;
        var s = Localization.Get(key, isBold, toUpper);
        if (s != null) value = s;
    }

    public void OnVSChange() => OnLocalize();
}
