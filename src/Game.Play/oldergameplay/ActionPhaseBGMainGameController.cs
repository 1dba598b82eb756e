using System;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Game.Themes;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// The animated background of an older-generation play, made from a template "ThemesActionPhase/ID": it sits
/// behind the note board, hears the star and crown phases (<see cref="MessageBusType.ActionPhaseBG"/>) while it is
/// active, shows touch effects where tiles are hit, and may carry themed note templates and a start-tile picture.
/// Every operation of the base does nothing; each kind of theme answers the ones it needs.
/// </summary>
public class ActionPhaseBGMainGameController : Component, IActionPhaseTheme
{
    /// <summary>The theme's PERFECT picture; the board puts it under its own perfect root at set-up.</summary>
    public SceneObject? perfectImg;
    /// <summary>Themed note templates; the board asks for one by type.</summary>
    public List<Component> notes = new();
    /// <summary>Picture of the themed start tile.</summary>
    public Sprite? noteStart;
    /// <summary>The main background, hidden once the blurred one has faded in.</summary>
    public SceneObject? bgMain;
    /// <summary>Blurred background; may be absent. Hidden while the theme is active.</summary>
    public SpriteRenderer? bgBlur;
    /// <summary>Not read in the play.</summary>
    public Vector3 size = new(0.01041667f, 0.01041667f, 0.01041667f);
    /// <summary>Seconds the blurred background takes to fade in.</summary>
    public float fadeOutDuration = 1.5f;

    Action<Message>? _phase;

    public bool IsGone => IsDestroyed;

    /// <summary>True when the theme carries more than one note template (the board may then use themed tiles).</summary>
    public bool isHaveStyleNote
    {
        get
        {
            int n = 0;
            foreach (var note in notes) if (note != null) n++;
            return n > 1;
        }
    }

    /// <summary>The first note template of type <typeparamref name="T"/>, or null.</summary>
    public virtual T? GetNoteStyle<T>() where T : Component
    {
        foreach (var note in notes)
            if (note is T t) return t;
        return null;
    }

    protected override void OnEnable()
    {
        if (bgBlur != null) bgBlur.Enabled = false;
        SubscribePhases();
    }

    protected override void OnDisable() => UnsubscribePhases();

    /// <summary>Hears the phase message while active (a theme that does not hide its blur calls this itself).</summary>
    protected void SubscribePhases()
    {
        _phase ??= m => OnChangeActionPhase(m);
        MessageBus.Unsubscribe(MessageBusType.ActionPhaseBG, _phase);
        MessageBus.Subscribe(MessageBusType.ActionPhaseBG, _phase);
    }

    protected void UnsubscribePhases()
    {
        if (_phase != null) MessageBus.Unsubscribe(MessageBusType.ActionPhaseBG, _phase);
    }

    /// <summary>A phase: 0 when a game is reset, 1 to 3 stars, 4 to 6 crowns, 5 also when auto-play starts.</summary>
    public virtual void OnChangeActionPhase(Message? m) { }

    /// <summary>The board's scroll speed changed (pixels a second).</summary>
    public virtual void OnChangeCameraSpeed(float speed) { }

    /// <summary>A tile was pressed or released.</summary>
    public virtual void NoteTouched(bool touchOn, bool endRoundMidi) { }

    /// <summary>A tile was hit at a point: viewport coordinates for a long tile, screen coordinates for a simple one.</summary>
    public virtual void NoteTouched(Vector3 wPos, int tileIndex, bool isLongNote) { }

    /// <summary>The same with an object as the point.</summary>
    public virtual void NoteTouched(Transform target, int tileIndex, bool isLongNote) { }

    /// <summary>The hold of long tile <paramref name="tileIndex"/> ended.</summary>
    public virtual void NoteEnded(int tileIndex) { }

    /// <summary>Fades the blurred background in, then hides the main one and calls <paramref name="completedShowBlurBG"/>.</summary>
    public virtual void EffectShowBlurBG(Action? completedShowBlurBG)
    {
        if (bgBlur == null) { completedShowBlurBG?.Invoke(); return; }
        bgBlur.Enabled = true;
        perfectImg?.Transform.SetParent(Transform);
        ThemeFx.Fade(bgBlur, 1f, fadeOutDuration).OnComplete(() =>
        {
            if (bgMain != null && !bgMain.IsDestroyed) bgMain.SetActive(false);
            completedShowBlurBG?.Invoke();
        });
    }

    /// <summary>The phase a message carries: an integer payload, else none (a missing message too).</summary>
    protected static bool TryPhase(Message? m, out int phase)
    {
        switch (m?.data)
        {
            case int i: phase = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: phase = (int)l; return true;
            case short s: phase = s; return true;
            case byte b: phase = b; return true;
            case sbyte sb: phase = sb; return true;
            case ushort us: phase = us; return true;
            default: phase = 0; return false;
        }
    }

    /// <summary>Picks the height of a ladder: the first whose speed bound is not below <paramref name="speed"/>,
    /// else <paramref name="above"/>.</summary>
    protected static float Ladder(float speed, ReadOnlySpan<float> bounds, ReadOnlySpan<float> heights, float above)
    {
        for (int i = 0; i < bounds.Length; i++)
            if (speed <= bounds[i]) return heights[i];
        return above;
    }
}
