using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Reflection;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Game.Themes;
using Tessera;
using static Game.Widgets.TopLeftUi;

namespace Game.Devtools;

/// <summary>
/// Tries the older play's themes out: a theme made as the older play scene makes it, behind the song panel with
/// its tile-set chooser, and buttons (and keys) that post the phases, touches and speeds the older board would.
/// Keys: 0 to 6 post that phase, N the next theme, T a tap, H a hold (again: its end), S the next speed, B the
/// blurred background.
/// </summary>
public sealed class OlderThemesHarness : Component
{
    public const string SceneName = "OlderThemes";
    public const string PanelTemplate = "templates/gameplay/older/info_tile";
    /// <summary>The older board's reference screen (pixels); its camera sees half its height above and below.</summary>
    public const float BoardHeight = 1920f;
    /// <summary>The speeds the speed button steps through: each side of every bound of the speed hooks.</summary>
    public static readonly float[] Speeds = [2400f, 2550f, 2620f, 2700f, 3000f, 3400f, 3600f, 4600f, 5200f];

    public Camera? cam;
    public Transform? themeParent;
    public Transform? panelParent;
    public Text? readout;
    [NonSerialized] public ActionPhaseBGMainGameController? theme;
    [NonSerialized] public InfoTile? info;
    [NonSerialized] public int phase = -1;
    [NonSerialized] public int speedIndex = -1;
    [NonSerialized] public bool holding;
    [NonSerialized] public int tilesChanges;
    int _tile;

    /// <summary>The ids of the older theme templates, in name order.</summary>
    public static IReadOnlyList<string> ThemeIds()
    {
        var folder = BuiltIn.PathOf(ActionPhaseThemeMaker.Folder.TrimEnd('/'));
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        return Directory.GetFiles(folder, "*" + Template.Extension)
            .Select(f => Path.GetFileName(f)[..^Template.Extension.Length])
            .Order(StringComparer.Ordinal).ToList();
    }

    protected override void Awake() => this.Listen(MessageBusType.ChangeTilesThems, _ => { tilesChanges++; Show(); });

    protected override void Update()
    {
        for (int i = 0; i <= 6; i++)
            if (Input.GetKeyDown(Key.Digit0 + i)) PostPhase(i);
        if (Input.GetKeyDown(Key.N)) NextTheme();
        if (Input.GetKeyDown(Key.T)) Tap();
        if (Input.GetKeyDown(Key.H)) Hold();
        if (Input.GetKeyDown(Key.S)) NextSpeed();
        if (Input.GetKeyDown(Key.B)) Blur();
    }

    /// <summary>Makes the theme of <paramref name="themeId"/> as the older play scene does, and a fresh song panel.</summary>
    public void UseTheme(string themeId)
    {
        if (theme != null && !theme.IsDestroyed) SceneObject.Destroy(theme.SceneObject);
        if (info != null && !info.IsDestroyed) SceneObject.Destroy(info.SceneObject);
        GlobalService.SetSongToPlay(GlobalService.CurrentSongPlay, themeId, GlobalService.PlayMode);
        phase = -1;
        speedIndex = -1;
        holding = false;
        info = Template.Load(PanelTemplate).Instantiate<InfoTile>(panelParent);
        var song = GlobalService.CurrentSongPlay;
        if (KeymoorGameplayData.IsChallengeMode()) info.SetScoreInfo();
        else info.SetSongInfo(song?.songName ?? themeId, BestScore(song?.id ?? 0));
        theme = ActionPhaseThemeMaker.Create(themeId, themeParent);
        if (theme != null)
            foreach (var effects in theme.SceneObject.GetComponentsInChildren<EffectTouchPopularController>(true)) effects.myCam = cam;
        Show();
    }

    static int BestScore(int songId) =>
        PlayerDataService.HasInstance && PlayerDataService.Instance is { } p && p.GetPlayerData().SongData.TryGetValue(songId, out var s) ? s.score : 0;

