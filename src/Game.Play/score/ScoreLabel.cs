using System;
using Game.PlayerData;
using Tessera;

namespace Game.Gameplay;

/// <summary>The play's score at the top of the screen from the start of the play (before it, the tile-set choice
/// stands there), changed with every point the score gains. The number is written into the label as characters,
/// so a press costs no allocation.</summary>
public class ScoreLabel : Component
{
    public Text? label;

    GamePlayCore? _core;

    protected override void Awake()
    {
        Subscribe(h => IncreaseScoreInGame.OnScoreChange += h, h => IncreaseScoreInGame.OnScoreChange -= h, (Action<int>)Show);
        // the board is the one there is at each enable
        Action<int> started = _ => label?.SceneObject.SetActive(true);
        Subscribe(() => { _core = GamePlayCore.GetInstance(false); if (_core != null) _core.OnGameStart += started; },
            () => { if (_core != null && !_core.IsDestroyed) _core.OnGameStart -= started; });
    }

    protected override void OnEnable() => Show(Counter.score);

    public void Show(int score)
    {
        if (label == null) return;
        Span<char> digits = stackalloc char[11];
        score.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        label.SetCharacters(digits[..n]);
    }
}
