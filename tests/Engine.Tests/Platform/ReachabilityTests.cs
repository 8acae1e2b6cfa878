/*
 * Checks which server URLs count as loopback, and how that and the offline flag together decide
 * whether the network counts as reachable. The URL rule is tested alone over a table of hosts,
 * then through NetworkReachability with a loopback server. The last test covers the hand-set
 * implementation behind the same interface.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class ReachabilityTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5099", true)]
    [InlineData("http://127.4.5.6/", true)]
    [InlineData("http://localhost:5099/crosspromo", true)]
    [InlineData("http://LOCALHOST/", true)]
    [InlineData("http://promo.localhost/", true)]
    [InlineData("http://[::1]:5099/", true)]
    [InlineData("https://promo.example.com/", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("not a url", false)]
    [InlineData(null, false)]
    public void Loopback_servers_are_recognised(string? url, bool loopback)
    {
        Assert.Equal(loopback, NetworkReachability.IsLoopbackUrl(url));
    }

    [Fact]
    public void Offline_is_never_reachable_even_for_a_local_server()
    {
        // The offline flag outranks the loopback exception.
        Assert.False(new NetworkReachability(offline: true, "http://127.0.0.1:5099").IsReachable);
        Assert.False(new NetworkReachability(offline: true, null).IsReachable);
    }

    [Fact]
    public void A_local_server_is_reachable_without_any_other_network()
    {
        Assert.True(new NetworkReachability(offline: false, "http://127.0.0.1:5099").IsReachable);
    }

    [Fact]
    public void Switchable_reachability_follows_what_the_test_sets()
    {
        var reachability = new SwitchableReachability(reachable: false);
        // Read through the interface, so a change made on the object must show there at once.
        IReachability view = reachability;
        Assert.False(view.IsReachable);
        reachability.IsReachable = true;
        Assert.True(view.IsReachable);
    }
}
