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

    public void Add(PendingPurchase p)
    {
        _items.Add(p);
        Write();
    }

    /// <summary>Removes the purchase of that transaction; false when it was not pending.</summary>
    public bool Remove(string transactionId)
    {
        int i = _items.FindIndex(p => p.TransactionId == transactionId);
        if (i < 0) return false;
        _items.RemoveAt(i);
        Write();
        return true;
    }

    void Write()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_items, new JsonSerializerOptions { WriteIndented = true });
        Tessera.Storage.WriteAllBytesAtomic(FilePath, bytes);
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxBytes) throw new InvalidDataException("file too large");
            var list = JsonSerializer.Deserialize<List<PendingPurchase>>(File.ReadAllBytes(FilePath));
            if (list == null) return;
            foreach (var p in list)
                if (p != null && !string.IsNullOrEmpty(p.TransactionId) && !string.IsNullOrEmpty(p.ProductId)) _items.Add(p);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = FilePath + ".bad-" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Tessera.Log.Error("store: pending purchases unreadable (" + e.Message + "); kept as " + Path.GetFileName(aside));
            try { File.Move(FilePath, aside); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        }
    }
}
