using System;
using System.Collections;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Widgets;
using Tessera;

namespace Game.Chests;

/// <summary>The older toolkit's free-chest countdown that other screens carry; a press opens the chest screen.</summary>
public sealed class GachaItemCountDown : Component
{
    public UILabel? lbCountDown;

    Routine? _countDown;

    protected override void Awake()
    {
        Subscribe(h => MessageBus.Subscribe(MessageBusType.LanguageChanged, h),
            h => MessageBus.Unsubscribe(MessageBusType.LanguageChanged, h), (Action<Message>)(_ => Write()));
    }

    protected override void OnEnable()
    {
        StopRoutine(_countDown);
        _countDown = StartRoutine(CountDown());
    }

    IEnumerator CountDown()
    {
        while (Write()) yield return new WaitForSeconds(1f);
    }

    bool Write() => GachaController.CountDownText(lbCountDown?.SceneObject, t => { if (lbCountDown != null) lbCountDown.text = t; }, "470");

    public void GoGachaScene() => SceneManager.OpenScene(ProjectConstants.Scenes.GachaController, true);
}

/// <summary>The older toolkit's list of reward cells: one cell per row, laid out by its grid as they come.</summary>
public sealed class RewardListController : Component
{
    /// <summary>The cell template (kept inactive); its clones are pooled.</summary>
    public RewardItemShow? item;
    public UIGrid? grid;

    readonly List<RewardItemShow> _cells = new();
    Routine? _fill;
    SpriteAtlas? _atlas;

    /// <summary>The cells in use, in the order of the rows.</summary>
    public IReadOnlyList<RewardItemShow> Cells => _cells;

    public void InitUI(List<ConfigGachaModel> rows)
    {
        StopRoutine(_fill);
        _fill = StartRoutine(Fill(new List<ConfigGachaModel>(rows)));
    }

    IEnumerator Fill(List<ConfigGachaModel> rows)
    {
        yield return WaitForEndOfFrame.Instance;
        foreach (var cell in _cells) cell.SceneObject.SetActive(false);
        int used = 0;
        foreach (var row in rows)
        {
            var cell = Take(used++);
            if (cell == null) yield break;
            cell.InitUI(row);
            yield return new WaitForSeconds(0.05f);
            grid?.Reposition();
        }
        grid?.Reposition();
    }

    // the pool: a hidden cell is shown again before a new one is made
    RewardItemShow? Take(int index)
    {
        if (item == null || grid == null) return null;
        RewardItemShow cell;
        if (index < _cells.Count) cell = _cells[index];
        else
        {
            var made = SceneObject.Instantiate(item.SceneObject, grid.Transform);
            cell = made.GetComponent<RewardItemShow>()!;
            _cells.Add(cell);
        }
        if (cell.uiSprite != null) cell.uiSprite.atlas ??= _atlas ??= SpriteAtlas.Load(RewardItemShow.RewardAtlas);
        cell.Transform.LocalScale = System.Numerics.Vector3.One;
        cell.SceneObject.SetActive(true);
        return cell;
    }
}

/// <summary>One reward cell of the older list: the reward's picture by its image id.</summary>
public sealed class RewardItemShow : Component
{
    /// <summary>The atlas of the reward pictures, named as the reward table's image ids.</summary>
    public const string RewardAtlas = "templates/chests/art/rewards.json";

    public UISprite? uiSprite;
    public ConfigGachaModel? model_config_gacha;

    public void InitUI(ConfigGachaModel row)
    {
        model_config_gacha = row;
        if (uiSprite == null) return;
        uiSprite.atlas ??= SpriteAtlas.Load(RewardAtlas);
        uiSprite.spriteName = row.imageid;
    }

    public void ShowDescriptionItemReward() { }
}
