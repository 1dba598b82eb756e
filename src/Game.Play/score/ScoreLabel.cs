using System;
using Game.PlayerData;
using Tessera;

namespace Game.Gameplay;

/// <summary>The play's score at the top of the screen from the start of the play (before it, the tile-set choice
/// stands there), changed with every point the score gains. The texts of the numbers are made while the level
/// loads, so a press costs no allocation.</summary>
public class ScoreLabel : Component
{
    /// <summary>Scores up to this one have their text made ahead; a higher one is written when it comes.</summary>
    public const int PreparedScores = 5000;

    public Text? label;

    static string[]? _texts;
    GamePlayCore? _core;

    protected override void Awake()
    {
        Subscribe(h => IncreaseScoreInGame.OnScoreChange += h, h => IncreaseScoreInGame.OnScoreChange -= h, (Action<int>)Show);
        // the board is the one there is at each enable
        Action<int> started = _ => label?.SceneObject.SetActive(true);
        Subscribe(() => { _core = GamePlayCore.GetInstance(false); if (_core != null) _core.OnGameStart += started; },
            () => { if (_core != null && !_core.IsDestroyed) _core.OnGameStart -= started; });
        if (_texts == null)
        {
            var texts = new string[PreparedScores + 1];
            for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _texts = texts;
        }
    }

    protected override void OnEnable() => Show(Counter.score);

    public void Show(int score)
    {
        if (label == null) return;
        var texts = _texts!;
        label.Value = score >= 0 && score < texts.Length ? texts[score] : score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
