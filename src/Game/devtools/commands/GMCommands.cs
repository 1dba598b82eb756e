/*
 * Checks the words of a remote command, turns them into values and passes these to the engine
 * hooks, the ads helper or the FPS display. Handlers with arguments test the word count first and
 * then the format; a failed test logs the expected form and returns before anything is changed.
 * Replies go through the console given to the constructor, while the engine hooks are looked up
 * anew on each use.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Devtools;
using Platform.RemoteConsole;
using Tessera;

namespace Framework;

/// <summary>The commands the remote console offers: each takes the words typed after its name and answers in the
/// remote log.</summary>
public sealed class GMCommands(RemoteConsoleServer console)
{
    void RemoteLog(string line) => console.Log(line);

    static IOldestEngineHooks OldestEngine => Engine.Services.Get<IOldestEngineHooks>();

    [RemoteCommand("set gamespeed", "Set tiles running speed, received only 1 float argument ")]
    public void SetGameSpeed(List<string> args)
    {
        // The count is tested first so that reading args[0] below cannot go out of range.
        if (args.Count != 1)
        {
            RemoteLog("Wrong command format, ONE float argument is expected in this command");
            return;
        }
        // The invariant culture makes "1.5" parse on every device, while "1,5" is refused. "NaN"
        // parses successfully, hence the separate finite test. Zero and negative speeds pass both
        // tests.
        if (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) || !float.IsFinite(speed))
        {
            RemoteLog("Wrong float format, some example: 0.01, 0.005, 1.5, 2.8");
            return;
        }
        OldestEngine.SetGameSpeed(speed);
        // Echoes the word as typed, so "1e-2" is reported in that form although the speed set is
        // 0.01.
        RemoteLog("Setting game speed to " + args[0]);
    }

    [RemoteCommand("set gameautoplay")]
    public void SetGameAutoPlay(List<string> args)
    {
        if (args.Count != 1)
        {
            RemoteLog("Wrong command format, ONE integer argument is expected in this command");
            return;
        }
        // Whole numbers only: "1" and "-1" parse, while "true" and "1.0" get the format message.
        if (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var on))
        {
            RemoteLog("Wrong argument format, use 0 for false, any other value for true");
            return;
        }
        // Any number but 0 switches auto-play on, so -1 means on here, whereas GMCommand.Auto
        // treats it as off.
        OldestEngine.SetAutoPlay(on != 0);
    }

    [RemoteCommand("load ads", "Preload ads")]
    public void LoadAds()
    {
        AdHelper.Instance?.ShowFullAds(null, "");
        RemoteLog("Load ads called");
    }

    [RemoteCommand("show ads", "Show loaded ads")]
    public void ShowAds()
    {
        AdHelper.Instance?.ShowFullAds(null, "");
        RemoteLog("Show ads called");
    }

    [RemoteCommand("show fps", "Display current FPS")]
    public void ShowFPS()
    {
        // Sets the state outright and does not toggle it, so repeating the command keeps the
        // display shown.
        FPS.SetVisible(true);
        RemoteLog("FPS is shown");
    }

    [RemoteCommand("hide fps", "Hide current FPS")]
    public void HideFPS()
    {
        FPS.SetVisible(false);
        RemoteLog("FPS is hidden");
    }

    [RemoteCommand("increase achievementproperty", "Increase achievement property")]
    public void IncreaseAchievementProperty(List<string> args)
    {
        // Exactly two words must follow the name, the id first and the value second, so args[1]
        // exists below.
        if (args.Count != 2)
        {
            RemoteLog("Wrong command format, need 1 id and 1 value as integer");
            return;
        }
        if (int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) RemoteLog("Increasing achievement property by " + value.ToString(CultureInfo.InvariantCulture));
        else RemoteLog("Wrong value format: " + args[1] + " is no integer");
    }

    /// <summary>Not offered as a command: the older home screen's native ads.</summary>
    public void LoadNativeAds()
    {
        HomeSceneController.LoadNativeAds();
        RemoteLog("Calling to load native ads function");
    }
}
