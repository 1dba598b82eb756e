using Brivelo.Keymoors;
using Game.Config;
using Game.Shop;
using Tessera;

namespace Game.Devtools;

/// <summary>The developer-settings block the older lives popup's hidden tap run shows: the developer switches of
/// this run and the way into the developer panel.</summary>
public sealed class ContentGMShow : MonoSingleton<ContentGMShow>
{
    public const string TemplatePath = "templates/devtools/gm_setting";

    public SceneObject? content;
    public Text? lblSwitches;

    /// <summary>The block's object, made from its template and kept across scenes.</summary>
    public static ContentGMShow Make()
    {
        if (HasInstance) return Instance!;
        var block = Template.Load(TemplatePath).Instantiate<ContentGMShow>();
        SceneObject.DontDestroyOnLoad(block.SceneObject);
        return block;
    }

    public void InitGMSetting(bool show)
    {
        if (show && lblSwitches != null)
        {
            var c = ConfigManager.Instance;
            lblSwitches.Value = $"IS_USE_GM {On(c.GameConfigs.IS_USE_GM)}   enableFlowOpenGM {On(c.GameConfigsFrb.globalConfig?.enableFlowOpenGM == true)}   isShowGMSetting {On(c.GameConfigsFrb.isShowGMSetting)}";
        }
        content?.SetActive(show);
    }

    static string On(bool on) => on ? "on" : "off";

    /// <summary>The block's button: the developer panel.</summary>
    public void OpenPanel() => TileChallengeSceneManager.Instance?.ShowGM();

    public void Close() => InitGMSetting(false);
}

/// <summary>The lives popup's way to the developer-settings block: it answers only while the developer switch is on.</summary>
public sealed class DeveloperSettingsPanel : IDeveloperSettingsPanel
{
    public int TapsToShow => DeveloperSettings.Current.Locks.LivesTaps;

    public void ShowGMSetting(bool show)
    {
        if (!DeveloperSettings.Current.DeveloperTools) return;
        if (show) ContentGMShow.Make().InitGMSetting(true);
        else if (ContentGMShow.HasInstance) ContentGMShow.Instance?.InitGMSetting(false);
    }
}
