/*
 * Checks how a text label reacts to a change of language, in its font and style and in its
 * localised content. Each test builds a label in a headless host, changes Localization.language
 * and reads the label back. The font test also announces the change on the message bus and steps
 * the host before it looks. The language is static state shared between tests, so it is reset both
 * before and after each one.
 */
using Brivelo.Utils.MessageBus;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Config;

public sealed class TextBriTests : HeadlessTest
{
    /// <summary>
    /// The saved language is set after the reset, so every test starts in English whatever ran
    /// before.
    /// </summary>
    public TextBriTests()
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

    static Font Bold => Font.Load("fonts/DejaVuSans-Bold.ttf");

    /// <summary>Bold text in the languages whose font has no bold face takes the start-up's bold font in normal
    /// style; back in another language it gets its bold style again. Without the start-up's bold font, nothing is
    /// substituted.</summary>
    [Theory]
    [InlineData("Japanese", FontStyle.Bold, true, "DejaVuSans-Bold", FontStyle.Normal)]
    [InlineData("Japanese", FontStyle.Normal, true, "DejaVuSans", FontStyle.Normal)]
    [InlineData("Japanese", FontStyle.Bold, false, "DejaVuSans", FontStyle.Bold)]
    [InlineData("English", FontStyle.Bold, true, "DejaVuSans", FontStyle.Bold)]
    public void Bold_text_follows_the_language(string language, FontStyle style, bool boldFontSet, string font, FontStyle drawn)
    {
        var settings = new SceneObject("Settings").AddComponent<GameSettingInitial>();
        if (boldFontSet) settings.defaultBoldFont = Bold;
        var go = SceneObject.CreateUI("Label");
        // The label stays inactive until its style and text are set, so it first becomes active
        // with both in place.
        go.SetActive(false);
        var text = go.AddComponent<TextBri>();
        text.FontStyle = style;
        text.Value = "Play";
        go.SetActive(true);

        Localization.language = language;
        MessageBus.Annouce(new Message(MessageBusType.LanguageChanged, language));
        Host.Step(2);
        // The font and the style are compared together because they change as a pair: the
        // substituted font is already bold, so the style has to drop to Normal.
        Assert.Equal((font, drawn), (text.EffectiveFont!.Name, text.FontStyle));

        Localization.language = "English";
        MessageBus.Annouce(new Message(MessageBusType.LanguageChanged, "English"));
        Host.Step(2);
        Assert.Equal(style, text.FontStyle);
    }

    [Fact]
    public void A_localised_text_takes_its_key_from_its_first_content_and_reads_it_again_on_each_language_change()
    {
        var go = SceneObject.CreateUI("Label");
        var text = go.AddComponent<TextBri>();
        // This content is a key, not a text to show: NewUILocalize takes it over as its key and
        // replaces it with the translation.
        text.Value = "364";
        var localize = go.AddComponent<NewUILocalize>();
        Host.Step();
        Assert.Equal(("364", "Leaving?"), (localize.key, text.Value));
        Localization.language = "Japanese";
        Assert.Equal("終了しますか？", text.Value);
        go.SetActive(false);
        Localization.language = "English";
        go.SetActive(true);
        Assert.Equal("Leaving?", text.Value); // an inactive text catches up when it shows again
    }
}
