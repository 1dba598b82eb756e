using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.Texts;
using Tessera;

namespace Game.Options;

/// <summary>The language chooser: one row per language of the game configuration's <c>localizeConfig</c>
/// ("name#flag url"); a row's press switches the game to its language at once.</summary>
public sealed class ChooseLanguagePopUp : SSController
{
    public const string TemplatePath = "templates/settings/choose_language";
    /// <summary>Preference: the language chosen last.</summary>
    public const string PREF_CACHE_LANGUAGE = "cache_language";

    public List<ChooseLanguageItemView>? listLanguage;
    public ChooseLanguageItemView? itemLanguage;
    public Transform? contan;
    public ScrollView? scroll;

    protected override void Awake()
    {
        base.Awake();
        Subscribe(h => MessageBus.Subscribe(MessageBusType.LanguageChanged, h),
            h => MessageBus.Unsubscribe(MessageBusType.LanguageChanged, h), (Action<Message>)OnLanguageChanged);
    }

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        if (scroll != null)
        {
            // the list takes no drags while it opens
            scroll.Enabled = false;
            StartRoutine(EnableScroll());
        }
        Init();
    }

    IEnumerator EnableScroll()
    {
        yield return new WaitForSecondsRealtime(0.7f);
        if (scroll != null) scroll.Enabled = true;
    }

    /// <summary>Lays the rows out for the configured languages, reusing the rows made before.</summary>
    public void Init()
    {
        listLanguage ??= new List<ChooseLanguageItemView>();
        var current = Localization.language;
        var entries = ConfigManager.Instance.GameConfigs.localizeConfig;
        int used = 0;
        foreach (var entry in entries)
        {
            var parts = (entry ?? "").Split('#');
            if (parts.Length < 2) continue;
            ChooseLanguageItemView? row = used < listLanguage.Count ? listLanguage[used] : null;
            if (row == null)
            {
                if (itemLanguage == null) return;
                row = SceneObject.Instantiate(itemLanguage.SceneObject, contan).GetComponent<ChooseLanguageItemView>()!;
                listLanguage.Add(row);
            }
            row.SceneObject.SetActive(true);
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            row.InitUI(current, parts[0], parts[1]);
            used++;
        }
        for (int i = used; i < listLanguage.Count; i++) listLanguage[i].SceneObject.SetActive(false);
    }

    /// <summary>The language changed (also to the one it was): the fonts are set up again, the marks follow it,
    /// and the choice is kept.</summary>
    public void OnLanguageChanged(Message message)
    {
        var language = message.data as string ?? Localization.language;
        SettingsServices.SetupGameFont(language);
        SelectLanguageController(language);
        Prefs.SetString(PREF_CACHE_LANGUAGE, language);
        Prefs.Save();
        GameAnalytics.Hub.LogClickItem("Change language " + language);
    }

    public void SelectLanguageController(string language)
    {
        if (listLanguage == null) return;
        foreach (var row in listLanguage) row.Refesh(language);
    }

    public void ClosePopUp() => SSSceneManager.Close(this);

    public override void OnKeyBack() => ClosePopUp();

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }
}

/// <summary>A row of the language chooser: the language's name and flag, and whether it is the current one.</summary>
public sealed class ChooseLanguageItemView : Component
{
    /// <summary>The built-in flags: a flag named by the configuration is shown from here when it ships.</summary>
    public const string FlagFolder = "flags";

    public Text? lbLanguage;
    public SceneObject? selected;
    public SceneObject? chooseLanuage;
    public string language = "";
    public Image? flagIcon;

    public void InitUI(string current, string rowLanguage, string flagUrl)
    {
        language = rowLanguage;
        if (lbLanguage != null) lbLanguage.Value = rowLanguage;
        LanguageSelected(string.Equals(current, rowLanguage, StringComparison.OrdinalIgnoreCase));
        DownloadIcon(flagUrl);
    }

    public void LanguageSelected(bool sel)
    {
        selected?.SetActive(sel);
        chooseLanuage?.SetActive(!sel);
    }

    public void Refesh(string current) => LanguageSelected(string.Equals(current, language, StringComparison.OrdinalIgnoreCase));

    /// <summary>Shows the flag: the built-in copy when the game ships one of that file name, else the download.</summary>
    public void DownloadIcon(string url)
    {
        if (BuiltInFlag(url) is { } sprite)
        {
            if (flagIcon != null) flagIcon.Sprite = sprite;
            return;
        }
        ResourceLoaderManager.DownloadSprite(ContentUrls.Expand(url), s =>
        {
            if (flagIcon != null && !flagIcon.IsDestroyed) flagIcon.Sprite = s;
        });
    }

    static readonly Dictionary<string, Sprite> Flags = new(StringComparer.Ordinal);

    static ChooseLanguageItemView() => Engine.Resetting += Flags.Clear;

    static Sprite? BuiltInFlag(string url)
    {
        var name = Path.GetFileName(url.Split('?', '#')[0]);
        if (string.IsNullOrEmpty(name) || !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return null;
        name = LocalFiles.SafeName(name);
        if (Flags.TryGetValue(name, out var held)) return held;
        var file = LocalFiles.Resolve(Path.Combine(Storage.ContentPath, FlagFolder), name);
        if (!File.Exists(file)) return null;
        try
        {
            var sprite = Sprite.Create(Texture.LoadPng(file), name: name);
            Flags[name] = sprite;
            return sprite;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Log.Warn($"flag {name} not read: {e.Message}");
            return null;
        }
    }

    /// <summary>Bound to the row's button: switches to the row's language and announces it.</summary>
    public void ChooseLanguageClick()
    {
        bool changes = Localization.language != language;
        Localization.language = language;
        // a change of language is announced by the localisation itself; the current one is announced here, so
        // every press is heard once
        if (!changes) MessageBus.Annouce(new Message(MessageBusType.LanguageChanged, Localization.language));
    }
}
