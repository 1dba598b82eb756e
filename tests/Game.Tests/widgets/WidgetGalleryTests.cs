using System.Diagnostics;
using System.Numerics;
using Game.Tests.Framework;
using Game.Tests.Startup;
using Platform.Device;
using Tessera;

namespace Game.Tests.Widgets;

/// <summary>The widget gallery as `./run.sh --scene WidgetGallery` shows it, pressed through the scripted fingers.</summary>
public sealed class WidgetGalleryTests : ShippedGameTest
{
    SceneObject Gallery => SceneObject.FindObjectOfType<WidgetGallery>()!.SceneObject;

    void BootGallery(string language = "English")
    {
        Prefs.SetString(Localization.PrefLanguage, language);
        GameComposition.Wire();
        App.Boot.Start(WidgetGallery.SceneName);
        WaitFor(() => SceneObject.FindObjectOfType<WidgetGallery>() != null, "the gallery");
        Host.Step(3);
    }

    static List<TextBri> LiveTexts() => SceneObject.FindObjectsOfType<TextBri>().Where(t => t.IsActiveAndEnabled).ToList();

    /// <summary>Each live text shows its key's text in the language, in the language's font, with nothing it cannot
    /// draw; the bold title is in the bold font in normal style in Japanese and bold again in English.</summary>
    /// <summary>Every live text in <paramref name="font"/>, or in <paramref name="boldFont"/> where the language
    /// draws bold labels in a face of their own (the bold title among them).</summary>
    void AssertAllIn(string language, string font, string? boldFont = null)
    {
        var texts = LiveTexts();
        Assert.True(texts.Count >= 10, $"{texts.Count} texts");
        foreach (var t in texts)
        {
            if (t.GetComponent<NewUILocalize>() is { } loc) Assert.Equal(Localization.Get(loc.key), t.Value);
            Assert.True(t.EffectiveFont!.Name == font || t.EffectiveFont.Name == boldFont, $"'{t.Value}' in {t.EffectiveFont.Name}, not {font}");
            Assert.Empty(t.EffectiveFont.MissingCharacters(t.Value));
        }
        var title = (TextBri)Gallery.Find("SafeArea/TitleBar/Title")!.GetComponent<TextBri>()!;
        Assert.Equal(language == "Japanese" ? FontStyle.Normal : FontStyle.Bold, title.FontStyle);
        Assert.Equal(boldFont ?? font, title.EffectiveFont!.Name);
        var ticker = Gallery.Find("Ticker")!.GetComponent<MoveTextBox>()!;
        Assert.Equal(ticker.textA!.Value, ticker.textB!.Value);
    }

    [Fact]
    public void The_language_buttons_refont_and_relocalise_every_text_on_the_screen()
    {
        BootGallery();
        Assert.Equal("Widget gallery", Gallery.Find("SafeArea/TitleBar/Title")!.GetComponent<TextBri>()!.Value);
        AssertAllIn("English", "DejaVuSans");

        Tap(Gallery.Find("BtnJapanese")!);
        WaitFor(() => Localization.language == "Japanese", "Japanese");
        Host.Step(3);
        Assert.Equal("ウィジェット一覧", Gallery.Find("SafeArea/TitleBar/Title")!.GetComponent<TextBri>()!.Value);
        AssertAllIn("Japanese", "DroidSansFallbackFull", "BIZUDPGothic-Bold");

        Tap(Gallery.Find("BtnEnglish")!);
        WaitFor(() => Localization.language == "English", "English");
        Host.Step(3);
        AssertAllIn("English", "DejaVuSans");
    }

