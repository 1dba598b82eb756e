/*
 * Moves, spins and flies UI elements, each class working on its own. The shine band and the ticker
 * keep a position, advance it by speed × frame time and wrap it at a limit; the band draws its own
 * mesh from that position, while the ticker shifts two text objects. The two spinners write to
 * their object's transform in Update. The diamond flight runs only when PlayEffect is called, and
 * uses the icons' active flags to tell idle ones from flying ones.
 */
using System;
using System.Collections;
using System.Linq;
using System.Numerics;
using Tessera;

namespace Game.Widgets;

/// <summary>A shine band that sweeps across an image, pausing between sweeps.</summary>
public class ScrollImage : Image
{
    public float speed;
    public float min = -1f;
    public float max = 1f;
    /// <summary>The band's left edge as a fraction of the image's width.</summary>
    public float offsetPercent;
    public float delayTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        StartRoutine(Sweep());
    }

    /// <summary>
    /// Speed is in image widths a second. Both ends are tested because a negative speed sweeps the
    /// other way: past max the band restarts at min, below min it restarts at max. The pause
    /// follows either jump.
    /// </summary>
    IEnumerator Sweep()
    {
        while (true)
        {
            offsetPercent += speed * Time.DeltaTime;
            SetVerticesDirty();
            if (offsetPercent > max)
            {
                offsetPercent = min;
                yield return new WaitForSeconds(delayTime);
            }
            else if (offsetPercent < min)
            {
                offsetPercent = max;
                yield return new WaitForSeconds(delayTime);
            }
            else yield return null;
        }
    }

    /// <summary>
    /// Draws only the part of the band inside the image and crops the UVs by the same share, so the
    /// sprite is cut, not squeezed. With a 200×100 image and a 50×100 sprite the band is 50 wide:
    /// at o = -20 it shows the sprite from 0.4 to 1, at o = 180 from 0 to 0.4.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = Sprite;
        if (s == null || s.Size.Y <= 0) return;
        var r = GetPixelAdjustedRect();
        float b = r.Height * (s.Size.X / s.Size.Y);
        float o = offsetPercent * r.Width;
        // Nothing shows past either edge, and the UV shares below divide by b, so it must be above
        // zero.
        if (o < -b || o > r.Width || b <= 0) return;
        var uv = s.OuterUV;
        float xL = r.X + MathF.Max(o, 0), xR = MathF.Min(r.X + r.Width, r.X + o + b);
        float uL = uv.X + (uv.Z - uv.X) * (o < 0 ? MathF.Abs(o) / b : 0);
        float f = xR < r.X + r.Width ? 1f : (r.Width - o) / b;
        float uR = uv.X + (uv.Z - uv.X) * f;
        var c = Color;
        vh.AddVert(new Vector3(xL, r.Y, 0), c, new Vector2(uL, uv.Y));
        vh.AddVert(new Vector3(xL, r.Y + r.Height, 0), c, new Vector2(uL, uv.W));
        vh.AddVert(new Vector3(xR, r.Y + r.Height, 0), c, new Vector2(uR, uv.W));
        vh.AddVert(new Vector3(xR, r.Y, 0), c, new Vector2(uR, uv.Y));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}

/// <summary>A ticker: two copies of a text follow each other endlessly across their box.</summary>
public class MoveTextBox : Component
{
    public Text? textA;
    public Text? textB;
    public RectTransform? rectTransform;
    public float withText;
    public float withParent;
    public float limitLeft;
    public float limitRight;
    public float limit;
    public float offset = 50f;
    public float speed = -100f;
    public Vector3 velocity;

    float _measured = -1;

    protected override void OnEnable() => SetUp();

