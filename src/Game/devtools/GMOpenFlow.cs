using System;
using System.Collections.Generic;
using System.Linq;
using Brivelo.Keymoors;
using Game.Config;
using Tessera;

namespace Game.Devtools;

/// <summary>Hidden buttons of the settings screen that open the developer panel when tapped in their order, each
/// its set number of times: only while the developer switch and the remote flag <c>enableFlowOpenGM</c> are on.
/// Otherwise the buttons are not there at all.</summary>
public sealed class GMOpenFlow : Component
{
    /// <summary>The hidden buttons, in order; those past the taps setting stay hidden.</summary>
    public List<SceneObject> buttons = new();

    /// <summary>The taps still needed per button.</summary>
    public List<int> points = new();
    public int curIndex;

    static bool Allowed => DeveloperSettings.Current.DeveloperTools &&
        ConfigManager.Instance.GameConfigsFrb.globalConfig?.enableFlowOpenGM == true;

    protected override void OnEnable()
    {
        bool allowed = Allowed;
        int used = allowed ? Math.Min(buttons.Count, DeveloperSettings.Current.Locks.OpenFlowTaps.Count) : 0;
        for (int i = 0; i < buttons.Count; i++) buttons[i]?.SetActive(i < used);
        StartOver();
    }

    void StartOver()
    {
        points.Clear();
        if (Allowed) points.AddRange(DeveloperSettings.Current.Locks.OpenFlowTaps.Take(buttons.Count));
        curIndex = 0;
    }

    public void OnButtonClick(int index)
    {
        if (!Allowed || index < 0 || index >= points.Count) return;
        if (index != curIndex) { StartOver(); return; }
        points[index]--;
        curIndex = (curIndex + 1) % points.Count;
        if (points.Any(p => p > 0)) return;
        Log.Info("open GM");
        StartOver();
        TileChallengeSceneManager.Instance?.ShowGM();
    }
}
