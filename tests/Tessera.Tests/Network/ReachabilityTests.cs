/*
 * Checks what Reachability answers for combinations of a forced-offline switch and the interface
 * state, and how SystemInfo names languages and falls back on time zones. The inputs are static
 * properties and replaceable delegates, so the answers do not depend on the machine's real
 * network, and creating a new HeadlessHost clears the forced switch.
 */
using Tessera;

namespace Tessera.Tests.Network;

public sealed class ReachabilityTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    // forced offline, a network interface up, address, reachable
    [InlineData(false, true, "https://example.org/a", true)]
    [InlineData(false, false, "https://example.org/a", false)]
    [InlineData(false, false, "http://127.0.0.1:1337/parse", true)]
    [InlineData(true, true, "http://127.0.0.1:1337/parse", false)]
    [InlineData(true, true, "https://example.org/a", false)]
    [InlineData(true, true, "file:///content/tables/song_data.tsv", true)]
    [InlineData(false, false, "file:///content/tables/song_data.tsv", true)]
    [InlineData(true, false, "", false)]
    public void What_can_be_reached(bool forced, bool interfaces, string url, bool reachable)
    {
        // Loopback needs no interface but obeys the forced switch, while file addresses pass in
        // spite of both.
        Reachability.ForcedOffline = forced;
        Reachability.InterfacesUp = () => interfaces;
        Assert.Equal(reachable, Reachability.IsReachable(url));
        // HasInternet ignores the address: with no interface up it is false even in the row where
        // loopback is reachable.
        Assert.Equal(!forced && interfaces, Reachability.HasInternet);
        Assert.Equal(!forced && interfaces ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable, Reachability.Current);
    }

    [Fact]
    public void A_new_world_is_online_again()
    {
        Reachability.ForcedOffline = true;
        // The first host is still alive, so it is the creation of the second that clears the
        // switch.
        using var next = new HeadlessHost();
        Assert.False(Reachability.ForcedOffline);
    }

    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("ja", "Japanese")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("sr-Latn-RS", "Serbian")]
    [InlineData("", "Unknown")]
    public void The_system_language_is_named_without_its_region(string culture, string name)
    {
        // A script part is dropped as well, as in sr-Latn-RS, and the empty name, the invariant
        // culture, becomes Unknown.
        SystemInfo.LanguageCulture = () => System.Globalization.CultureInfo.GetCultureInfo(culture);
        Assert.Equal(name, SystemInfo.systemLanguage);
    }

    [Fact]
    public void A_time_zone_the_system_cannot_give_reads_as_UTC()
    {
        SystemInfo.TimeZoneProvider = () => throw new TimeZoneNotFoundException();
        Assert.Equal(TimeZoneInfo.Utc, SystemInfo.TimeZone);
    }
}
