using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Tessera;

namespace Game.PlayerData;

/// <summary>
/// Owner of the player profile for the whole run: loads it on first use, carries out every operation on it,
/// and writes it 2 s (real time) after the first unsaved change, so a burst of changes gives one write. A
/// pending write is flushed at once when the app pauses, loses focus or quits, and when the service goes.
/// Main thread only.
/// </summary>
public sealed partial class PlayerDataService : MonoSingleton<PlayerDataService>, IProfileCatalogue
{
    /// <summary>Real seconds from the first unsaved change to its write.</summary>
    public const double SaveDelaySeconds = 2.0;

    static IAnalytics Analytics => Engine.Services.Get<IAnalytics>();
    static IEconomyCounters EconomyCounters => Engine.Services.Get<IEconomyCounters>();
    /// <summary>The random source of the profile's random picks (seedable).</summary>
    static Random Random => GameRandom.Of(GameRandom.Profile);
    /// <summary>Developer switch: ads show whatever the player owns.</summary>
    public static bool ForceShowAds;

    static PlayerDataService() => Engine.Resetting += ResetStatics;

    PlayerDataModel? _profile;
    ProfileStore? _store;
    bool _isNewUser;
    bool _tutorialDone;
    double _saveDue = -1;
    bool _uploadPending;
    bool _hooked;
    int _maxLife = 15;

    /// <summary>The profile file (in the data folder, key material from <see cref="ProfileSettings.Current"/>).</summary>
    public ProfileStore Store => _store ??= new ProfileStore(Storage.DataPath, ProfileCipher.For(ProfileSettings.Current));

    /// <summary>How the profile was loaded (null before the first load).</summary>
    public ProfileLoadResult? LastLoad { get; private set; }

    /// <summary>A write is scheduled.</summary>
    public bool IsSavePending => _saveDue >= 0;

    /// <summary>The profile changed since the cloud copy was last uploaded.</summary>
    public bool IsUploadPending => _uploadPending;

    /// <summary>The cloud upload took the current profile.</summary>
    public void MarkUploaded() => _uploadPending = false;

    // ---- life cycle ----

    protected override void Awake()
    {
        base.Awake();
        if (_hooked) return;
        _hooked = true;
        Engine.ApplicationPaused += OnApplicationPaused;
        AppLifetime.QuitRequested += OnQuit;
    }

    protected override void Update()
    {
        if (_saveDue >= 0 && Time.RealTimeExact >= _saveDue)
        {
            _saveDue = -1;
            ForceSave(false);
        }
    }

    protected override void OnDestroy()
    {
        Flush();
        if (_hooked)
        {
            _hooked = false;
            Engine.ApplicationPaused -= OnApplicationPaused;
            AppLifetime.QuitRequested -= OnQuit;
        }
        base.OnDestroy();
    }

    /// <summary>The profile service's start: loads the profile, copies the remote maximum of lives and runs
    /// the starter-pack cycle.</summary>
    public void Init()
    {
        EnsureLoaded();
        _maxLife = ConfigManager.Instance.GameConfigsFrb.maxLife;
        InitStarterPack();
    }

    /// <summary>The profile, loaded on first use.</summary>
    public PlayerDataModel GetPlayerData()
    {
        EnsureLoaded();
        return _profile!;
    }

    /// <summary>The profile was created in this run.</summary>
    public bool IsNewUser()
    {
        EnsureLoaded();
        return _isNewUser;
    }

    /// <summary>True for a player who is not new or who finished the first-run tutorial.</summary>
    public bool isTutorialDone
    {
        get => !IsNewUser() || _tutorialDone;
        set => _tutorialDone = value;
    }

