/*
 * Keeps a label on another screen showing the time to the next free chest, restarting its
 * one-second loop at each enable and leaving the text to GachaController.
 */
using System;
using System.Collections;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Messaging;
using Tessera;

namespace Game.Chests;

/// <summary>The free-chest countdown that other screens carry; a press opens the chest screen.</summary>
public sealed class GachaItemCountDownUGUI : Component
{
    public Text? lbCountDown;

    Routine? _countDown;

    protected override void Awake()
    {
        // Rewrites the label at once in the new language, which matters most when the loop has
        // ended and would not do so.
        Subscribe(h => MessageBus.Subscribe(MessageBusType.LanguageChanged, h),
            h => MessageBus.Unsubscribe(MessageBusType.LanguageChanged, h), (Action<Message>)(_ => GachaController.CountDownText(lbCountDown, "470")));
    }

    protected override void OnEnable()
    {
        StopRoutine(_countDown);
        _countDown = StartRoutine(CountDown());
    }

    IEnumerator CountDown()
    {
        while (GachaController.CountDownText(lbCountDown, "470")) yield return new WaitForSeconds(1f);
    }

    public void GoGachaScene() => SceneManager.OpenScene(ProjectConstants.Scenes.GachaController, true);
}