    public void NextTheme()
    {
        var ids = ThemeIds();
        if (ids.Count == 0) return;
        int i = ids.ToList().IndexOf(GlobalService.actionPhaseThemes);
        UseTheme(ids[(i + 1) % ids.Count]);
    }

    /// <summary>Posts phase <paramref name="value"/> as the older state machine does.</summary>
    public void PostPhase(int value)
    {
        phase = value;
        MessageBus.Annouce(new Message(MessageBusType.ActionPhaseBG, value));
        Show();
    }

    public void NextPhase() => PostPhase((phase + 1) % 7);

    /// <summary>A simple tile pressed at the middle of the board, through the play-state record.</summary>
    public void Tap()
    {
        var record = KeymoorGameplayData.Instance;
        record.NoteTouch(true, false);
        var at = cam != null ? cam.WorldToScreenPoint(new Vector3(0f, -300f, 0f)) : Vector3.Zero;
        record.NoteTouch(at, ++_tile, false);
        record.NoteTouch(false, false);
        Show();
    }

    /// <summary>A long tile held at the middle of the board; the next call ends its hold.</summary>
    public void Hold()
    {
        var record = KeymoorGameplayData.Instance;
        if (!holding)
        {
            holding = true;
            record.NoteTouch(true, false);
            record.NoteTouch(new Vector3(0.5f, 0.3f, 0f), ++_tile, true);
        }
        else
        {
            holding = false;
            record.NoteEnded(_tile);
            record.NoteTouch(false, true);
        }
        Show();
    }

    /// <summary>The board's next speed, through the play-state record.</summary>
    public void NextSpeed()
    {
        speedIndex = (speedIndex + 1) % Speeds.Length;
        KeymoorGameplayData.Instance.CameraSpeed = Speeds[speedIndex];
        Show();
    }

    public void Blur()
    {
        theme?.EffectShowBlurBG(Show);
        Show();
    }

    void Show()
    {
        if (readout == null) return;
        var t = theme;
        readout.Value = string.Create(CultureInfo.InvariantCulture,
            $"{GlobalService.actionPhaseThemes} · {t?.GetType().Name ?? "no theme"} · phase {(phase < 0 ? "-" : phase.ToString(CultureInfo.InvariantCulture))} · speed {(speedIndex < 0 ? "-" : Speeds[speedIndex].ToString(CultureInfo.InvariantCulture))}{(holding ? " · holding" : "")} · tiles {(GlobalService.GetStylesTiles() == 1 ? "themed" : "plain")} ({tilesChanges})");
    }

    // ---- what a theme shows ----

