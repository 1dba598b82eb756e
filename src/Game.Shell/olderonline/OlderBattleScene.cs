using System.Numerics;
using Game.Gameplay;
using Tessera;

namespace Game.Online;

/// <summary>The parts the older battle screens share: the older board and the opponents strip sized for it.</summary>
public static class OlderBattleScene
{
    public const string BoardTemplate = "templates/gameplay/older/board";
    /// <summary>The older board counts in pixels where the strip counts in the current board's units.</summary>
    public const float StripScale = 100f;

    /// <summary>The opponents strip under the older board's camera.</summary>
    public static PlayerInGameController Strip(Transform camera)
    {
        var holder = new SceneObject("OpponentsHolder", camera);
        holder.Transform.LocalScale = new Vector3(StripScale, StripScale, 1f);
        var strip = Template.Load(GamePlayOnlineCtrl.StripTemplatePath).Instantiate(holder.Transform);
        return strip.GetComponent<PlayerInGameController>()!;
    }
}
