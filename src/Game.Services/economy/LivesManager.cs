using System;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Keymoor;
using Tessera;
using Bus = Brivelo.Utils.MessageBus.MessageBus;

namespace Brivelo.Utils
{
    /// <summary>
    /// The lives economy: the gate every play start asks, the shop on its lives section when the answer is no,
    /// one life back per <c>secondsPerLife</c> of server time up to the maximum (periods missed while the game was
    /// closed come back in one step, since the period's start is kept in the profile), the seconds to the next life
    /// on the bus for the menu's countdown, and taking a life with the lives-full reminder.
    /// </summary>
    public sealed class LivesManager : SingletonMono<LivesManager>
    {
        /// <summary>Ticks of 1 January 2016: a period stamp below it means no period runs.</summary>
        static readonly long NoPeriodBefore = new DateTime(2016, 1, 1).Ticks;

        /// <summary>The bound of an announced countdown that still counts toward the reminder (seconds).</summary>
        const int ReminderCountdownBound = 300;


        readonly Message timeCountDownMessage = new(MessageBusType.TimeLifeCountDown, 0);
        bool isInit;
        bool isActiveCountDown;
        double lastUpdateTime;
        bool isPause;
        Subscription? _lifeChanged;

        static PlayerDataService? Profile => PlayerDataService.Instance;
        static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

        /// <summary>A recharge period is running.</summary>
        public bool IsActiveCountDown => isActiveCountDown;

        /// <summary>The last countdown announced (seconds to the next life; 0 when none runs).</summary>
        public int LastCountDown => timeCountDownMessage.data is int s ? s : 0;

        /// <summary>The profile's lives.</summary>
        public int CurrentLife => Profile?.GetLife() ?? 0;

        /// <summary>The recharge maximum; the smallest integer while lives are unlimited, so any count is full.</summary>
        public int MaxLife => Profile is { } p && !p.GetUnlimitlife() ? p.Maxlife() : int.MinValue;

        /// <summary>Starts the service: corrects a period of 0 or less to 300, then (once per instance) settles the
        /// countdown and listens to lives changes.</summary>
        public void Initial()
        {
            if (Remote.secondsPerLife <= 0) Remote.secondsPerLife = 300;
            if (isInit) return;
            isInit = true;
            OnUserLifeChanged(null);
            _lifeChanged = Subscribe(() => Bus.Subscribe(MessageBusType.LifeChanged, OnUserLifeChanged),
                () => Bus.Unsubscribe(MessageBusType.LifeChanged, OnUserLifeChanged), SubscriptionLife.UntilDestroyed);
        }

        // made once; going inactive ends it, coming back does not make it again
        protected override void OnDisable()
        {
            _lifeChanged?.Dispose();
            _lifeChanged = null;
        }

        /// <summary>Unlimited lives, or at least one life. It takes none.</summary>
        public bool CanPlaySong()
        {
            var p = Profile;
            if (p == null) return false;
            return p.GetUnlimitlife() || p.GetPlayerData().Life > 0;
        }

        /// <summary>Opens the shop on its lives section.</summary>
        public void SuggestRechargeLives() => SceneManager.OpenPopup(ProjectConstants.Scenes.ShopPopup, ShopItemType.Lives);

        /// <summary>Stops or resumes the recharge (not saved).</summary>
        public void SetPauseLifeTime(bool pause) => isPause = pause;

        /// <summary>Adds lives (negative takes); the flag is not read.</summary>
        public bool IncreaseLife(int amount, bool flag = false)
        {
            _ = flag;
            Profile?.AddLife(amount);
            return true;
        }

        public bool AddLife() => IncreaseLife(1);

        /// <summary>Takes one life; while the count will be below the maximum, schedules the lives-full reminder.
        /// It does not test the count: callers have asked <see cref="CanPlaySong"/>.</summary>
        public bool ReduceLife()
        {
            var p = Profile;
            if (p == null || p.GetUnlimitlife()) return true;
            int max = p.Maxlife(), lives = p.GetLife();
            if (max >= lives)
            {
                long period = Remote.secondsPerLife;
                long seconds = timeCountDownMessage.data is int r && r >= 1 && r <= ReminderCountdownBound
                    ? r + (long)(max - lives) * period
                    : (long)(max + 1 - lives) * period;
                Engine.Services.Get<IEconomyReminders>().AddPushLife(TimeHelper.AddClamped(GameClock.Current.DeviceLocalNow, TimeHelper.SpanOfSeconds(seconds)));
            }
            IncreaseLife(-1);
            return true;
        }

        /// <summary>A change of the lives: below the maximum a period runs (stamped now when none was), at or
        /// above it none runs and 0 is announced.</summary>
        public void OnUserLifeChanged(Message? message)
        {
            _ = message;
            var p = Profile;
            if (p == null) return;
            var sync = p.GetPlayerData().SyncLocalData;
            if (CurrentLife < MaxLife)
            {
                if (sync.last_update_turn < NoPeriodBefore)
                {
                    sync.last_update_turn = GameClock.Current.ServerNow.Ticks;
                    p.GetPlayerData().NeedSave();
                    p.ForceSave(true);
                }
                isActiveCountDown = true;
            }
            else
            {
                p.GetPlayerData().ResetUpdateTurn();
                p.Save();
                isActiveCountDown = false;
                Announce(0);
            }
        }

        protected override void Update() => RechargeStep();

        /// <summary>One recharge step: at most once per 0.5 s of real time, on server time.</summary>
        public void RechargeStep()
        {
            if (!isInit || isPause || !isActiveCountDown) return;
            var p = Profile;
            if (p == null) return;
            if (p.GetUnlimitlife())
            {
                Announce(0);
                isActiveCountDown = false;
                return;
            }
            double t = GameClock.Current.RealTimeSinceStartup;
            if (t - lastUpdateTime <= 0.5) return;
            lastUpdateTime = t;

            var model = p.GetPlayerData();
            var sync = model.SyncLocalData;
            long nowTicks = GameClock.Current.ServerNow.Ticks;
            long now = nowTicks / TimeSpan.TicksPerSecond;
            long stored = sync.last_update_turn / TimeSpan.TicksPerSecond;
            if (stored > now)
            {
                // the stamp lies ahead of the clock (a device clock that ran ahead, or one set back)
                if (model.Life < 4)
                {
                    p.AddLifeToMax();
                    sync.last_update_turn = nowTicks;
                    model.NeedSave();
                    return;
                }
                sync.last_update_turn = now * TimeSpan.TicksPerSecond;
                model.NeedSave();
                stored = now;
            }
            int period = Remote.secondsPerLife > 0 ? Remote.secondsPerLife : 300;
            long elapsed = now - stored;
            int n = unchecked((int)elapsed) / period;
            if (n >= 1)
            {
                sync.last_update_turn += (long)n * period * TimeSpan.TicksPerSecond;
                p.AddLifeWithMaxLimit(n);
                p.ForceSave(true);
                return;
            }
            Announce((int)(period - elapsed));
        }

        void Announce(int seconds)
        {
            timeCountDownMessage.data = seconds;
            Bus.Annouce(timeCountDownMessage);
        }
    }
}