    public void SetUp()
    {
        if (textA == null || textB == null) return;
        rectTransform ??= RectTransform;
        textB.Value = textA.Value;
        withText = textA.PreferredWidth;
        _measured = withText;
        withParent = rectTransform?.Width ?? 0;
        // A short text gets a wider gap, so that one copy enters as the other leaves: box 500 and
        // text 100 give offset 200, with A at 0, B at 300 and the limit at 300.
        if (withParent > 2 * withText) offset = withParent / 2 - withText / 2;
        // A text wider than its box starts with its left edge on the box's left edge (text 300,
        // box 200: centre at 50).
        float ax = withText > withParent ? withText / 2 - withParent / 2 : 0;
        SetX(textA, ax);
        SetX(textB, ax + withText + offset);
        limit = limitRight = withParent / 2 + withText / 2;
        limitLeft = -limit;
    }

    protected override void Update()
    {
        if (textA == null || textB == null) return;
        // A changed width makes the gap and limits stale, so both copies are laid out afresh.
        if (textA.PreferredWidth != _measured) SetUp();
        velocity = new Vector3(speed * Time.DeltaTime, 0, 0);
        textA.Transform.LocalPosition += velocity;
        textB.Transform.LocalPosition += velocity;
        // Both copies have already moved, so the one that left rejoins behind the other at the
        // exact gap. Only the left side is tested, so speed must be negative.
        if (textA.Transform.LocalPosition.X < -limit) SetX(textA, textB.Transform.LocalPosition.X + withText + offset);
        if (textB.Transform.LocalPosition.X < -limit) SetX(textB, textA.Transform.LocalPosition.X + withText + offset);
    }

    static void SetX(Text t, float x)
    {
        var p = t.Transform.LocalPosition;
        t.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}

/// <summary>Spins its object about the vertical axis at 100 degrees a second (seen edge-on as a coin's turn).</summary>
public class Rotate : Component
{
    public Vector3 angle;
    float _width = 1;

    protected override void Start()
    {
        angle = new Vector3(0, 0, Transform.LocalRotation);
        _width = Transform.LocalScale.X;
    }

    protected override void Update()
    {
        angle.Y += 100f * Time.DeltaTime;
        var s = Transform.LocalScale;
        // The turn is faked by width: 60 degrees gives half of it, 90 none, 180 the mirrored full
        // width. Start's width is the base, so X scale set elsewhere is overwritten.
        Transform.LocalScale = new Vector3(_width * MathF.Cos(angle.Y * MathF.PI / 180f), s.Y, s.Z);
        Transform.LocalRotation = angle.Z;
    }
}

/// <summary>Turns its object steadily: <see cref="target"/> degrees a second, times <see cref="speed"/>.</summary>
public class Rotater : Component
{
    public float speed = 20f;
    public Vector3 target = new(0, 0, 1);

    protected override void Update() => Transform.LocalRotation += target.Z * speed * Time.DeltaTime;
}

/// <summary>Flies idle diamond icons to the counter, one per reward, playing the counter's animation.</summary>
public class DiamondEffectController : Component
{
    public SceneObject[] listDiamondIMG = Array.Empty<SceneObject>();
    public Transform? tagetTranform;
    public Animator? anmTop;
    public string anmTopState = "";

    public static DiamondEffectController? Instance { get; private set; }

    protected override void Awake()
    {
        Instance ??= this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts one flight; nothing when every icon is already flying.</summary>
    public void PlayEffect(Vector3 diamondPos)
    {
        _ = diamondPos; // the icons start where they rest
        if (listDiamondIMG.Length == 0 || tagetTranform == null || anmTop == null) return;
        // An inactive icon counts as idle; activating it below reserves it until its flight
        // completes.
        var icon = listDiamondIMG.FirstOrDefault(o => o != null && !o.ActiveSelf);
        if (icon == null) return;
        icon.SetActive(true);
        if (anmTopState.Length > 0) anmTop.Play(anmTopState);
        var seq = Tween.Sequence();
        seq.Append(icon.Transform.TweenMove(tagetTranform.Position, 0.8f));
        seq.OnComplete(() =>
        {
            if (icon.IsDestroyed) return;
            icon.SetActive(false);
            icon.Transform.LocalPosition = Vector3.One;
        });
    }
}
