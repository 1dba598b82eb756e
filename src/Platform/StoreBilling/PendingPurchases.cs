using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Platform.StoreBilling;

/// <summary>One paid purchase the game has not completed yet.</summary>
public sealed record PendingPurchase(string TransactionId, string ProductId);

/// <summary>
/// The paid purchases the game has not completed, kept in a file of the data folder so that they survive a
/// restart: written (side file, then rename) before the game hears of a purchase and again when it
/// completes one. A file that does not read is set aside and the list starts empty.
/// </summary>
public sealed class PendingPurchases
{
    public const string FileName = "store_pending.json";
    const long MaxBytes = 1 << 20;

    readonly List<PendingPurchase> _items = new();

    public PendingPurchases(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath { get; }
    public IReadOnlyList<PendingPurchase> Items => _items;

    /// <summary>Keeps a paid purchase in the file; null when it is written down, else why not (it is then not
    /// kept at all: a purchase the file does not hold must not be granted).</summary>
    public string? Add(PendingPurchase p)
    {
        _items.Add(p);
        var why = Write();
        if (why != null) _items.Remove(p);
        return why;
    }

    /// <summary>Removes the purchase of that transaction; false when it was not pending.</summary>
    public bool Remove(string transactionId)
    {
        int i = _items.FindIndex(p => p.TransactionId == transactionId);
        if (i < 0) return false;
        _items.RemoveAt(i);
        // a file that cannot be written keeps the purchase: it comes again at the next start, and the game
        // knows its transaction
        if (Write() is { } why) Tessera.Log.Error("store: a completed purchase is still in the pending file (" + why + ")");
        return true;
    }

    string? Write()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_items, new JsonSerializerOptions { WriteIndented = true });
        try
        {
            Tessera.Storage.WriteAllBytesAtomic(FilePath, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    void Load()
    {
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;
        try
        {
            // a regular file of a bounded size only: a pipe would block the start, a folder fail every write
            var list = JsonSerializer.Deserialize<List<PendingPurchase>>(Tessera.BoundedFile.ReadAllBytes(FilePath, MaxBytes));
            if (list == null) return;
            foreach (var p in list)
                if (p != null && !string.IsNullOrEmpty(p.TransactionId) && !string.IsNullOrEmpty(p.ProductId)) _items.Add(p);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = FilePath + ".bad-" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Tessera.Log.Error("store: pending purchases unreadable (" + e.Message + "); kept as " + Path.GetFileName(aside));
            try
            {
                if (Directory.Exists(FilePath) && !File.GetAttributes(FilePath).HasFlag(FileAttributes.ReparsePoint)) Directory.Move(FilePath, aside);
                else File.Move(FilePath, aside);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        }
    }
}
