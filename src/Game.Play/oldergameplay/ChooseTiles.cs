using System;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Game.PlayerData;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// The older play scene's tile-set chooser: two toggles, the plain tiles and the theme's own, with a picture of the
/// theme's tiles. The choice is stored per theme and announced (<see cref="MessageBusType.ChangeTilesThems"/>), so
/// the start tile, the board and its pools change their look. The first change after the chooser starts (the
/// announcement of the toggle that starts on) only arms it.
/// </summary>
public class ChooseTiles : Component
{
    /// <summary>The theme ids whose picture <see cref="listImgThemes"/> holds, by index.</summary>
    public static readonly string[] ThemeOrder = ["BLUESKY", "ROCKCONCERT", "VALLEY", "SUMMER", "WORLDCUP", "INDEPENDENCEDAY", "POPULAR_FADED"];

    /// <summary>The plain tiles.</summary>
    public Toggle? toogleCurrent;
    /// <summary>The theme's tiles.</summary>
    public Toggle? toogleThems;
    /// <summary>Set-up finished: changes before it are ignored.</summary>
    [NonSerialized] public bool init;
    /// <summary>The first change is still expected (and only clears this).</summary>
    [NonSerialized] public bool inStart;
    public Sprite?[] listImgThemes = Array.Empty<Sprite?>();
    public Image? themeImg;

    protected override void Start()
    {
        inStart = true;
        SetImgByThemes();
        bool themed = GlobalService.GetStylesTiles() == 1;
        if (themed)
        {
            if (toogleThems != null) toogleThems.IsOn = true;
            if (toogleCurrent != null) toogleCurrent.IsOn = false;
        }
        else
        {
            if (toogleCurrent != null) toogleCurrent.IsOn = true;
            if (toogleThems != null) toogleThems.IsOn = false;
        }
        init = true;
        // the toggle that starts on announces itself, as the older toolkit's toggles do when they start: that
        // first change only arms the chooser, so the player's first press is the one that counts
        if (themed) OnChooseTileThems();
        else OnChooseTileCurrent();
    }

    /// <summary>The index of a theme's picture: its place in <see cref="ThemeOrder"/>, 0 for any other id.</summary>
    public static int PictureIndex(string? themeId)
    {
        int i = Array.IndexOf(ThemeOrder, themeId ?? "");
        return i < 0 ? 0 : i;
    }

    public void SetImgByThemes()
    {
        if (themeImg == null || listImgThemes.Length == 0) return;
        int i = PictureIndex(GlobalService.actionPhaseThemes);
        themeImg.Sprite = listImgThemes[i < listImgThemes.Length ? i : 0];
    }

    public void OnChooseTileCurrent() => Changed(toogleCurrent, 0);

    public void OnChooseTileThems() => Changed(toogleThems, 1);

    public void OnEndable() { }

    void Changed(Toggle? own, int value)
    {
        if (own == null || !own.IsOn || !init) return;
        if (inStart)
        {
            inStart = false;
            return;
        }
        GlobalService.SetStylesTiles(value);
        MessageBus.Annouce(new Message(MessageBusType.ChangeTilesThems, 0));
    }
}
