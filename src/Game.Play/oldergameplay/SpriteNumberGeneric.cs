using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Game.Widgets;
using Tessera;

namespace Game.Gameplay;

/// <summary>One digit of a number drawn with sprites: the digits 0 to 9, then a blank at index 10.</summary>
public sealed class SpriteNumberItem : Component
{
    public const int Blank = 10;

    public Sprite?[] numbers = new Sprite?[11];
    public SpriteRenderer? render;
    public bool isInvisible;

    protected override void Awake()
    {
        render ??= GetComponent<SpriteRenderer>();
        SetInvisible();
    }

    /// <summary>Shows digit <paramref name="num"/>.</summary>
    public void SetNumber(int num)
    {
        if (render != null && num >= 0 && num < Blank && num < numbers.Length) render.Sprite = numbers[num];
        isInvisible = false;
    }

    /// <summary>Shows the blank, unless the digit is blank already.</summary>
    public void SetInvisible()
    {
        if (isInvisible) return;
        if (render != null) render.Sprite = Blank < numbers.Length ? numbers[Blank] : null;
        isInvisible = true;
    }

    public void FadeOutRenderer(float time)
    {
        if (render != null) render.TweenFade(0f, time);
    }
}

/// <summary>A score drawn with digit sprites, centred on where it was placed, following the play's score while
/// it is active.</summary>
public sealed class SpriteNumberGeneric : Component
{
    /// <summary>Numbers from this one on are drawn as 0.</summary>
    public const int Limit = 1000000;

    public List<SpriteNumberItem> numbers = new();
    /// <summary>Template of one digit object.</summary>
    public SceneObject? genaricNumber;
    public int limitNumberColumn = 9;
    public int defaultNumber;
    public int lastLenght = 1;
    public float offset = 0.76f;
    /// <summary>Distance between two digits in local units.</summary>
    public float spaceAmongNumber = 40f;
    public float scaleOffset;
    /// <summary>Digits of the last number, least significant first.</summary>
    public List<int> lstNumber = new();
    /// <summary>Where the number was placed.</summary>
    public Vector3 cachePosition;

    protected override void Awake()
    {
        Subscribe(h => IncreaseScoreInGame.OnScoreChange += h, h => IncreaseScoreInGame.OnScoreChange -= h, (Action<int>)OnScoreChange);
        if (genaricNumber == null) return;
        // the place is taken before the first number is centred on it
        cachePosition = Transform.LocalPosition;
        var scale = Transform.LocalScale;
        for (int i = 0; i < limitNumberColumn; i++)
        {
            var digit = SceneObject.Instantiate(genaricNumber, Transform);
            digit.Name = "Digit" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            digit.SetActive(true);
            digit.Transform.LocalPosition = new Vector3(i * spaceAmongNumber, 0f, 0f);
            digit.Transform.LocalScale = scale;
            if (digit.GetComponent<SpriteNumberItem>() is { } item) numbers.Add(item);
        }
        lstNumber = Enumerable.Repeat(0, limitNumberColumn).ToList();
        RenderNumber(defaultNumber);
        scaleOffset = ScreenShape.Aspect / 0.5625f;
    }

    public void OnScoreChange(int score) => RenderNumber(score);

    /// <summary>Draws <paramref name="number"/>, most significant digit first, centred; a number below 0 draws
    /// nothing, one of a million or more draws 0.</summary>
    public void RenderNumber(int number)
    {
        if (number < 0) return;
        if (number >= Limit) number = 0;
        int d = 0;
        int rest = number;
        do
        {
            if (d >= lstNumber.Count) return;
            d++;
            rest /= 10;
        } while (rest > 0);
        rest = number;
        for (int i = 0; i < d; i++)
        {
            lstNumber[i] = rest % 10;
            rest /= 10;
        }
        for (int i = 0; i < limitNumberColumn && i < numbers.Count; i++)
        {
            if (i < d) numbers[i].SetNumber(lstNumber[d - 1 - i]);
            else numbers[i].SetInvisible();
        }
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(cachePosition.X - (d - 1) * spaceAmongNumber * 0.5f, p.Y, p.Z);
        lastLenght = d;
    }

    /// <summary>Fades every drawn digit out over <paramref name="duration"/> seconds.</summary>
    public void FadeOutScore(float duration)
    {
        foreach (var item in numbers)
        {
            if (item.render?.Sprite != null) item.FadeOutRenderer(duration);
        }
    }
}
