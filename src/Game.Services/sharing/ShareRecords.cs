using System.Collections.Generic;

namespace Game.Sharing;

/// <summary>What a shared result is about.</summary>
public enum TYPESCENESHARE
{
    normalResultScore = 0,
    challengeResult = 7,
}

/// <summary>One player's line on a shared result.</summary>
public sealed class RawDataUserShare
{
    public int score;
    public bool me;
}

/// <summary>A share request.</summary>
public sealed class ShareDataRepones
{
    public string songName = "";
    public string typeScene = "";
    public List<RawDataUserShare> rawDataUser = new();
}
