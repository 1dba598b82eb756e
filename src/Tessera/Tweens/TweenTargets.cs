namespace Tessera;

// What the tweens (and the animator's colour tracks) write to. Sprites, images, texts and canvas groups
// implement these; the tween library knows nothing else about them.

/// <summary>Something with an opacity in 0..1 (a canvas group; anything with a colour gets it for free).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something tinted by a colour (sprites, images, texts). Its alpha is the colour's alpha.</summary>
public interface IColorTarget : IAlphaTarget
{
    Color Color { get; set; }

    float IAlphaTarget.Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

/// <summary>Something drawn filled up to a share in 0..1 (filled images and sprites).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>Something with a playback volume in 0..1 (audio sources, music streams).</summary>
public interface IVolumeTarget
{
    float Volume { get; set; }
}