    /// <summary>All opens the page that names every shared widget, each beside an object carrying that widget; Back
    /// closes it. Every component type of the shared-widget folder is there.</summary>
    [Fact]
    public void All_names_every_shared_widget_beside_an_object_that_carries_it()
    {
        BootGallery();
        Tap(Gallery.Find("SafeArea/TitleBar/BtnCatalogue")!);
        Host.Step(2);
        var page = Gallery.Find("Catalogue")!;
        Assert.True(page.ActiveInHierarchy);
        var cells = page.Find("Cells")!.Transform;
        var named = new Dictionary<string, SceneObject>();
        for (int i = 0; i < cells.ChildCount; i++)
        {
            var cell = cells.GetChild(i).SceneObject;
            Assert.Equal(cell.Name, cell.Find("Name")!.GetComponent<TextBri>()!.Value);
            var demo = cell.Find("Demo")!;
            Assert.Contains(demo.GetComponents<Component>(), c => c.GetType().Name == cell.Name);
            Assert.True(demo.ActiveInHierarchy, cell.Name);
            named.Add(cell.Name, cell);
        }
        var shared = typeof(WidgetGallery).Assembly.GetTypes()
            .Where(t => t.Namespace == "Game.Widgets" && t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t != typeof(WidgetGallery)
                && !t.Name.StartsWith("UI", StringComparison.Ordinal) && t.Name is not ("SpringPanel" or "TweenPosition" or "TweenAlpha"))
            .Select(t => t.Name);
        Assert.Empty(shared.Except(named.Keys));
        foreach (var text in new[] { "TextBri", "NewUILocalize", "TabItem", "TabItemUGUI", "TabType", "AnimSwichTabControll" }) Assert.Contains(text, named.Keys);
        // nothing the demos do goes wrong, and the page takes the presses off the gallery under it
        Host.Step(30);
        Assert.Empty(Errors);
        Tap(page.Find("Back")!);
        Host.Step(2);
        Assert.False(page.ActiveSelf);
    }

    /// <summary>A click on the terms link hands its web address to the browser.</summary>
    [Fact]
    public void A_click_on_the_link_opens_its_address()
    {
        BootGallery();
        var terms = Gallery.Find("Terms")!.GetComponent<TextPic>()!;
        terms.GetMesh();
        var box = Assert.Single(terms.HrefInfos).boxes[0];
        var at = UiSpace.WorldToScreen(terms.Transform, terms.Transform.TransformPoint(new Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0)));
        Fingers.Click(at);
        Host.Step(2);
        Assert.Equal(new[] { new Uri("https://tessera.example/terms") }, Engine.Services.Get<Platform.Device.DeviceStandIn>().OpenedUrls);
    }

    /// <summary>The device settings' phone shape and notch reach the game: the view takes the phone's aspect and the
    /// gallery's safe-area panel steps down from the notch.</summary>
    [Theory]
    [InlineData("", "0", 0.5625f, false, 0f)]
    [InlineData("9:19.5", "120", 1080f / 2340f, true, -0.375f * 30f)]
    [InlineData("", "80", 1080f / 2340f, true, -0.375f * 20f)]
    [InlineData("3:4", "", 0.75f, false, 0f)]
    public void The_device_settings_simulate_a_phone_screen(string shape, string notch, float aspect, bool notched, float panelY)
    {
        var env = new Dictionary<string, string>
        {
            [DeviceSettings.ScreenShapeEnv] = shape, [DeviceSettings.NotchEnv] = notch, [DeviceSettings.LaunchBrowserEnv] = "false",
        };
        var noConfig = Directory.CreateTempSubdirectory("device-settings").FullName;
        World.Override(DeviceSettings.Load(k => env.GetValueOrDefault(k), noConfig));
        BootGallery();
        Assert.Equal(aspect, Screen.LetterboxAspect, 5);
        Assert.Equal(notched, NotchScreenUtils.IsNotchScreen(NotchScreenOrientaton.Portrait));
        var safe = (RectTransform)Gallery.Find("SafeArea")!.Transform;
        Assert.Equal(panelY, safe.AnchoredPosition.Y, 3);
    }

    [DisplayFact]
    public void Screenshots_of_the_gallery_in_English_and_Japanese()
    {
        var dir = Path.Combine(Path.GetTempPath(), "widget-shots");
        Directory.CreateDirectory(dir);
        foreach (var language in new[] { "English", "Japanese" })
        {
            NewWorld("gallery-" + language);
            Prefs.SetString(Localization.PrefLanguage, language);
            using var window = new WindowHost("widgets", 540, 960, audio: false);
            GameComposition.Wire();
            App.Boot.Start(WidgetGallery.SceneName);
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 1.5) window.Frame(null, 1f / 60f);
            var file = Path.Combine(dir, $"gallery-{language[..2].ToLowerInvariant()}.png");
            window.Frame(file, 1f / 60f);
            Assert.True(new FileInfo(file).Length > 1000, file);
        }
    }
}
