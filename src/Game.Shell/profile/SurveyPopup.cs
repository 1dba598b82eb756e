using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Framework;
using Game.Navigation;
using Game.Texts;
using Tessera;

namespace Game.Profile;

/// <summary>The one-time question of which content the player would like: three answers in a random order; an
/// answer is logged and the popup shrinks away.</summary>
public sealed class SurveyPopup : SSController
{
    public const string TemplatePath = "templates/profile/survey_popup";
    public const string PrefShown = "SurveyPopup";
    public const string AnswerEvent = "survey_popular_content";
    public static readonly string[] AnswerKeys = ["577", "578", "579"];
    /// <summary>The run's generator the answers are shuffled with.</summary>
    public const string RandomUse = "survey";

    /// <summary>Input of the older screens below, off while the survey shows.</summary>
    public List<Component?> listCamera = new();
    /// <summary>The answer labels, shuffled each showing.</summary>
    public List<Text?> txtSongName = new();
    /// <summary>The answers' toggles.</summary>
    public List<Toggle?> toggles = new();

    readonly List<Component> _switchedOff = new();
    bool _answered;

    protected override void Awake()
    {
        base.Awake();
        foreach (var t in toggles)
        {
            if (t == null) continue;
            var toggle = t;
            Subscribe(h => toggle.ValueChanged += h, h => toggle.ValueChanged -= h, (Action<bool>)(on => OnToggleOptionsClick(toggle, on)));
        }
    }

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        _answered = false;
        Transform.LocalScale = System.Numerics.Vector3.One;
        Prefs.SetInt(PrefShown, 1);
        Prefs.Save();
        Shuffle(txtSongName, GameRandom.Of(RandomUse));
        for (int i = 0; i < AnswerKeys.Length && i < txtSongName.Count; i++)
            if (txtSongName[i] is { } label) label.Value = Localization.Get(AnswerKeys[i]) ?? AnswerKeys[i];
        _switchedOff.Clear();
        foreach (var c in listCamera)
        {
            if (c is not { Enabled: true }) continue;
            c.Enabled = false;
            _switchedOff.Add(c);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var c in _switchedOff) if (!c.IsDestroyed) c.Enabled = true;
        _switchedOff.Clear();
    }

    /// <summary>In place, from the last index down: each swaps with one drawn from 0 to itself.</summary>
    public static void Shuffle<T>(IList<T> list, Random random)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public void OnToggleOptionsClick(Toggle toggle, bool on)
    {
        if (!on || _answered) return;
        _answered = true;
        var label = toggle.GetComponentInChildren<Text>()?.Value ?? "";
        AnalyticsHelper.Instance?.LogNormalAnalytic(AnswerEvent, "option", label);
        Transform.TweenScale(0f, 0.5f).SetTarget(this).OnComplete(() => SSSceneManager.Close(this));
    }

    public override void OnKeyBack()
    {
        base.OnKeyBack();
        if (!IsDestroyed && SceneObject.ActiveInHierarchy) SSSceneManager.Close(this);
    }
}
