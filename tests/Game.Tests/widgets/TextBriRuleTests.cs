using Brivelo.Utils.MessageBus;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Widgets;

public sealed class TextBriRuleTests : HeadlessTest
{
    public TextBriRuleTests()
    {
        Localization.ResetForTests();
        Prefs.SetString(Localization.PrefLanguage, "English");
        MessageBus.Initialize();
    }

    public override void Dispose()
    {
        Localization.ResetForTests();
        base.Dispose();
    }

    static Font Droid => Font.Load(GameFontSetup.AlternativeFontFile);

    /// <summary>The bold rule over language × style × bold font present: a text made in the language takes the
    /// bold font in normal style only when all three hold; the language is matched lower-cased.</summary>
    [Theory]
    [InlineData("Japanese", FontStyle.Bold, true, true)]
    [InlineData("japanese", FontStyle.Bold, true, true)]
    [InlineData("Korean", FontStyle.Bold, true, true)]
    [InlineData("Chinese (Simplified)", FontStyle.Bold, true, true)]
    [InlineData("Chinese (Traditional)", FontStyle.Bold, true, true)]
    [InlineData("Japanese", FontStyle.Normal, true, false)]
    [InlineData("Japanese", FontStyle.Bold, false, false)]
    [InlineData("English", FontStyle.Bold, true, false)]
    [InlineData("Vietnamese", FontStyle.Bold, true, false)]
    [InlineData("Chinese", FontStyle.Bold, true, false)]
    public void Bold_text_takes_the_bold_font_only_in_the_languages_without_a_bold_face(string language, FontStyle style, bool boldFont, bool substituted)
    {
        var settings = new SceneObject("Settings").AddComponent<GameSettingInitial>();
        if (boldFont) settings.defaultBoldFont = Droid;
        Localization.language = language;
        var go = SceneObject.CreateUI("Label");
        go.SetActive(false);
        var text = go.AddComponent<TextBri>();
        text.FontStyle = style;
        go.SetActive(true);
        Host.Step();
        Assert.Equal(substituted ? (Droid, FontStyle.Normal) : (null, style), (text.Font, text.FontStyle));
    }

    /// <summary>A bold text made in Japanese shows in the bold font in normal style; being normal now, it takes the
    /// next font broadcast like every other text. Back in English its bold style returns with the font it has, and
    /// the next broadcast brings the app font.</summary>
    [Fact]
    public void A_font_broadcast_reaches_every_text_and_a_substituted_one_keeps_its_bold_font()
    {
        new SceneObject("Settings").AddComponent<GameSettingInitial>().defaultBoldFont = Droid;
        Localization.language = "Japanese";
        var plain = SceneObject.CreateUI("Plain").AddComponent<TextBri>();
        var boldGo = SceneObject.CreateUI("Bold");
        boldGo.SetActive(false);
        var bold = boldGo.AddComponent<TextBri>();
        bold.FontStyle = FontStyle.Bold;
        boldGo.SetActive(true);
        Assert.Equal((Droid, FontStyle.Normal), (bold.Font, bold.FontStyle));
        var nanum = Font.Load("fonts/NanumGothic.ttf");
        Broadcast.Send("OnChangeFont", nanum);
        Assert.Equal((nanum, nanum, FontStyle.Normal), (plain.Font, bold.Font, bold.FontStyle));

        Localization.language = "English";
        MessageBus.Annouce(new Message(MessageBusType.LanguageChanged, "English"));
        Host.Step(2);
        Assert.Equal((nanum, FontStyle.Bold), (bold.Font, bold.FontStyle));
        var app = Font.Load(GameFontSetup.DefaultFontFile);
        Broadcast.Send("OnChangeFont", app);
        Assert.Equal((app, FontStyle.Bold), (bold.Font, bold.FontStyle));
    }

    [Fact]
    public void Null_shows_empty_and_a_destroyed_text_keeps_what_it_had()
    {
        var text = SceneObject.CreateUI("Label").AddComponent<TextBri>();
        text.text = "x";
        text.text = null!;
        Assert.Equal("", text.text);
        text.text = "kept";
        Component.Destroy(text.SceneObject);
        Host.Step();
        text.text = "late";
        Assert.Equal("kept", text.text);
    }
}
