using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Social;

/// <summary>How a login or a dialog of the social network's stand-in is answered.</summary>
public enum SocialOutcome
{
    /// <summary>The stand-in's dialog asks the player (OK, Cancel, Error).</summary>
    Dialog,
    Success,
    /// <summary>The player backed out (the facade's code 156).</summary>
    Cancel,
    /// <summary>The network reports an error (155).</summary>
    Error,
    /// <summary>Neither error nor cancel, and an empty raw result (255).</summary>
    Empty,
    /// <summary>No answer ever comes.</summary>
    None,
}

/// <summary>
/// The settings of the social network's stand-in: where its peer is (<c>TESSERA_SOCIAL_URL</c> / <c>socialUrl</c>,
/// the backend's <c>/social</c>), the picture host of the avatars (<c>TESSERA_SOCIAL_PICTURE_HOST</c> /
/// <c>socialPictureHost</c>; by default the peer's <c>/picture</c>), which fixture player a login logs in as
/// (<c>TESSERA_SOCIAL_USER</c> / <c>socialUser</c>), how a login and a dialog are answered
/// (<c>TESSERA_SOCIAL_LOGIN</c> / <c>socialLogin</c> and <c>TESSERA_SOCIAL_DIALOG</c> / <c>socialDialog</c>: dialog,
/// success, cancel, error, empty or none), whether its start completes (<c>TESSERA_SOCIAL_INIT</c> /
/// <c>socialInit</c>: ok or none) and the key that enciphers the kept login (<c>TESSERA_SOCIAL_STORE_KEY</c> /
/// <c>socialStoreKey</c>). Each comes from the environment, then the game's settings file in the user's config
/// folder, then the shipped <c>social_settings.default.json</c> beside the binaries. The key is never logged.
/// </summary>
public sealed class SocialSettings
{
    public const string UrlEnv = "TESSERA_SOCIAL_URL";
    public const string PictureHostEnv = "TESSERA_SOCIAL_PICTURE_HOST";
    public const string UserEnv = "TESSERA_SOCIAL_USER";
    public const string LoginEnv = "TESSERA_SOCIAL_LOGIN";
    public const string DialogEnv = "TESSERA_SOCIAL_DIALOG";
    public const string InitEnv = "TESSERA_SOCIAL_INIT";
    public const string StoreKeyEnv = "TESSERA_SOCIAL_STORE_KEY";
    public const string ShippedFileName = "social_settings.default.json";

    /// <summary>The peer's address, up to and including its mount path (".../social").</summary>
    public string Url { get; init; } = "";
    /// <summary>Where players' pictures are: the address of a social id is this, "/", the id and "/picture?type=normal".</summary>
    public string PictureHost { get; init; } = "";
    /// <summary>The fixture player a login logs in as.</summary>
    public string User { get; init; } = "";
    public SocialOutcome Login { get; init; } = SocialOutcome.Dialog;
    public SocialOutcome Dialog { get; init; } = SocialOutcome.Dialog;
    /// <summary>The start never completes (a login asked before it is not answered by the network).</summary>
    public bool InitNoAnswer { get; init; }
    /// <summary>Key material of the kept login; empty: the login is not kept across restarts.</summary>
    public string StoreKey { get; init; } = "";
    /// <summary>A request that has not answered by then fails.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>The clock tokens expire by (tests move it on).</summary>
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;

    /// <summary>The settings of this run, from the run's services.</summary>
    public static SocialSettings Current => Tessera.Engine.Services.Get<SocialSettings>();

    public static SocialSettings Load(Func<string, string?>? env = null, string? userConfigDir = null, string? shippedPath = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        var shipped = ReadObject(shippedPath ?? Path.Combine(AppContext.BaseDirectory, ShippedFileName));
        string Pick(string envName, string member) => s.Text(envName, member) ?? Text(shipped, member) ?? "";
        var url = Pick(UrlEnv, "socialUrl").TrimEnd('/');
        var pictures = Pick(PictureHostEnv, "socialPictureHost").TrimEnd('/');
        return new SocialSettings
        {
            Url = url,
            PictureHost = pictures.Length > 0 ? pictures : url.Length > 0 ? url + "/picture" : "",
            User = Pick(UserEnv, "socialUser"),
            Login = Outcome(Pick(LoginEnv, "socialLogin"), "login"),
            Dialog = Outcome(Pick(DialogEnv, "socialDialog"), "dialog"),
            InitNoAnswer = Pick(InitEnv, "socialInit").Equals("none", StringComparison.OrdinalIgnoreCase),
            StoreKey = Pick(StoreKeyEnv, "socialStoreKey"),
        };
    }

    /// <summary>"dialog", "success", "cancel", "error", "empty" or "none"; empty text is the dialog.</summary>
    public static SocialOutcome Outcome(string text, string what)
    {
        if (text.Length == 0) return SocialOutcome.Dialog;
        var t = text.Trim();
        if (t.All(char.IsLetter) && Enum.TryParse<SocialOutcome>(t, ignoreCase: true, out var o)) return o;
        Tessera.Log.Warn("social network: unknown " + what + " answer '" + text + "'; the dialog asks");
        return SocialOutcome.Dialog;
    }

    /// <summary>A copy of these settings with other answers (tests).</summary>
    public SocialSettings With(SocialOutcome? login = null, SocialOutcome? dialog = null, string? user = null, bool? initNoAnswer = null, Func<DateTime>? utcNow = null) => new()
    {
        Url = Url, PictureHost = PictureHost, User = user ?? User, Login = login ?? Login, Dialog = dialog ?? Dialog,
        InitNoAnswer = initNoAnswer ?? InitNoAnswer, StoreKey = StoreKey, Timeout = Timeout, UtcNow = utcNow ?? UtcNow,
    };

    static JsonObject? ReadObject(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    static string? Text(JsonObject? o, string name)
        => o != null && o.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.TryGetValue<string>(out var t) && !string.IsNullOrWhiteSpace(t) ? t.Trim() : null;

    /// <summary>The addresses and answers; the key stays hidden.</summary>
    public override string ToString() => $"SocialSettings({Url}, user {User}, login {Login}, dialog {Dialog}, key ***)";
}
