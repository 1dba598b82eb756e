/*
 * Builds a canvas holding a tab, a row and its purchase button, arms a SendEventImp on the button
 * and compares the recorded events with each case. The tab serves as both the viewport and the
 * object whose hiding allows another send. Events are gathered in rounds: one after opening and,
 * where the case asks for it, one after hiding and showing or scrolling.
 */
using System.Numerics;
using Game.Tests.Framework;
using Game.Tests.Session.Result;
using Tessera;

namespace Game.Tests.Shops;

/// <summary>When a shop row's impression is sent: once in view, by the sale event while its button shows the sale,
/// and again only after its tab went out of sight.</summary>
public sealed class ImpressionTests : HeadlessTest
{
    readonly RecordingAnalytics Hub = new();

    /// <summary>
    /// The recorder must be in place before the tracker sends anything.
    /// </summary>
    public ImpressionTests() => World.Override<IAnalytics>(Hub);

    public static TheoryData<string, string, float, bool, string, string> Cases => new()
    {
        // what happens, the sale event, the row's height on the canvas, the button on sale, the events sent
        { "in view", "sale_imp", 500, false, "", "plain_imp" },
        { "in view on sale", "sale_imp", 500, true, "", "sale_imp" },
        { "in view on sale, no sale event", "", 500, true, "", "plain_imp" },
        { "below the viewport", "sale_imp", -900, false, "", "" },
        { "the tab hidden and shown", "sale_imp", 500, false, "tab", "plain_imp|plain_imp" },
        { "the row alone hidden and shown", "sale_imp", 500, false, "row", "plain_imp|" },
        { "scrolled into view", "sale_imp", -900, false, "scroll", "|plain_imp" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_impression_is_sent_once_per_showing_of_its_tab(string _, string saleEvent, float y, bool onSale, string then, string sent)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var tab = SceneObject.CreateUI("Tab", canvas.Transform);
        var tabRect = (RectTransform)tab.Transform;
        tabRect.SizeDelta = new Vector2(1000, 1000);
        var row = SceneObject.CreateUI("Row", tab.Transform);
        var rowRect = (RectTransform)row.Transform;
        rowRect.SizeDelta = new Vector2(800, 200);
        // A positive height only means in view and becomes 0. At -900 the row spans -1000 to -800,
        // wholly below the tab's lower edge at -500.
        rowRect.AnchoredPosition = new Vector2(0, y > 0 ? 0 : y);
        var button = row.AddComponent<IAPBtnItem>();
        button.isAutoRefeshUI = false;
        var tracker = SendEventImp.Arm(button, null, tabRect, tab, button, ("plain_imp", saleEvent));

        // Clearing first confines a round to its own three frames; a double send would read
        // plain_imp/plain_imp and fail.
        string Round()
        {
            Hub.Events.Clear();
            Host.Step(3);
            return string.Join("/", Hub.Events);
        }

        var rounds = new List<string>();
        button.isSale = onSale;
        rounds.Add(Round());
        if (then is "tab" or "row")
        {
            var hidden = then == "tab" ? tab : row;
            hidden.SetActive(false);
            // One frame passes while hidden, so the hiding is seen before the object is shown
            // again.
            Host.Step();
            hidden.SetActive(true);
            Assert.True(row.ActiveInHierarchy);
            rounds.Add(Round());
        }
        if (then == "scroll")
        {
            rowRect.AnchoredPosition = Vector2.Zero;
            rounds.Add(Round());
        }
        // Rounds are joined by a bar, so "plain_imp|" means sent at first and silent afterwards.
        Assert.Equal(sent, string.Join("|", rounds));
        // In the row case the last round is silent, yet the flag still stands from the first,
        // hence the extra condition.
        Assert.Equal(sent.EndsWith("imp", StringComparison.Ordinal) || then == "row", tracker.sent);
    }
}
