using System;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.Hub;

/// <summary>A song row of the older home screen: the song's name, play and, while it is not owned, buy.</summary>
public sealed class HomeSongRow : Component
{
    /// <summary>The list category a filter row shows its songs under (all songs).</summary>
    public const int CategoryAll = -2;

    public Text? lbName;
    public Text? lbIndex;
    public SceneObject? btnBuy;
    /// <summary>A row of the filter list (the older song list's kind of row).</summary>
    public bool isFilterRow;
    public int listCategory;
    public int Index;

    ConfigSongDataItem? _model;

    public event Action<ConfigSongDataItem>? OnSongSelected;
    public event Action<HomeSongRow>? OnTryToBuySong;

    /// <summary>How many times the row was drawn afresh.</summary>
    public int Refreshes { get; private set; }

    public ConfigSongDataItem? Model
    {
        get => _model;
        set => _model = value;
    }

    public void RefreshItemView() => RefreshView();

    public void RefreshView()
    {
        Refreshes++;
        if (_model == null) return;
        if (lbName != null) lbName.Value = _model.songName;
        if (lbIndex != null) lbIndex.Value = Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool owned = _model.priceRuby <= 0 || PlayerDataService.Instance?.IsSongPurchased(_model) == true;
        btnBuy?.SetActive(!owned);
    }

    /// <summary>Bound to the row's play button.</summary>
    public void Select()
    {
        if (_model != null) OnSongSelected?.Invoke(_model);
    }

    /// <summary>Bound to the row's buy button.</summary>
    public void Buy() => OnTryToBuySong?.Invoke(this);
}
