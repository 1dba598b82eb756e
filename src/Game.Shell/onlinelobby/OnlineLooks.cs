using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Game.Assets;
using Platform.Social;
using Tessera;

namespace Game.Online;

/// <summary>How the online screens show a player: the avatar from the social network's public picture (guests and
/// failed downloads keep the default one) and the built-in flag of a country code.</summary>
public static class OnlineLooks
{
    /// <summary>A user id holding this is a guest: no social-network id, the default avatar everywhere.</summary>
    public const string GuestMark = "UserId_";

    /// <summary>The built-in flags, one picture per country code.</summary>
    public const string FlagFolder = "sprites/social/flags";

    static readonly Dictionary<string, Sprite?> Flags = new(StringComparer.Ordinal);

    static OnlineLooks() => Engine.Resetting += Flags.Clear;

    public static bool IsGuest(string? userId) => userId == null || userId.Contains(GuestMark, StringComparison.Ordinal);

    /// <summary>The social network's public picture of <paramref name="userId"/>; null for a guest or when no picture
    /// host is set.</summary>
    public static string? PictureAddress(string? userId)
    {
        if (string.IsNullOrEmpty(userId) || IsGuest(userId)) return null;
        var host = Engine.Services.Find<SocialSettings>()?.PictureHost ?? "";
        if (host.Length == 0) return null;
        return host + "/" + Uri.EscapeDataString(userId) + "/picture?type=normal";
    }

    /// <summary>Puts the downloaded avatar of <paramref name="userId"/> into <paramref name="image"/> when it arrives
    /// (one download per address, shared by every caller) and while <paramref name="stillWanted"/> holds; nothing
    /// for a guest.</summary>
    public static void LoadAvatar(string? userId, Image? image, Func<bool> stillWanted)
    {
        var address = PictureAddress(userId);
        if (address == null || image == null) return;
        ResourceLoaderManager.DownloadSprite(address, sprite =>
        {
            if (image.IsDestroyed || !stillWanted()) return;
            image.Sprite = sprite;
        });
    }

    /// <summary>The built-in flag of a country code, or null: a code of two or three letters that the game has a
    /// picture for. Anything else (a path, an unknown code) has none.</summary>
    public static Sprite? Flag(string? country)
    {
        if (country is not { Length: 2 or 3 } || !country.All(char.IsAsciiLetter)) return null;
        var code = country.ToUpperInvariant();
        lock (Flags)
        {
            if (Flags.TryGetValue(code, out var held)) return held;
            Sprite? sprite = null;
            var file = Path.Combine(Storage.ContentPath, FlagFolder, code + ".png");
            if (File.Exists(file))
            {
                try { sprite = Sprite.Create(Texture.LoadPng(file), name: code); }
                catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
                {
                    Log.Warn($"flag {code} not read: {e.Message}");
                }
            }
            Flags[code] = sprite;
            return sprite;
        }
    }

    /// <summary>The localised text of a key; a missing text counts as empty.</summary>
    public static string Text(string key) => Game.Texts.Localization.Get(key) ?? "";

    /// <summary>Decimal text in the invariant culture.</summary>
    public static string Number(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Seconds as minutes, a colon and seconds, each part with a leading 0 when 9 or less.</summary>
    public static string Clock(int seconds)
    {
        seconds = Math.Max(0, seconds);
        int m = seconds / 60, s = seconds % 60;
        return (m <= 9 ? "0" : "") + Number(m) + ":" + (s <= 9 ? "0" : "") + Number(s);
    }
}
