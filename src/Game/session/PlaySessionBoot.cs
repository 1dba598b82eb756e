using Brivelo.Keymoors;
using Tessera;

/// <summary>Starts a play of a catalogue song straight away (the command line's --play), until the hub and the
/// song list lead there: the shipped catalogue, the session's screens, then the play screen.</summary>
public static class PlaySessionBoot
{
    /// <summary>Makes the song current and opens the play screen; false (with the reason logged) when the
    /// catalogue or the song is not there.</summary>
    public static bool StartPlay(int songId, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        var catalogue = ConfigManager.Instance.configSongData ??= LoadCatalogue();
        var song = catalogue?.GetSongDataItemById(songId);
        if (song == null)
        {
            Log.Error(catalogue == null ? "no song catalogue in the content" : $"song {songId} is not in the catalogue");
            return false;
        }
        // Without a content server the songs come from the built-in content.
        ContentUrls.BaseUrl ??= new Uri(Storage.ContentPath + Path.DirectorySeparatorChar).AbsoluteUri;
        PlaySessionScenes.Register();
        if (!Tessera.Scenes.IsRegistered(nameof(ProjectConstants.Scenes.ResultUI)))
            SSSceneManager.Register(ProjectConstants.Scenes.ResultUI, PlayEndStandIn.Build);
        Input.BackPressed -= SceneManager.HandleBackKey;
        Input.BackPressed += SceneManager.HandleBackKey;
        SessionServices.Play.SetSongToPlay(song, song.ActionPhase, mode);
        SceneManager.OpenScene(ProjectConstants.Scenes.GamePlay, null, false, true);
        return true;
    }

    static ConfigSongData? LoadCatalogue()
    {
        var path = Path.Combine(Storage.ContentPath, "tables", "song_data.tsv");
        if (!File.Exists(path)) return null;
        var table = new ConfigSongData();
        var parsed = table.LoadFromText(File.ReadAllText(path));
        if (parsed.HeaderOk) return table;
        Log.Error("the song catalogue does not load: " + parsed.ErrorText);
        return null;
    }
}

/// <summary>Where a play started from the command line ends until the result screen lands: the score, and a
/// replay of the same song.</summary>
public sealed class PlayEndStandIn : SSController
{
    public Text? score;

    public static void Build(Scene _)
    {
        var root = SceneObject.CreateUI(nameof(ProjectConstants.Scenes.ResultUI));
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        root.AddComponent<CanvasScaler>().ReferenceResolution = new System.Numerics.Vector2(1080, 1920);
        var screen = root.AddComponent<PlayEndStandIn>();
        var bg = SceneObject.CreateUI("Background", root.Transform);
        Stretch(bg);
        bg.AddComponent<Image>().Color = Color.FromHex("#101426");
        var text = SceneObject.CreateUI("Score", root.Transform);
        Stretch(text);
        screen.score = text.AddComponent<Text>();
        screen.score.FontSize = 90;
        screen.score.Alignment = TextAnchor.MiddleCenter;
        screen.score.RaycastTarget = false;
        var again = SceneObject.CreateUI("Replay", root.Transform);
        var rt = again.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 0.3f);
        rt.SizeDelta = new System.Numerics.Vector2(500, 150);
        again.AddComponent<Image>().Color = Color.FromHex("#2E9E5B");
        again.AddComponent<Button>().Clicked += screen.Replay;
        var label = SceneObject.CreateUI("Label", again.Transform);
        Stretch(label);
        var l = label.AddComponent<Text>();
        l.Value = "Replay";
        l.FontSize = 64;
        l.Alignment = TextAnchor.MiddleCenter;
        l.RaycastTarget = false;
        root.SetActive(true);
    }

    static void Stretch(SceneObject o)
    {
        var rt = o.RectTransform!;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
    }

    public override void OnSet(object? data)
    {
        SmoothSwichScene.Show(false, 0.5f);
        if (score != null) score.Value = "Score " + Counter.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void Replay()
    {
        var song = SessionServices.Play.CurrentSongPlay;
        if (song == null) return;
        SessionServices.Play.SetSongToPlay(song, song.ActionPhase, SessionServices.Play.playmode);
        SceneManager.OpenScene(ProjectConstants.Scenes.GamePlay);
    }
}
