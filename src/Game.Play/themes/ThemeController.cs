using System.Collections.Generic;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Gameplay;
using Game.Messaging;
using Game.Widgets;
using Tessera;

namespace Game.Themes;

/// <summary>The root behaviour of a theme template: the background and its decor, the tile templates, the start
/// and checkpoint tiles, the lose marker and the icon the tile-set chooser shows. While active it hears the star
/// message (<see cref="MessageBusType.ActionPhaseBG"/>: 1 to 3 stars, 4 to 6 crowns) and hands it to
/// <see cref="OnChangeActionPhase"/>, which each kind of theme answers in its own way.</summary>
public class ThemeController : Component
{
    /// <summary>The theme's picture of the judgement line; may be absent.</summary>
    public Transform? perfectImg;
    /// <summary>Tile templates handed to the tile provider (a short and a long one at least).</summary>
    public List<TileBase> tiles = new();
    public TileStart? tileStart;
    public TileStartCheckPoint? tileStartCheckPoint;
    /// <summary>Sizes the background to the camera's view; may be absent.</summary>
    public ScaleToFill? scale;
    /// <summary>One lane separator; three copies make the lines between the four lanes. May be absent.</summary>
    public SceneObject? prefabVerticalLine;
    /// <summary>Marker shown on the tile that lost the play.</summary>
    public SpriteRenderer? spriteLose;
    /// <summary>The theme's icon in the tile-set chooser.</summary>
    public Sprite? icon;
    public bool canSwitchTileSet = true;

    protected override void Awake()
    {
        base.Awake();
        // The bound delegate calls the most derived override.
        this.Listen(MessageBusType.ActionPhaseBG, OnChangeActionPhase);
    }

    /// <summary>Aligns the theme to the engine on its first frame: background over the camera's view, the lane
    /// lines between the lanes, the judgement-line picture on the judgement line.</summary>
    protected override void Start()
    {
        // What a star or crown first shows has its particles and clips made now, not in the frame it starts.
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Reserve(ps.MaxParticles);
        foreach (var r in GetComponentsInChildren<ThemeParticleRenderer>(includeInactive: true)) r.Reserve();
        foreach (var a in GetComponentsInChildren<Animator>(includeInactive: true)) a.BindAll();
        foreach (var c in GetComponentsInChildren<ClipPlayer>(includeInactive: true)) c.BindAll();
        var core = GamePlayCore.GetInstance(false);
        if (core == null) return;
        if (scale != null)
        {
            scale.mainCam = core.cam;
            scale.Scale();
            if (prefabVerticalLine != null)
            {
                var parent = prefabVerticalLine.Transform.Parent;
                for (int i = 1; i < GamePlayCore.MAX_LANE; i++)
                {
                    var line = SceneObject.Instantiate(prefabVerticalLine, parent);
                    line.Name = prefabVerticalLine.Name + i;
                    if (core.left != null) BriHelpers.SetX(line.Transform, core.left.Position.X + i * core.tileSizeX);
                    if (core.cam != null) BriHelpers.SetY(line.Transform, core.cam.Transform.Position.Y);
                }
            }
        }
        if (perfectImg != null && core.perfectLine != null) BriHelpers.SetY(perfectImg, core.perfectLine.Position.Y);
    }

    /// <summary>A star or crown was reached; the base theme does nothing.</summary>
    public virtual void OnChangeActionPhase(Message m) { }

    /// <summary>The star level a star message carries, or null for a message without one.</summary>
    protected static int? StarLevel(Message m) => m.data switch
    {
        int i => i,
        long l => (int)l,
        short s => s,
        byte b => b,
        _ => null,
    };
}
