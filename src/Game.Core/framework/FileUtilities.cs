using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Threading.Tasks;
using Tessera;

namespace Game.Framework;

/// <summary>The one place where local files are read, written, encoded and enciphered. Relative paths lie in the
/// writable data folder and cannot leave it; every write is atomic (temporary file, then rename); a write error is
/// caught, logged and reported as a null path.</summary>
public static class FileUtilities
{
    const string Tag = "file";

    /// <summary>Whether <see cref="EncodeData"/> enciphers (on in every build; tests may switch it off).</summary>
    public static bool EncryptionEnabled = true;

    /// <summary>The shared JSON serializer of records.</summary>
    public static readonly RecordJson JSONSerializer = new();

    /// <summary>The data folder, a path separator and the relative name (kept inside the folder).</summary>
    public static string GetWritablePath(string name) => SafePath.Resolve(Storage.DataPath, name);

    /// <summary>False for an empty path; else whether the file exists (a relative path lies in the data folder).</summary>
    public static bool IsFileExist(string? filePath, bool isAbsolutePath = false)
        => FullPath(filePath, isAbsolutePath) is { } p && File.Exists(p);

    /// <summary>Largest local file read here (a song's audio is the largest the game keeps).</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>All bytes of the file, or null when the path is empty or the file is missing, unreadable, a folder or
    /// larger than <see cref="MaxFileBytes"/>; an empty file, a pipe or a device gives no bytes, unopened.</summary>
    public static byte[]? LoadFile(string? filePath, bool isAbsolutePath = false)
    {
        var p = FullPath(filePath, isAbsolutePath);
        if (p == null || !File.Exists(p)) return null;
        var bytes = BoundedFile.TryRead(p, MaxFileBytes, out var why);
        // an empty file, and a pipe or a device that cannot be told from one unopened, hold nothing
        if (why == BoundedFile.NothingToRead) return [];
        if (bytes == null) FileLog.Warn(Tag, $"cannot read {p}: {why}");
        return bytes;
    }

    /// <summary>Writes the bytes as they are, creating the folder and replacing an existing file.</summary>
    /// <param name="isSaveResource">Kept for callers; the desktop game never writes into its built-in content.</param>
    /// <returns>The full path written, or null for an empty path or when the write failed (logged).</returns>
    public static string? SaveFile(byte[] bytes, string? filePath, bool isAbsolutePath = false, bool isSaveResource = false)
    {
        var p = FullPath(filePath, isAbsolutePath);
        if (p == null) return null;
        try
        {
            Storage.WriteAllBytesAtomic(p, bytes);
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            FileLog.Error(Tag, $"cannot write {p}: {e.Message}");
            return null;
        }
    }

    /// <summary>The local-data encoding: the text enciphered with the save-data key and Base64-coded (while
    /// encryption is on; otherwise the text as it is).</summary>
    public static string EncodeData(string rawText)
    {
        if (!EncryptionEnabled) return rawText ?? "";
        var s = FileCryptoSettings.Current;
        return TextCipher.Encipher(rawText ?? "", s.SaveDataKey, s.SaveDataSalt);
    }

    /// <summary>The inverse of <see cref="EncodeData"/>; a text not in that encoding comes back unchanged.</summary>
    public static string DecodeData(string encodeText)
    {
        var s = FileCryptoSettings.Current;
        return TextCipher.TryDecipher(encodeText, s.SaveDataKey, s.SaveDataSalt) ?? encodeText;
    }

    /// <summary>Writes the record as JSON (public fields by name), UTF-8, enciphered with the password when one is
    /// given.</summary>
    /// <returns>The full path written, or null when it failed (logged).</returns>
    public static string? SerializeObjectToFile<T>(T record, string fileName, string? password = null, bool isAbsoluteFilePath = false, bool isSaveResource = false)
    {
        var json = JSONSerializer.Serialize(record);
        var text = string.IsNullOrEmpty(password) ? json : TextCipher.Encipher(json, password, FileCryptoSettings.Current.SaveDataSalt);
        return SaveFile(Encoding.UTF8.GetBytes(text), fileName, isAbsoluteFilePath, isSaveResource);
    }