    void EnsureLoaded()
    {
        if (_profile != null) return;
        var r = Store.Load();
        LastLoad = r;
        foreach (var p in r.Problems) Log.Warn("profile: " + p);
        if (r.Profile != null)
        {
            _profile = r.Profile;
            _isNewUser = false;
        }
        else
        {
            _profile = NewProfile();
            _isNewUser = true;
        }
        _profile.owner = this;
        _profile.SyncLocalData.owner = _profile;
        Log.Info("profile: " + r.Outcome);
        // the profile file itself is gone: put the restored copy back in its place soon
        if (r.Outcome == ProfileLoadOutcome.RestoredFromBackup) _profile.NeedSave();
    }

    static PlayerDataModel NewProfile()
    {
        var m = new PlayerDataModel { life = Math.Max(0, ConfigManager.Instance.GameConfigsFrb.startLife) };
        m.Normalize();
        return m;
    }

    // ---- saving ----

    internal void OnProfileChanged()
    {
        _uploadPending = true;
        Save();
    }

    /// <summary>Schedules one write 2 s (real time) from now when changes are pending and none is scheduled.</summary>
    public void Save()
    {
        if (_profile == null || !_profile.IsChanged || _saveDue >= 0) return;
        _saveDue = Time.RealTimeExact + SaveDelaySeconds;
    }

    /// <summary>Writes the profile now: always with <paramref name="isForce"/>, else only when it changed.
    /// False when the write failed (the changes stay pending).</summary>
    public bool ForceSave(bool isForce)
    {
        if (_profile == null || (!isForce && !_profile.IsChanged)) return true;
        _saveDue = -1;
        var problem = Store.Save(_profile);
        if (problem != null)
        {
            Log.Error("profile: write failed: " + problem);
            if (++_saveFailures >= SaveFailuresBeforeNotice && !_saveFailureShown) ShowSaveFailure();
            return false;
        }
        _saveFailures = 0;
        _profile.ClearChanged();
        return true;
    }

    /// <summary>Writes in a row that fail before the player is told (once a run) that progress is not being kept.</summary>
    public const int SaveFailuresBeforeNotice = 3;
    /// <summary>Localisation keys of that notice.</summary>
    public const string SaveFailedTitleKey = "PROFILE_SAVE_FAILED_TITLE", SaveFailedTextKey = "PROFILE_SAVE_FAILED";
    int _saveFailures;
    bool _saveFailureShown;

    void ShowSaveFailure()
    {
        _saveFailureShown = true;
        try
        {
            SceneManager.OpenPopup(ProjectConstants.Scenes.MessageBoxPopupNew, new MessageBoxDataModel
            {
                title = SceneManager.LocalizeText(SaveFailedTitleKey),
                message = SceneManager.LocalizeText(SaveFailedTextKey),
                messageYes = SceneManager.LocalizeText("254"),
            });
        }
        catch (Exception e) { Log.Exception(e, "save failure notice"); }
    }

    /// <summary>Writes pending changes now.</summary>
    public void Flush() => ForceSave(false);

    void OnApplicationPaused(bool paused)
    {
        if (paused) Flush();
    }

    /// <summary>Hosts that report focus on its own call this; losing focus flushes.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Flush();
    }

    void OnQuit() => Flush();

    // ---- the catalogue's hooks into the profile ----

    IReadOnlyCollection<int>? IProfileCatalogue.FavoriteIds => GetPlayerData().favorite;
    bool IProfileCatalogue.IsPackOwned(ConfigSongPackItem pack) => pack != null && SongPackBought(pack.id);
    void IProfileCatalogue.OnPopularChanged() => OnPopularChanged();

    // A new popular album takes its turn: its quests start over.
    void OnPopularChanged()
    {
        var p = GetPlayerData();
        if (p.questPopularData != null)
        {
            p.questPopularData.ResetQuest();
            p.NeedSave();
        }
        MessageBus.Annouce(new Message(MessageBusType.OnChangePopular));
    }

    static void ResetStatics()
    {
        ForceShowAds = false;
        DailyRewardClaimed = null;
    }

    static void Announce(MessageBusType type, object? data = null) => MessageBus.Annouce(new Message(type, data));
}
