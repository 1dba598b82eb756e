using Tessera;

namespace Game.Tests.Experiments;

/// <summary>The older A/B switches and records: the forced pick that notices changed weights, the smoothness
/// volume curve, and the typed data records of the remote configuration.</summary>
public sealed class OlderSwitchesTests : IDisposable
{
    readonly TestWorld _world = new("ab-older");

    public OlderSwitchesTests() => Prefs.Reload();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_forced_pick_reports_a_change_of_its_weights_once()
    {
        var m = new ABTestManager { Random = Rng.Create(3) };
        // (weights, index, continue set)
        var picks = new (int[] Weights, int Index, bool Continue)[]
        {
            (new[] { 10, 101, 5 }, 1, true),    // first forced pick: nothing stored yet
            (new[] { 10, 101, 5 }, 1, false),   // the same weights again
            (new[] { 10, 5, 150 }, 2, true),    // 101 or more forces; other weights
        };
        foreach (var (weights, index, cont) in picks)
        {
            m.continueABtest = false;
            Assert.Equal(index, m.GetIndexRandom(weights, "key"));
            Assert.Equal(cont, m.continueABtest);
        }
        Assert.Equal("105150", Prefs.GetString("key"));
    }

    [Theory]
    [InlineData(8.0f, 0.1f)]     // before the first breakpoint: the first volume
    [InlineData(11.0f, 0.9f)]    // at or after the last: the last volume
    [InlineData(9.0f, 0.2f)]     // the start of [9, 9.25): all the way to the next volume above 0.1
    [InlineData(9.125f, 0.15f)]  // halfway
    [InlineData(10.75f, 1.0f)]   // the highest volume has no next one: towards 1
    public void The_smoothness_volume_follows_its_curve(float pos, float expected)
    {
        ConfigManager.Instance.ReplaceGameConfigs(new GameConfigModel { listVolumeOP2 = new() { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.95f, 0.9f } });
        var curve = new SceneObject("curve").AddComponent<ABSmoothnessManager>();
        Assert.Equal(expected, curve.GetRealVolume(pos), 3);
    }

    [Fact]
    public void The_typed_records_are_found_by_id_after_the_remote_configuration_is_read()
    {
        Assert.True(JsonRecordReader.TryRead<GameConfigFirebase>(
            """{ "configDataABTest": { "vocalSong": { "id": "vocal", "op1_max_loop": 7 }, "ratingFlow": { "id": "rate", "minStar": 2 } } }""", out var r));
        var data = r.configDataABTest;
        Assert.Equal(7, ((Ab_data_config.AB_VocalSongConfig)data.GetABData("vocal")!).op1_max_loop);
        Assert.Equal(2, ((Ab_data_config.AB_Rating)data.GetABData("rate")!).minStar);
        Assert.Null(data.GetABData("revive"));
        Assert.Equal(2, data.ab_data.Count);
    }
}
