using Brivelo.Keymoors;
using Tessera;
using Scenes = ProjectConstants.Scenes;

namespace Game.Tests.Session;

public sealed class PlayFlowTests : SessionTest
{
    [Fact]
    public void Smoke()
    {
        OpenPlay(Song(2));
        WaitSetUp();
        Assert.NotNull(C.startTile);
        Assert.True(C.startTile!.SceneObject.ActiveInHierarchy);
        Host.Step(5);
        Assert.True(Click(C.startTile));
        Assert.True(Core.isPlaying);
        int made = PlayPresses(20);
        Assert.Equal(20, made);
        Assert.True(KeymoorNativeAudio.Instance!.IsPlay());
    }
}
