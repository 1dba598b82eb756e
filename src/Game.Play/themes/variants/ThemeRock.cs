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
    /// <summary>The audience's running fade.</summary>
    [NonSerialized] public Tween? tween;

    GamePlayCore? _core;
    // The fades of each layer and the pause of an audience without layers, made once and played again.
    Tweener?[] _lightUp = Array.Empty<Tweener?>(), _dim = Array.Empty<Tweener?>();
    Tweener? _pause;
    int _lit;
    Action? _litDone, _dimDone;
    Action<TileBase, Vector3>? _touched, _ended;
    Action<int>? _endRound;

    protected override void OnEnable()
    {
        base.OnEnable();
        // A theme shown again does not run two audience loops.
        StopAudience();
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

    protected override void OnDestroy() => StopAudience();

    void StopAudience()
    {
        Tween.Kill(this);
        _pause = null;
        _lightUp = Array.Empty<Tweener?>();
        _dim = Array.Empty<Tweener?>();
    }

    public override void OnChangeActionPhase(Message m)
    {
        switch (StarLevel(m))
        {
            case 1: ThemeFx.Show(fireUp); break;
            case 3: ThemeFx.Show(musicNote1); ThemeFx.Show(musicNote2); break;
        }
    }

    /// <summary>Lights layer <paramref name="indexShow"/> over 2 s, then dims the one before it over 2 s, then goes on
    /// with the next layer (after the last, the first again). Each fade starts from where its layer stands.</summary>
    public void PlayEffectAudience(int indexShow)
    {
        if (effects.Length == 0) return;
        _lit = indexShow > effects.Length - 1 ? 0 : Math.Max(0, indexShow);
        if (_lightUp.Length != effects.Length) { _lightUp = new Tweener?[effects.Length]; _dim = new Tweener?[effects.Length]; }
        _litDone ??= LayerLit;
        _dimDone ??= LayerDimmed;
        if (!Fade(ref _lightUp[_lit], effects[_lit], 1f, _litDone)) LayerLit();
    }

    void LayerLit()
    {
        int prev = _lit == 0 ? effects.Length - 1 : _lit - 1;
        if (Fade(ref _dim[prev], effects[prev], 0f, _dimDone!)) return;
        if (effects[_lit] != null) { LayerDimmed(); return; }
        // Neither layer is there: the turn lasts 2 s all the same.
        _pause ??= Tween.DelayedCall(2f, _dimDone!, realTime: false).SetTarget(this).SetAutoKill(false);
        _pause.Restart();
        tween = _pause;
    }

    void LayerDimmed()
    {
        if (IsDestroyed) return;
        PlayEffectAudience(_lit + 1);
    }

    // Fades a layer over 2 s with the fade kept for it; false when the layer is not there.
    bool Fade(ref Tweener? fade, SpriteRenderer? layer, float to, Action then)
    {
        if (layer == null) return false;
        if (fade is { IsActive: true }) fade.ChangeEndValue(to, 2f);
        else fade = ThemeFx.Fade(layer, to, 2f).SetTarget(this).SetAutoKill(false).OnComplete(then);
        tween = fade;
        return true;
    }

    public void TileTouched(TileBase tile, Vector3 position) => spectrum?.NoteTouch(true, false);

    public void TileEnded(TileBase tile, Vector3 position) => spectrum?.NoteTouch(true, true);

    public void OnGameEndRound(int loop) => spectrum?.NoteTouch(false, false);
}
