using System.Numerics;
using Game.Tests.Framework;
using Tessera;

namespace Game.Tests.Startup;

public sealed class ScreenButtonTests : HeadlessTest
{
    /// <summary>A face 100 × 40 view pixels at (50, 100) from the top-left of the 540 × 960 view. Screen points
    /// count from the bottom-left, so its middle is the screen point (100, 840).</summary>
    [Theory]
    [InlineData(100, 840, true)]    // the middle
    [InlineData(51, 859, true)]     // near the top-left corner
    [InlineData(149, 821, true)]    // near the bottom-right corner
    [InlineData(100, 120, false)]   // the middle mirrored about the screen's middle
    [InlineData(100, 870, false)]   // above
    [InlineData(160, 840, false)]   // to the right
    public void A_press_answers_where_the_face_is_drawn(float x, float y, bool answers)
    {
        var face = new SceneObject("Face").AddComponent<ScreenRect>();
        face.Position = new Vector2(50, 100);
        face.Size = new Vector2(100, 40);
        int clicks = 0;
        ScreenButton.On(face, () => clicks++);
        var input = new ScriptedInput();
        input.Click(new Vector2(x, y));
        Host.Step(3);
        Assert.Equal(answers ? 1 : 0, clicks);
    }
}
