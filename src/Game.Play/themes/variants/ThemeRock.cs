using System;
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Gameplay;
using Tessera;

namespace Game.Themes;

/// <summary>The rock-concert theme: flames at the first star, flying notes at the third; the audience layers light
/// up in turn without end, and the spectrum dances with the presses.</summary>
public class ThemeRock : ThemeController
{
    public SceneObject? fireUp;
    public SceneObject? musicNote1;
    public SceneObject? musicNote2;
    public SpectrumController? spectrum;
    /// <summary>Audience layers, lit one after another.</summary>
    public SpriteRenderer[] effects = Array.Empty<SpriteRenderer>();
    /// <summary>The running audience sequence.</summary>
    [NonSerialized] public Tween? tween;

    GamePlayCore? _core;
    Action<TileBase, Vector3>? _touched, _ended;
    Action<int>? _endRound;

    protected override void OnEnable()
    {
        base.OnEnable();
        // A theme shown again does not run two audience loops.
        tween?.Kill();
        PlayEffectAudience(0);
        _touched ??= TileTouched;
        _ended ??= TileEnded;
        _endRound ??= OnGameEndRound;
        _core = GamePlayCore.GetInstance(false);
        if (_core == null) return;
        _core.OnTileHit_PointerDown -= _touched;
        _core.OnTileHit_PointerDown += _touched;
        _core.OnTileHit_PointerUp -= _ended;
        _core.OnTileHit_PointerUp += _ended;
        _core.OnGameEndRound -= _endRound;
        _core.OnGameEndRound += _endRound;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_core == null) return;
        _core.OnTileHit_PointerDown -= _touched;
        _core.OnTileHit_PointerUp -= _ended;
        _core.OnGameEndRound -= _endRound;
        _core = null;
    }

    protected override void OnDestroy() => tween?.Kill();

    public override void OnChangeActionPhase(Message m)
    {
        switch (StarLevel(m))
        {
            case 1: ThemeFx.Show(fireUp); break;
            case 3: ThemeFx.Show(musicNote1); ThemeFx.Show(musicNote2); break;
        }
    }

    /// <summary>Lights layer <paramref name="indexShow"/> over 2 s, then dims the one before it over 2 s, then goes on
    /// with the next layer (after the last, the first again).</summary>
    public void PlayEffectAudience(int indexShow)
    {
        if (effects.Length == 0) return;
        int i = indexShow > effects.Length - 1 ? 0 : Math.Max(0, indexShow);
        int prev = i == 0 ? effects.Length - 1 : i - 1;
        var show = effects[i];
        var hide = effects[prev];
        var s = Tween.Sequence();
        if (show != null) s.Append(ThemeFx.Fade(show, 1f, 2f));
        if (hide != null) s.Append(ThemeFx.Fade(hide, 0f, 2f));
        if (show == null && hide == null) s.AppendInterval(2f);
        s.SetTarget(this).OnComplete(() => PlayEffectAudience(i + 1));
        tween = s;
    }

    public void TileTouched(TileBase tile, Vector3 position) => spectrum?.NoteTouch(true, false);

    public void TileEnded(TileBase tile, Vector3 position) => spectrum?.NoteTouch(true, true);

    public void OnGameEndRound(int loop) => spectrum?.NoteTouch(false, false);
}
