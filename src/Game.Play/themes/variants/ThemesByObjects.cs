using System;
using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Themes;

/// <summary>The blue-sky theme: birds at the first star, the waves and the sea foam at the third.</summary>
public class ThemeBlueSky : ThemeController
{
    public SceneObject? chim;
    public SceneObject? song;
    public SceneObject? botbien;

    public override void OnChangeActionPhase(Message m)
    {
        switch (StarLevel(m))
        {
            case 1: ThemeFx.Show(chim); break;
            case 3: ThemeFx.Show(song); ThemeFx.Show(botbien); break;
        }
    }
}

/// <summary>The valley theme: falling leaves at the first star, birds at the third.</summary>
public class ThemeValley : ThemeController
{
    public SceneObject? effectLacay;
    public SceneObject? effectChim;

    public override void OnChangeActionPhase(Message m)
    {
        switch (StarLevel(m))
        {
            case 1: ThemeFx.Show(effectLacay); break;
            case 3: ThemeFx.Show(effectChim); break;
        }
    }
}

/// <summary>The summer theme: at the first star the beach ball starts its loop and the clouds drift at their star
/// speed; birds at the second; the clouds take the evening colour at the third.</summary>
public class ThemeSummer : ThemeController
{
    public SceneObject? chim;
    public CloudsMove[] clouds = Array.Empty<CloudsMove>();
    /// <summary>May be absent.</summary>
    public ClipPlayer? ballAnm;
    public float speed_1_star_clouds = 15f;
    public Color colorClouds = Color.White;

    public override void OnChangeActionPhase(Message m)
    {
        switch (StarLevel(m))
        {
            case 1:
                LoopBall();
                foreach (var c in clouds)
                {
                    if (c == null) continue;
                    c.speed = speed_1_star_clouds;
                    c.randomDelay = speed_1_star_clouds - 5f;
                }
                break;
            case 2:
                ThemeFx.Show(chim);
                break;
            case 3:
                foreach (var c in clouds)
                    if (c?.rend != null) c.rend.Color = colorClouds;
                break;
        }
    }

    /// <summary>Plays the ball every 8 to 20 real seconds, for as long as the theme exists.</summary>
    public void LoopBall()
    {
        if (ballAnm == null) return;
        Delayed.Call(ThemeServices.Range(8f, 20f), _ballTurn ??= BallTurn);
    }

    // one delegate for every turn: the loop runs all through the play and makes nothing
    Action? _ballTurn;

    void BallTurn()
    {
        if (IsDestroyed) return;
        if (ballAnm != null && !ballAnm.IsDestroyed) ballAnm.Play();
        LoopBall();
    }
}

/// <summary>The football theme: a goal for every star and crown; clouds at the first star, smoke at the second.</summary>
public class ThemeWorldCup : ThemeController
{
    public SceneObject? smoke1;
    public SceneObject? smoke2;
    public SceneObject? cloud1;
    public SceneObject? cloud2;
    public ClipPlayer? goal;
    public SpriteRenderer? goalRend;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (goalRend != null) ThemeFx.Fade(goalRend, 0.1f, 0.1f);
    }

    public override void OnChangeActionPhase(Message m)
    {
        if (StarLevel(m) is not { } v) return;
        Goal();
        switch (v)
        {
            case 1: ThemeFx.Show(cloud1); ThemeFx.Show(cloud2); break;
            case 2: ThemeFx.Show(smoke1); ThemeFx.Show(smoke2); break;
        }
    }

    void Goal()
    {
        goal?.Play();
        Delayed.Call(5f, _goalEnd ??= GoalEnd);
    }

    Action? _goalEnd;

    void GoalEnd()
    {
        if (IsDestroyed) return;
        goal?.Stop();
        if (goalRend != null && !goalRend.IsDestroyed) ThemeFx.Fade(goalRend, 0.1f, 0.1f);
    }
}

/// <summary>The independence-day theme: planes fly over now and then from the first star, fireworks from the second.</summary>
public class ThemeIndependenceDay : ThemeController
{
    public FireworkShow[] fireworks = Array.Empty<FireworkShow>();
    public ClipPlayer? planes;
    public float minRandomFirework = 1f;
    public float maxRandomFirework = 3f;

    public override void OnChangeActionPhase(Message m)
    {
        switch (StarLevel(m))
        {
            case 1: RandomPlayPlanes(); break;
            case 2:
                foreach (var f in fireworks) f?.ActiveEffect(minRandomFirework, maxRandomFirework);
                break;
        }
    }

    /// <summary>Plays the planes every 5 to 14 real seconds, for as long as the theme exists.</summary>
    public void RandomPlayPlanes() => Delayed.Call(ThemeServices.Range(5f, 14f), _planesTurn ??= PlanesTurn);

    Action? _planesTurn;

    void PlanesTurn()
    {
        if (IsDestroyed) return;
        if (planes != null && !planes.IsDestroyed) planes.Play();
        RandomPlayPlanes();
    }
}
