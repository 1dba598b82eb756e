using Game.Config;
using Tessera;

namespace Game.Devtools;

/// <summary>One row of the configuration-URL view: the key and where its file was last loaded from.</summary>
public sealed class GM_UrlItemView : Component
{
    public Text? txtTitle;
    public InputField? ipUrl;

    public void set(string title, string url)
    {
        if (txtTitle != null) txtTitle.Value = title;
        ipUrl?.SetTextWithoutNotify(url ?? "");
    }

    /// <summary>Opens the shown address in the system browser (http and https only).</summary>
    public void Open() => Browser.OpenUrl(ipUrl?.Text?.Trim());
}

/// <summary>The configuration-URL view: for each configuration table, the address or local file it was last
/// loaded from, as start-up recorded it.</summary>
public sealed class GM_UrlConfig : Component
{
    public const string GM_GAME_CONFIG = ConfigFiles.GM_GAME_CONFIG, GM_SONG_CONFIG = ConfigFiles.GM_SONG_CONFIG,
        GM_SONGPACK_CONFIG = ConfigFiles.GM_SONGPACK_CONFIG, GM_LEVEL_CONFIG = ConfigFiles.GM_LEVEL_CONFIG,
        GM_GACHA_CONFIG = ConfigFiles.GM_GACHA_CONFIG, GM_QUEST_CONFIG = ConfigFiles.GM_QUEST_CONFIG, GM_IAP_CONFIG = ConfigFiles.GM_IAP_CONFIG;
    public const string GM_RESOURCE = "RESOURCE";

    public GM_UrlItemView? gameConfig, songConfig, songpackConfig, levelConfig, gachaConfig, questConfig, iapConfig;

    protected override void OnEnable()
    {
        Show(gameConfig, GM_GAME_CONFIG);
        Show(songConfig, GM_SONG_CONFIG);
        Show(songpackConfig, GM_SONGPACK_CONFIG);
        Show(levelConfig, GM_LEVEL_CONFIG);
        Show(gachaConfig, GM_GACHA_CONFIG);
        Show(questConfig, GM_QUEST_CONFIG);
        Show(iapConfig, GM_IAP_CONFIG);
    }

    static void Show(GM_UrlItemView? row, string key) => row?.set(key, Prefs.GetString(key, ""));

    /// <summary>The panel's own back control switches the views.</summary>
    public void Back() { }
}
