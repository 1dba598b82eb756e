using System;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Game.Sound;
using Tessera;

namespace Game.Songs;

/// <summary>The song list's purchase effect: while the page shows, a song bought from the shop's song popup
/// restarts its sound and runs its animation.</summary>
public sealed class EffectMoveInSonglist : Component
{
    public const string Trigger = "run";
    public Animator? anim;
    public AudioSource? au;

    /// <summary>How many times the effect ran.</summary>
    public int Runs { get; private set; }

    protected override void Awake()
    {
        Subscribe(h => MessageBus.Subscribe(MessageBusType.PlayEffectShopBuySong, h),
            h => MessageBus.Unsubscribe(MessageBusType.PlayEffectShopBuySong, h), (Action<Message>)(_ => Play()));
    }

    protected override void Start()
    {
        // the source without a sound of its own plays the diamonds' effect sound
        if (au != null && au.Clip == null) au.Clip = AudioEffectManager.Instance?.rubyEffect;
    }

    void Play()
    {
        if (anim == null) return;
        au?.Stop();
        au?.Play();
        anim.SetTrigger(Trigger);
        Runs++;
    }
}
