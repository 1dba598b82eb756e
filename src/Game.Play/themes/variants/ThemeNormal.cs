/*
 * Maps the level that StarLevel reads from a phase message to one step of the background and
 * particle effects; levels outside 1 to 5 change nothing. Each step touches only its own effects,
 * so the look builds up from earlier steps and depends on levels arriving in order. An effect
 * whose field is null is skipped.
 */
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Themes;

/// <summary>The normal theme: the background animator follows the first star and the crowns; bubbles, snow and
/// flying stars come and go with the stars.</summary>
public class ThemeNormal : ThemeController
{
    public const string TRIGGER_FIRST_STAR = "FirstStar";
    public const string TRIGGER_FIRST_CROWN = "FirstCrown";
    public const string TRIGGER_SECOND_CROWN = "SecondCrown";

    public Animator? bgAnimator;
    public ParticleSystem? particleBubble;
    public ParticleSystem? particleSnow;
    public ParticleSystem? particleStarFly;
    /// <summary>May be absent.</summary>
    public ParticleSystem? particleWinter;

    public override void OnChangeActionPhase(Message m)
    {
        switch (StarLevel(m))
        {
            case 1:
                bgAnimator?.SetTrigger(TRIGGER_FIRST_STAR);
                if (particleBubble != null)
                {
                    // The cap of 10 is in place before the object becomes active.
                    ThemeFx.SetMaxParticles(particleBubble, 10);
                    particleBubble.SceneObject.SetActive(true);
                }
                if (particleWinter != null && ThemeServices.UseSnowInGame()) particleWinter.SceneObject.SetActive(true);
                break;
            case 2:
                ThemeFx.ShowAndPlay(particleSnow);
                break;
            case 3:
                // Raises only the cap, from 10 to 100; the bubbles show only if their object is
                // already active, as level 1 leaves it.
                if (particleBubble != null) ThemeFx.SetMaxParticles(particleBubble, 100);
                break;
            case 4:
                bgAnimator?.SetTrigger(TRIGGER_FIRST_CROWN);
                // Snow from level 2 gives way to the flying stars until level 5 shows it again,
                // this time alongside them.
                if (particleSnow != null)
                {
                    particleSnow.Stop();
                    particleSnow.SceneObject.SetActive(false);
                }
                ThemeFx.ShowAndPlay(particleStarFly);
                break;
            case 5:
                bgAnimator?.SetTrigger(TRIGGER_SECOND_CROWN);
                ThemeFx.ShowAndPlay(particleSnow);
                break;
        }
    }
}
