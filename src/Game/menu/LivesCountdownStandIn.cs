using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Tessera;

/// <summary>The least lives service: while the profile holds fewer lives than the maximum and they are not
/// unlimited, it announces every second the seconds left to the next life (a life's recharge time counted down
/// and begun again); full or unlimited lives announce 0. Recharging lives is the real service's work.</summary>
public sealed class LivesCountdownStandIn : MonoSingleton<LivesCountdownStandIn>
{
    float _left = -1;
    float _tick;

    /// <summary>Starts the countdown for the run.</summary>
    public void Init() => NotBuilt.Say("lives recharge");

    protected override void Update()
    {
        var p = PlayerDataService.Instance;
        if (p == null) return;
        int perLife = Math.Max(1, ConfigManager.Instance.GameConfigsFrb.secondsPerLife);
        bool counting = !p.GetUnlimitlife() && p.GetLife() < p.Maxlife();
        if (!counting) _left = -1;
        else if (_left <= 0) _left = perLife;
        else _left -= Time.RealDeltaTime;
        _tick -= Time.RealDeltaTime;
        if (_tick > 0) return;
        _tick = 1f;
        MessageBus.Annouce(new Message(MessageBusType.TimeLifeCountDown, counting ? Math.Max(1, (int)MathF.Ceiling(_left)) : 0));
    }
}

/// <summary>A camera whose world units are the view's screen points, so effects placed through it land where
/// the finger touched on an overlay canvas. It draws nothing of its own.</summary>
public sealed class ScreenPointCamera : Component
{
    protected override void Awake() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (GetComponent<Camera>() is not { } cam) return;
        cam.CullingMask = 0;
        cam.OrthographicSize = Screen.Height / 2f;
        Transform.Position = new System.Numerics.Vector3(Screen.Width / 2f, Screen.Height / 2f, Transform.Position.Z);
    }
}