    /// <summary>A theme's decor as it stands: each field of its class that shows something, with its state.</summary>
    public static SortedDictionary<string, string> Describe(ActionPhaseBGMainGameController theme)
    {
        var into = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in theme.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.DeclaringType == typeof(Component) || f.DeclaringType == typeof(object)) continue;
            switch (f.GetValue(theme))
            {
                case SceneObject o: if (o.ActiveSelf) into[f.Name] = "shown"; break;
                case ParticleSystem p: into[f.Name] = (!p.SceneObject.ActiveSelf ? "hidden" : p.IsPlaying ? "playing" : "stopped") + " max " + p.MaxParticles.ToString(CultureInfo.InvariantCulture); break;
                case Animator a: into[f.Name] = "state " + a.CurrentState; break;
                case StateSwitcher s: into[f.Name] = "state " + s.CurrentState; break;
                case ClipPlayer c: if (c.IsPlaying) into[f.Name] = "playing"; break;
                case SpriteRenderer r: into[f.Name] = (r.Enabled ? "" : "off ") + "alpha " + r.Alpha.ToString("0.##", CultureInfo.InvariantCulture); break;
                case CloudsMove[] clouds: into[f.Name] = string.Join(", ", clouds.Select(c => string.Create(CultureInfo.InvariantCulture, $"speed {c.speed} delay {c.randomDelay} colour {Hex(c.rend?.Color)}"))); break;
                case SceneObject[] objects: into[f.Name] = "shown " + string.Join(",", objects.Select((o, i) => o != null && o.ActiveSelf ? i.ToString(CultureInfo.InvariantCulture) : null).Where(s => s != null)); break;
                case SpriteRenderer[] layers: into[f.Name] = "alpha " + string.Join(",", layers.Select(l => l == null ? "-" : (l.Enabled ? "" : "off ") + l.Alpha.ToString("0.##", CultureInfo.InvariantCulture))); break;
                case FireworkShow[] shows: into[f.Name] = "burst " + shows.Count(s => s?.pars is { } c && (c.IsPlaying || c.ClipTime > 0)).ToString(CultureInfo.InvariantCulture); break;
                case bool b when f.IsDefined(typeof(NonSerializedAttribute)): if (b) into[f.Name] = "on"; break;
                case float v when f.Name is "curY" or "curPivot": into[f.Name] = v.ToString("0.##", CultureInfo.InvariantCulture); break;
                case EffectTouchPopularController e:
                    into[f.Name] = string.Create(CultureInfo.InvariantCulture,
                        $"taps {e.effectSimpleNotes.Count(o => o.ActiveSelf)} holds {e.effectMultiNotes.Count(o => o.ActiveSelf)} raise {e.AddYNoMulti}");
                    break;
            }
        }
        return into;
    }

    static string Hex(Color? c) => c is { } v ? $"#{v.ToBytes().r:X2}{v.ToBytes().g:X2}{v.ToBytes().b:X2}" : "-";

    // ---- the scene ----

    /// <summary>Builds the scene: the board's camera, the theme of the current song (or DEFAULT) behind the song
    /// panel, and the buttons along the top.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var current = GlobalService.actionPhaseThemes;
        Make().UseTheme(ActionPhaseThemeMaker.HasTemplate(current) ? current : ActionPhaseThemeMaker.Fallback);
    }

    /// <summary>The harness with its camera, theme parent, canvas and buttons, and no theme yet.</summary>
    public static OlderThemesHarness Make()
    {
        var camObj = new SceneObject("OlderBoardCamera");
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = BoardHeight / 2f;
        cam.BackgroundColor = Color.FromHex("#10122A");
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var themes = new SceneObject("Themes");

        var canvas = SceneObject.CreateUI("OlderThemesCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = 50;
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);

        var obj = new SceneObject(SceneName);
        obj.SetActive(false);
        var h = obj.AddComponent<OlderThemesHarness>();
        h.cam = cam;
        h.themeParent = themes.Transform;
        h.panelParent = canvas.Transform;
        var names = new (string Label, Action Act)[]
        {
            ("Theme", h.NextTheme), ("Phase", h.NextPhase), ("Tap", h.Tap), ("Hold", h.Hold), ("Speed", h.NextSpeed), ("Blur", h.Blur),
        };
        for (int i = 0; i < names.Length; i++) ButtonAt(canvas.Transform, names[i].Label, 15 + 177 * i, names[i].Act);
        h.readout = Plain(Box(canvas.Transform, "Readout", 20, 130, 1040, 60));
        obj.SetActive(true);
        return h;
    }

    static Text Plain(RectTransform rt)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = 30;
        t.Color = Color.White;
        t.Alignment = TextAnchor.MiddleLeft;
        t.RaycastTarget = false;
        return t;
    }

    static void ButtonAt(Transform parent, string label, float x, Action action)
    {
        var rt = Box(parent, label, x, 30, 165, 86);
        rt.SceneObject.AddComponent<Image>().Color = Color.FromHex("#2E3A6E");
        rt.SceneObject.AddComponent<Button>().Clicked += action;
        var text = Box(rt, "Label", 0, 0, 165, 86).SceneObject.AddComponent<Text>();
        text.FontSize = 32;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.Value = label;
    }
}
