using Tessera;

namespace Tessera.Tests.TemplateTests;

public sealed class ShippedTemplateTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>The engine's own sample templates load: no unknown type or field, no broken reference.</summary>
    /// <remarks>Game templates use the game's component types: the game's tests check every shipped template.</remarks>
    [Fact]
    public void Every_engine_sample_template_loads()
    {
        var result = TemplateCheck.AssertAll(Path.Combine(Storage.ContentPath, "templates", "samples"));
        Assert.True(result.Checked > 0, $"no templates found under {Storage.ContentPath}");
    }

    [Fact]
    public void The_sample_list_screen_recycles_rows_and_each_row_switches_its_own_badge()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var root = Template.Load("templates/samples/list_screen").Instantiate(canvas.Transform);
        var list = root.GetComponent<ListView>()!;
        list.InitListView(1000, (item, index) => item.SceneObject.Find("Title")!.GetComponent<Text>()!.Value = $"Song {index}");
        _host.Step();

        Assert.Equal(Enumerable.Range(0, 8), list.ShownItems.Select(r => r.ItemIndex));   // row 7 starts at 16 + 7 * 128 = 912
        var row = list.GetShownItemByIndex(2);
        new ScriptedInput().Click(new System.Numerics.Vector2(270, 960 - 16 - 2 * 128 - 60));   // the middle of row 2
        _host.Step(2);
        Assert.True(row.SceneObject.Find("Badge/Dot")!.ActiveSelf);
        Assert.Single(list.ShownItems, r => r.SceneObject.Find("Badge/Dot")!.ActiveSelf);
        Assert.False(root.Find("Content/Row/Badge/Dot")!.ActiveSelf);
    }
}