    /// <summary>Reads the file, deciphers it with the password when one is given, parses the JSON; null when the file
    /// is missing, does not decipher or does not parse.</summary>
    public static T? DeserializeObjectFromFile<T>(string fileName, string? password = null, bool isAbsolutePath = false) where T : class
    {
        var bytes = LoadFile(fileName, isAbsolutePath);
        if (bytes == null) return null;
        var text = Utf8(bytes);
        if (!string.IsNullOrEmpty(password))
        {
            text = TextCipher.TryDecipher(text, password, FileCryptoSettings.Current.SaveDataSalt);
            if (text == null) { FileLog.Warn(Tag, $"{fileName} does not decipher"); return null; }
        }
        return JSONSerializer.TryDeserialize<T>(text, out var record) ? record : null;
    }

    internal static string Utf8(byte[] bytes) => Encoding.UTF8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);

    static string? FullPath(string? filePath, bool isAbsolutePath)
    {
        if (string.IsNullOrWhiteSpace(filePath)) return null;
        if (isAbsolutePath) return Path.GetFullPath(filePath);
        try { return GetWritablePath(filePath); }
        catch (IOException) { return null; }
    }
}

/// <summary>JSON of records: one object whose keys are the record's public fields by name, in declaration order;
/// enumerations as their value names, 64-bit integers as numbers, lists as arrays, maps with text keys as objects.
/// Reading reports failure instead of throwing.</summary>
public sealed class RecordJson
{
    readonly JsonSerializerOptions _options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    // Records are their fields: properties (computed or not) stay out of the file.
    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is PropertyInfo) info.Properties.RemoveAt(i);
    }

    public string Serialize<T>(T record) => JsonSerializer.Serialize(record, _options);

    /// <summary>Makes the contracts of these record types on a worker thread: made by reflection, they take
    /// milliseconds each, which the first write of a record would otherwise spend on the main thread.</summary>
    public Task Prepare(params Type[] types) => Task.Run(() =>
    {
        foreach (var t in types)
        {
            try { _options.GetTypeInfo(t); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
            {
                FileLog.Warn("file", "JSON contract of " + t.Name + " not made ahead: " + e.Message);
            }
        }
    });

    public bool TryDeserialize<T>(string? json, out T? record)
    {
        record = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            record = JsonSerializer.Deserialize<T>(json, _options);
            return record != null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            FileLog.Warn("file", "JSON not read as " + typeof(T).Name + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The record, or default when the text does not read.</summary>
    public T? Deserialize<T>(string? json) => TryDeserialize<T>(json, out var r) ? r : default;
}

/// <summary>Records saved as JSON enciphered with the save-data key.</summary>
public static class GenericSaveLoad
{
    /// <summary>A missing or empty file gives a new T; a file that cannot be read or deciphered gives null.</summary>
    public static T? LoadObjectFromFile<T>(string fileName) where T : class, new()
    {
        if (!FileUtilities.IsFileExist(fileName)) return new T();
        var bytes = FileUtilities.LoadFile(fileName);
        if (bytes == null) return null;
        if (bytes.Length == 0) return new T();
        var s = FileCryptoSettings.Current;
        var text = TextCipher.TryDecipher(FileUtilities.Utf8(bytes), s.SaveDataKey, s.SaveDataSalt);
        if (text == null) { FileLog.Warn("file", $"{fileName} does not decipher"); return null; }
        return FileUtilities.JSONSerializer.TryDeserialize<T>(text, out var r) ? r : null;
    }

    /// <summary>The texts of a JSON array, or null when the text is not one.</summary>
    public static List<string>? LoadObjectFromString(string? json) => FileUtilities.JSONSerializer.Deserialize<List<string>>(json);

    /// <summary>Writes the object as enciphered JSON; nothing for null. Returns the path, or null when nothing was
    /// written.</summary>
    public static string? SaveObjectToFile<T>(T? obj, string fileName) where T : class
    {
        if (obj == null) return null;
        var s = FileCryptoSettings.Current;
        var text = TextCipher.Encipher(FileUtilities.JSONSerializer.Serialize(obj), s.SaveDataKey, s.SaveDataSalt);
        return FileUtilities.SaveFile(Encoding.UTF8.GetBytes(text), fileName);
    }
}

/// <summary>Warnings and errors of the file, download and asset code: always written (they are failures the caller is
/// told about), in the tagged logger's line form.</summary>
public static class FileLog
{
    public static void Warn(string tag, string message) => Log.Warn(LogV2.Format(tag, message));
    public static void Error(string tag, string message) => Log.Error(LogV2.Format(tag, message));
}
