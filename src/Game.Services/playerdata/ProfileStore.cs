using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Threading.Tasks;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Framework;

namespace Game.PlayerData;

/// <summary>How a load ended.</summary>
public enum ProfileLoadOutcome
{
    /// <summary>No profile file: a fresh profile starts.</summary>
    Missing,
    /// <summary>The profile file decoded.</summary>
    Loaded,
    /// <summary>The profile file was missing or did not decode; the backup of the last good write did.</summary>
    RestoredFromBackup,
    /// <summary>Nothing decoded: the bad files were set aside and a fresh profile starts.</summary>
    SetAsideAndFresh,
}

public sealed class ProfileLoadResult
{
    /// <summary>The profile read, or null when a fresh one must start.</summary>
    public PlayerDataModel? Profile;
    public ProfileLoadOutcome Outcome;
    /// <summary>Where files that did not decode were moved to.</summary>
    public List<string> SetAside = new();
    /// <summary>Why a file did not decode (for the log; holds no profile data).</summary>
    public List<string> Problems = new();
}

/// <summary>
/// The profile file: JSON of <see cref="PlayerDataModel"/> (its public fields are the keys), enciphered
/// (<see cref="ProfileCipher"/>) and Base64 encoded. A write goes to a side file; the current file
/// becomes the backup in one rename (through a link under a side name) and the new file then replaces the
/// profile in another, so at every moment both names hold a whole file and the backup holds the last good
/// write before this one. A file that does not decode is moved aside under a name of its own and
/// is never written over.
/// </summary>
public sealed class ProfileStore
{
    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    /// <summary>Makes the profile's JSON contract on a worker thread (by reflection, tens of milliseconds), so that
    /// the start-up's first save of the profile finds it made.</summary>
    public static Task PrepareJson() => Task.Run(() =>
    {
        try { Json.GetTypeInfo(typeof(PlayerDataModel)); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Tessera.Log.Warn("profile: JSON contract not made ahead: " + e.Message);
        }
    });

    /// <summary>Largest profile file read; the backend keeps at most 512 KiB of one.</summary>
    public const long MaxFileBytes = 8L << 20;

    readonly ProfileCipher _cipher;

    public ProfileStore(string folder, ProfileCipher cipher)
    {
        _cipher = cipher ?? throw new ArgumentNullException(nameof(cipher));
        MainPath = LocalFiles.Resolve(folder, GameConsts.FILE_PLAYER_DATA);
        BackupPath = LocalFiles.Resolve(folder, GameConsts.FILE_PLAYER_DATA_BACKUP);
    }

    public string MainPath { get; }
    public string BackupPath { get; }

    /// <summary>Files written so far (tests and the bench count them).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Set when a bad profile file could not be moved aside: writing would destroy it, so no write happens.</summary>
    public bool WritesBlocked { get; private set; }

    /// <summary>Reads the profile, falling back to the backup; bad files are moved aside first.</summary>
    public ProfileLoadResult Load()
    {
        var r = new ProfileLoadResult();
        bool anyFile = false;
        foreach (var (path, outcome) in new[] { (MainPath, ProfileLoadOutcome.Loaded), (BackupPath, ProfileLoadOutcome.RestoredFromBackup) })
        {
            if (Directory.Exists(path))
            {
                // a folder where the file goes: every save would fail on it, so it is moved aside like a bad file
                anyFile = true;
                r.Problems.Add(Path.GetFileName(path) + ": not a file");
                var moved = SetAside(path);
                if (moved != null) r.SetAside.Add(moved);
                else if (path == MainPath) WritesBlocked = true;
                continue;
            }
            if (!File.Exists(path)) continue;
            anyFile = true;
            // a regular file of a profile's size only: a pipe would block the start, a huge file fill the memory
            var bytes = Tessera.BoundedFile.TryRead(path, MaxFileBytes, out var why);
            var model = bytes == null ? null : Decode(bytes, out var problem);
            if (model != null)
            {
                r.Profile = model;
                r.Outcome = outcome;
                return r;
            }
            r.Problems.Add(Path.GetFileName(path) + ": " + (bytes == null ? "unreadable (" + why + ")" : "does not decode"));
            var aside = SetAside(path);
            if (aside != null) r.SetAside.Add(aside);
            else if (path == MainPath) WritesBlocked = true;
        }
        r.Outcome = anyFile ? ProfileLoadOutcome.SetAsideAndFresh : ProfileLoadOutcome.Missing;
        return r;
    }

