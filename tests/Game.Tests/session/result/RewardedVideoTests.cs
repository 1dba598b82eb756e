using Brivelo.Keymoors;
using Brivelo.Utils;

namespace Game.Tests.Session.Result;

/// <summary>The diamonds a diamond video pays: the local amount for a placed button, the remote one for an
/// unplaced video, each with its own fallback for 0.</summary>
public sealed class RewardedVideoTests : IDisposable
{
    public RewardedVideoTests() => ConfigManager.ResetForTests();
    public void Dispose() => ConfigManager.ResetForTests();

    [Theory]
    [InlineData("diamond_result", 7, 9, 7)]
    [InlineData("diamond_result", 0, 9, 5)]
    [InlineData("", 7, 9, 9)]
    [InlineData("", 7, 0, 10)]
    public void Diamond_amount(string placement, int local, int remote, int expected)
    {
        ConfigManager.Instance.GameConfigs.videoAdsRewardRuby = local;
        ConfigManager.Instance.GameConfigsFrb.videoAdsRewardRuby = remote;
        Assert.Equal(expected, AdHelper.DiamondAmount(placement));
    }
}
