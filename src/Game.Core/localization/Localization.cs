using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Game.Config;
using Game.Framework;

namespace Game.Texts;

/// <summary>
/// Texts shown to the player, by numeric string key, in the current language. A key with no entry comes
/// back as itself. Main thread only.
/// </summary>
public static class Localization
{
    public const string PrefLanguage = "Language";
    public const string DefaultLanguage = "English";

    static LocalizationTable? _table;
    static string? _language;

    /// <summary>Raised when the language changes, after the live widgets have had "OnLocalize".</summary>
    public static event Action? OnLocalize;

    /// <summary>Raised with the new language when it changes (the bus relays it as LanguageChanged).</summary>
    public static event Action<string>? LanguageChanged;


    /// <summary>The table in use; loaded on first need.</summary>
    public static LocalizationTable? Table
    {
        get
        {
            if (_table == null) _table = LoadDefault();
            return _table;
        }
    }

    /// <summary>The current language as the table names it; setting another one selects it, stores it and sends
    /// "OnLocalize" by name to every live component, so each localised widget reads its key again.</summary>
    public static string language
    {
        get => _language ??= Tessera.Prefs.GetString(PrefLanguage, DefaultLanguage) is { Length: > 0 } s ? s : DefaultLanguage;
        set
        {
            if (string.IsNullOrEmpty(value) || value == language) return;
            _language = value;
            Tessera.Prefs.SetString(PrefLanguage, value);
            Tessera.Prefs.Save();
            Tessera.Broadcast.Send("OnLocalize");
            OnLocalize?.Invoke();
            LanguageChanged?.Invoke(value);
        }
    }

    /// <summary>The languages of the table, in file order.</summary>
    public static IReadOnlyList<string> Languages => Table?.Languages ?? Array.Empty<string>();

    /// <summary>Whether the current language swaps bold text to the bold font.</summary>
    public static bool UsesBoldFont => Table?.UsesBoldFont(language) ?? false;

    /// <summary>Loads the table from CSV bytes; with <paramref name="merge"/> the rows are added to the current table.</summary>
    public static bool LoadCSV(byte[] bytes, bool merge)
    {
        var text = new UTF8Encoding(false).GetString(bytes ?? Array.Empty<byte>());
        if (merge && _table != null)
        {
            // a text that does not parse is refused before it touches the table
            if (!_table.Merge(text, out var p)) { ConfigServices.Log("localization", "merge failed: " + p); return false; }
            return true;
        }
        var t = LocalizationTable.TryParse(text, out var problem);
        if (t == null) { ConfigServices.Log("localization", "not loaded: " + problem); return false; }
        _table = t;
        return true;
    }

    /// <summary>Uses a parsed table (the start-up's loaded copy).</summary>
    public static void UseTable(LocalizationTable table) => _table = table ?? throw new ArgumentNullException(nameof(table));

    /// <summary>The text of a key; null for an empty key or an empty table; the key itself when it has no entry.</summary>
    public static string? Get(string? key, bool isBold = false, bool toUpper = false)
    {
        if (string.IsNullOrEmpty(key)) return null;
        var t = Table;
        if (t == null || t.Count == 0) return null;
        var s = t.Text(key, t.IndexOfLanguage(language)) ?? key;
        return toUpper ? s.ToUpper(CultureInfo.InvariantCulture) : s;
    }

    /// <summary>
    /// The text with each "[name]" placeholder replaced; <paramref name="parameters"/> alternate placeholder and value.
    /// <paramref name="isSuccess"/> is true only when the key has a text and every placeholder was found in it.
    /// </summary>
    public static string? Get(out bool isSuccess, string? key, bool isBold, bool toUpper, params string[] parameters)
    {
        var s = Get(key, isBold, false);
        isSuccess = s != null && key != null && Table!.HasKey(key);
        if (s == null) return null;
        parameters ??= Array.Empty<string>();
        if (parameters.Length % 2 != 0) isSuccess = false;
        for (int i = 0; i + 1 < parameters.Length; i += 2)
        {
            var name = parameters[i];
            if (string.IsNullOrEmpty(name) || !s.Contains(name, StringComparison.Ordinal)) { isSuccess = false; continue; }
            s = s.Replace(name, parameters[i + 1] ?? "", StringComparison.Ordinal);
        }
        return toUpper ? s.ToUpper(CultureInfo.InvariantCulture) : s;
    }

    /// <summary>Tests: forget the table and the language.</summary>
    // a new run reads its table and language again, and its listeners subscribe again
    static Localization() => Tessera.Engine.Resetting += ResetForTests;

    internal static void ResetForTests()
    {
        _table = null;
        _language = null;
        OnLocalize = null;
        LanguageChanged = null;
    }

    static LocalizationTable? LoadDefault()
    {
        var spec = ConfigFiles.LocalizationFile();
        foreach (var path in new[]
                 {
                     LocalFiles.Resolve(Path.Combine(Tessera.Storage.DataPath, "config"), spec.LocalFileName),
                     LocalFiles.ResolveInside(Tessera.Storage.ContentPath, spec.BuiltInPath),
                 })
        {
            if (LocalFiles.TryRead(path) is not { } b) continue;
            var t = LocalizationTable.TryParse(new UTF8Encoding(false).GetString(b), out _);
            if (t != null) return t;
        }
        return null;
    }
}