    /// <summary>Writes the profile; null on success, else the reason (the old file is then untouched).</summary>
    public string? Save(PlayerDataModel profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (WritesBlocked) return "a profile file that did not decode could not be moved aside; not writing over it";
        byte[] data;
        try { data = Encode(profile); }
        catch (Exception e) when (e is JsonException or NotSupportedException) { return "encode: " + e.Message; }
        // what the next start would refuse to read is not written: the file there stays the last one it reads
        if (data.LongLength > MaxFileBytes) return $"the profile takes {data.LongLength} bytes, more than {MaxFileBytes}; not written";

        var tmp = MainPath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(MainPath)!);
            // a pipe left at the side name would hold the write for ever: whatever is there goes (a folder there
            // fails the write, as a full disk would)
            if (File.Exists(tmp)) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            if (File.Exists(MainPath))
            {
                // The backup is never missing: the current file is linked (or copied) to a side name that
                // then replaces the backup in one rename, and only after that does the new file replace the main.
                // A folder where the backup goes is moved aside first; one that cannot be moved leaves the
                // profile written without a new backup rather than not at all.
                if (BackupPathIsFree())
                {
                    var keep = BackupPath + ".tmp";
                    KeepCopy(MainPath, keep);
                    File.Move(keep, BackupPath, overwrite: true);
                    // a rename between two links of one file does nothing: the backup already is this file
                    if (File.Exists(keep)) File.Delete(keep);
                }
                BetweenRenames?.Invoke(MainPath);
                File.Move(tmp, MainPath, overwrite: true);
            }
            else File.Move(tmp, MainPath, overwrite: false);
            WriteCount++;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }

    bool BackupPathIsFree()
    {
        foreach (var path in new[] { BackupPath, BackupPath + ".tmp" })
        {
            if (!Directory.Exists(path)) continue;
            if (File.GetAttributes(path).HasFlag(FileAttributes.ReparsePoint)) { File.Delete(path); continue; }
            if (SetAside(path) == null) return false;
        }
        return true;
    }

    /// <summary>Test hook: runs after the backup was replaced and before the new file replaces the main one. A test
    /// throws from it to stand for the process dying there.</summary>
    internal Action<string>? BetweenRenames { get; set; }

    // A second name for the file's bytes: a hard link where the file system has them, else a flushed copy.
    static void KeepCopy(string from, string to)
    {
        if (File.Exists(to)) File.Delete(to);
        if (!OperatingSystem.IsWindows() && HardLink.TryLink(from, to)) return;
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var target = new FileStream(to, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        source.CopyTo(target);
        target.Flush(true);
    }

    /// <summary>The file bytes of a profile.</summary>
    public byte[] Encode(PlayerDataModel profile) => _cipher.Encode(ToJson(profile));

    /// <summary>The profile of file bytes, or null when they do not decode.</summary>
    public PlayerDataModel? Decode(byte[] file, out string? problem)
    {
        var json = _cipher.Decode(file, out problem);
        return json == null ? null : FromJson(json, out problem);
    }

    public static byte[] ToJson(PlayerDataModel profile) => JsonSerializer.SerializeToUtf8Bytes(profile, Json);

    public static PlayerDataModel? FromJson(ReadOnlySpan<byte> json, out string? problem)
    {
        problem = null;
        try
        {
            var m = JsonSerializer.Deserialize<PlayerDataModel>(json, Json);
            if (m == null) { problem = "null document"; return null; }
            m.Normalize();
            return m;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            problem = "JSON: " + e.GetType().Name;
            return null;
        }
    }

    // Moves a bad file to a name no later write uses; null when it cannot be moved.
    string? SetAside(string path)
    {
        var stamp = TimeHelper.DeviceTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            var target = path + ".bad-" + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                Tessera.Log.Warn("profile: " + Path.GetFileName(path) + " did not decode; kept as " + Path.GetFileName(target));
                return target;
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Tessera.Log.Error("profile: could not move aside " + Path.GetFileName(path) + ": " + e.Message);
                return null;
            }
        }
        return null;
    }

    // Only the public fields are the file's keys; properties are the game's accessors over them.
    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
    }
}

/// <summary>Hard links through the C library, where there is one.</summary>
static class HardLink
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    static extern int Link(string existing, string created);

    /// <summary>False when the link could not be made (no such call, another device, links not allowed).</summary>
    public static bool TryLink(string existing, string created)
    {
        try { return Link(existing, created) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
