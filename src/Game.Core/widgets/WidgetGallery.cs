using System;
using Game.Texts;
using Tessera;

namespace Game.Widgets;

/// <summary>A screen that shows every shared widget once ("--scene WidgetGallery"), with buttons that switch the
/// game's language while it is up.</summary>
public class WidgetGallery : Component
{
    public const string SceneName = "WidgetGallery";
    public const string TemplatePath = "templates/widgets/gallery";

    /// <summary>The text whose link opens in the browser.</summary>
    public TextPic? link;
    /// <summary>The page that names every shared widget, each beside an object that carries it.</summary>
    public SceneObject? catalogue;

    public static void Build(Scene scene)
    {
        _ = scene;
        // shown on its own (without start-up), the screen needs the bus its texts listen to
        Brivelo.Utils.MessageBus.MessageBus.Initialize();
        Template.Load(TemplatePath).Instantiate();
    }

    protected override void Awake()
    {
        if (link != null) Subscribe(h => link.onHrefClick.Clicked += h, h => link.onHrefClick.Clicked -= h, (Action<string>)OnLink);
    }

    // shown on its own, the screen sets the stored language's font as start-up would
    protected override void Start()
    {
        if (GameSettingInitial.CurrentFont == null) GameSettingInitial.Instance?.SetupGameFont(Localization.language);
    }

    static void OnLink(string target) => TextPic.OpenHref(target);

    public void ShowCatalogue() => catalogue?.SetActive(true);
    public void HideCatalogue() => catalogue?.SetActive(false);

    public void ToEnglish() => Localization.language = "English";
    public void ToJapanese() => Localization.language = "Japanese";
}
