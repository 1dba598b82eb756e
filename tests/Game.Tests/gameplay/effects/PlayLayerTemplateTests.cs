/*
 * Runs TemplateCheck over the templates in gameplay/effects and expects exactly six, so a run that
 * finds no templates fails instead of passing quietly.
 */
using Tessera;

namespace Game.Tests.Gameplay.Effects;

public class PlayLayerTemplateTests : Game.Tests.Framework.HeadlessTest
{
    [Fact]
    public void EveryShippedTemplateOfThePlayLayer_Loads_WithItsTypesFieldsReferencesAndPictures()
    {
        PlayLayerAssets.EnsureRegistered();
        var r = TemplateCheck.Run(Path.Combine(Storage.ContentPath, "templates", "gameplay", "effects"));
        Assert.True(r.Ok, string.Join("\n", r.Problems));
        Assert.Equal(6, r.Checked);
    }
}
