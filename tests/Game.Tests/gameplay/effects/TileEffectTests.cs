/*
 * Covers two tile components in a headless scene: one that switches a visual when its tile is hit,
 * and one that scales a decoration to its tile's face sprite. The effect tests set the component's
 * fields, call Setup with the camera's transform for the resting state, then PlayHit for the hit
 * state. The decoration test lets one host step do the work and compares the resulting scale with
 * a hand-made formula.
 */
using System.Numerics;
using Tessera;

namespace Game.Tests.Gameplay.Effects;

public class TileEffectTests : Game.Tests.Framework.HeadlessTest
{
    [Theory]
    [InlineData("renderer")]
    [InlineData("animator")]
    [InlineData("particle")]
    [InlineData("object")]
    public void ATileEffect_TakesItsRestingStateWhenPlaced_AndItsHitStateWhenHit(string kind)
    {
        var cam = new SceneObject("cam");
        var tile = new SceneObject("tile");
        var target = new SceneObject("target", tile.Transform);
        var fx = tile.AddComponent<ObjectEffectTile>();
        // The resting and hit states are opposites, so calls that changed nothing could not
        // satisfy both assertions below.
        fx.defaultState = false;
        fx.hitState = true;
        fx.isChildOfCamera = true;
        fx.shouldSetPositionWhenHit = true;
        // Reads the live state of whichever target the case attaches. For the animator it needs
        // both the enabled flag and the named state.
        Func<bool> state;
        switch (kind)
        {
            case "renderer": var r = target.AddComponent<SpriteRenderer>(); fx.spriteRenderer = r; state = () => r.Enabled; break;
            case "animator": var a = target.AddComponent<Animator>(); a.States.Add(new AnimatorStateData { Name = "Hit" }); fx.animator = a; fx.animationStateName = "Hit"; state = () => a.Enabled && a.IsInState("Hit"); break;
            case "particle": var p = target.AddComponent<ParticleSystem>(); p.PlayOnAwake = false; fx.particle = p; state = () => p.IsPlaying; break;
            default: fx.gameObject = target; state = () => target.ActiveSelf; break;
        }
        fx.Setup(cam.Transform);
        Assert.False(state());
        Assert.Same(cam.Transform, target.Transform.Parent);
        fx.PlayHit(new Vector3(3, 4, 0));
        Assert.True(state());
        Assert.Equal(new Vector3(3, 4, 0), target.Transform.Position);
    }

    [Fact]
    public void TheFirstSetTarget_IsTheOneSwitched()
    {
        var o = new SceneObject("o");
        var fx = o.AddComponent<ObjectEffectTile>();
        var r = o.AddComponent<SpriteRenderer>();
        fx.spriteRenderer = r;
        // The renderer sits on the very object given here, so if the object were switched instead,
        // ActiveSelf would turn false.
        fx.gameObject = o;
        fx.defaultState = false;
        fx.Setup(new SceneObject("cam").Transform);
        Assert.False(r.Enabled);
        Assert.True(o.ActiveSelf);
        Assert.Null(o.Transform.Parent);
    }

    [Fact]
    public void ADecoration_FollowsTheWidthOfItsTileSprite()
    {
        var tile = new SceneObject("tile");
        var face = new SceneObject("face", tile.Transform).AddComponent<SpriteRenderer>();
        face.Sprite = Tessera.Sprite.Create(Texture.White, pixelsPerUnit: 1);
        face.DrawMode = SpriteDrawMode.Sliced;
        face.Size = new Vector2(2f, 4.8f);
        face.Transform.LocalScale = new Vector3(1.35f, 1, 1);
        var deco = new SceneObject("deco", tile.Transform).AddComponent<ScaleFitTile>();
        deco.Target = face;
        deco.Width = 1.8f;
        deco.WidthRatio = 0.9f;
        Host.Step();
        // The face is 2 * 1.35 = 2.7 wide, 0.9 of that is 2.43, and over the decoration's own
        // width of 1.8 the X scale is 1.35. Y stays at 1.
        Assert.Equal(0.9f * 2f * 1.35f / 1.8f, deco.Transform.LocalScale.X, 4);
        Assert.Equal(1f, deco.Transform.LocalScale.Y);
    }
}
