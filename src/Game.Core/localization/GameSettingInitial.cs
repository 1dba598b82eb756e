using System;
using System.IO;
using System.Text;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Tessera;

namespace Game.Texts;

/// <summary>Settings of the start-up scene: its loading screen's flag, the addresses of the configuration
/// files, the app font of the language. A scene singleton of the splash scene (absent after it).</summary>
public sealed class GameSettingInitial : Keymoor.SingletonMono<GameSettingInitial>
{
    /// <summary>True from the start until the first-run onboarding has shown; while set, the song list's entry
    /// model builds one step a frame.</summary>
    public static bool isRunAsyncLoadingScreen = true;

    /// <summary>The font chosen for the current language (null before the first choice).</summary>
    public static FontChoice? CurrentFont { get; private set; }

    /// <summary>The app font loaded for <see cref="CurrentFont"/> (null before the first choice); texts made later
    /// take it.</summary>
    public static Font? AppFont { get; private set; }

    /// <summary>Makes <paramref name="font"/> the app font without a font choice (no start-up object to choose one).</summary>
    public static void UseAppFont(Font font) => AppFont = font;

    static GameSettingInitial() => Engine.Resetting += () => { isRunAsyncLoadingScreen = true; CurrentFont = null; AppFont = null; };

    /// <summary>The bold font of the languages whose bold text uses its own font (set by the scene's layout).</summary>
    public Font? defaultBoldFont;

    /// <summary>Address of the game configuration file.</summary>
    public string configPIURL => ContentUrls.Expand(ContentUrls.Placeholder + "/" + ConfigFiles.GameConfig().BuiltInPath);
    /// <summary>Address of the versions file.</summary>
    public string gameVersionPIURL => ContentUrls.Expand(ConfigFiles.VersionsUrl);

    /// <summary>Chooses the app font for <paramref name="language"/>, makes it every text's font from now on and
    /// hands it to the live texts ("OnChangeFont"). A font that does not load changes nothing.</summary>
    public void SetupGameFont(string? language)
    {
        var choice = GameFontSetup.ChooseFont(language);
        var font = GameFontSetup.Load(choice);
        if (font == null) return;
        CurrentFont = choice;
        AppFont = font;
        if (defaultBoldFont == null) LogV2.Log("font", "something wrong, default font bold should not be null");
        else GameFontSetup.AddFallbacks(defaultBoldFont);
        Broadcast.Send("OnChangeFont", font);
    }

    /// <summary>Writes the current game configuration to its local file; null on success, else why not.</summary>
    public static string? SaveGameConfigData()
    {
        var spec = ConfigFiles.GameConfig();
        var path = LocalFiles.Resolve(Path.Combine(Storage.DataPath, "config"), spec.LocalFileName);
        return LocalFiles.TryWriteAtomic(path, new UTF8Encoding(false).GetBytes(JsonRecordReader.Write(ConfigManager.Instance.GameConfigs)));
    }
}
