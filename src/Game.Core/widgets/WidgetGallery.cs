using System;
using System.Globalization;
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

    /// <summary>The table key of the catalogue's title; "{0}" is the number of widgets on it.</summary>
    public const string CatalogueTitleKey = "WIDGETS_CATALOGUE";

    protected override void Awake()
    {
        NameCells();
        if (link != null) Subscribe(h => link.onHrefClick.Clicked += h, h => link.onHrefClick.Clicked -= h, (Action<string>)OnLink);
    }

    // shown on its own, the screen sets the stored language's font as start-up would
    protected override void Start()
    {
        if (GameSettingInitial.CurrentFont == null) GameSettingInitial.Instance?.SetupGameFont(Localization.language);
    }

    static void OnLink(string target) => TextPic.OpenHref(target);

    public void ShowCatalogue()
    {
        if (catalogue == null) return;
        int count = catalogue.Find("Cells")?.Transform.ChildCount ?? 0;
        if (catalogue.Find("Title")?.GetComponent<Text>() is { } title)
            title.Value = string.Format(CultureInfo.InvariantCulture, Localization.Get(CatalogueTitleKey) ?? "{0}", count);
        catalogue.SetActive(true);
    }

    // each cell is named after the widget type its demo carries: a type's name reads the same in every language
    void NameCells()
    {
        if (catalogue?.Find("Cells") is not { } cells) return;
        for (int i = 0; i < cells.Transform.ChildCount; i++)
        {
            var cell = cells.Transform.GetChild(i).SceneObject;
            if (cell.Find("Name")?.GetComponent<Text>() is { } name) name.Value = cell.Name;
        }
    }
    public void HideCatalogue() => catalogue?.SetActive(false);

    public void ToEnglish() => Localization.language = "English";
    public void ToJapanese() => Localization.language = "Japanese";
}
