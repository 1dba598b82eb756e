using Brivelo.Utils.MessageBus;

/// <summary>Puts the shipped game together: every service it uses, assigned once at boot, before the first
/// scene.</summary>
public static class GameComposition
{
    public static void Wire()
    {
        // A language change: the bus announces it to the screens, and the app font follows the language.
        Localization.LanguageChanged -= OnLanguageChanged;
        Localization.LanguageChanged += OnLanguageChanged;
    }

    static void OnLanguageChanged(string language)
    {
        MessageBus.Annouce(new Message(MessageBusType.LanguageChanged, language));
        GameSettingInitial.Instance?.SetupGameFont(language);
    }
}
