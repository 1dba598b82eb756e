using System.Collections;
using Game.Widgets;
using Tessera;

namespace Brivelo.Keymoors;

/// <summary>A count shown as a row of on/off slots (the stars or crowns still within reach), on the older
/// toolkit's grid, toggles and widget. Its look is its template.</summary>
public class RecordView : Component
{
    public const string TemplatePath = "templates/widgets/record_view";

    public UIGrid? gridLayout;
    public UIToggle[] recordItem = System.Array.Empty<UIToggle>();
    public UIWidget? widget;

    Tween? _fade;

    protected override void Start()
    {
        base.Start();
        widget ??= SceneObject.GetComponent<UIWidget>();
    }

    /// <summary>The first <paramref name="num"/> slots on, the others off (and hidden with
    /// <paramref name="hideInactive"/>); a count above the slots changes nothing.</summary>
    public void ShowNumRecord(int num, bool hideInactive)
    {
        if (recordItem.Length < num) return;
        for (int i = 0; i < recordItem.Length; i++)
        {
            var slot = recordItem[i];
            if (slot == null) continue;
            if (i < num)
            {
                slot.SceneObject.SetActive(true);
                slot.value = true;
            }
            else
            {
                slot.value = false;
                slot.SceneObject.SetActive(!hideInactive);
            }
        }
        if (IsActiveAndEnabled) StartRoutine(RefreshView());
    }

    /// <summary>Shows or hides the row, faded over <paramref name="fadeDuration"/> seconds; a hidden row ends inactive.</summary>
    public void SetVisible(bool visible, float fadeDuration)
    {
        var w = widget ?? SceneObject.GetComponent<UIWidget>();
        if (w == null) return;
        float target = visible ? 1f : 0f;
        _fade?.Kill();
        _fade = null;
        if (fadeDuration <= 0f)
        {
            w.SceneObject.SetActive(visible);
            w.alpha = target;
            return;
        }
        if (visible) w.SceneObject.SetActive(true);
        _fade = Tween.To(() => w.alpha, a => w.alpha = a, target, fadeDuration).OnComplete(() =>
        {
            if (!w.IsDestroyed) w.SceneObject.SetActive(visible);
        });
    }

    /// <summary>The grid lays out the shown slots on the next frame.</summary>
    public IEnumerator RefreshView()
    {
        yield return null;
        gridLayout?.Reposition();
    }
}
