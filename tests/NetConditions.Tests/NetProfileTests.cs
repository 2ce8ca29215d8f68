/*
 * Checks how NetProfile.Parse turns text into network settings, from built-in names as well as
 * from comma-separated settings. It covers the values read, the normalised text a profile carries
 * as its name, and the reason given in the FormatException when the text is rejected.
 */
namespace NetConditions.Tests;

public class NetProfileTests
{
    [Fact]
    public void BuiltInProfilesParseAndShowTheirForm()
    {
        foreach (var name in NetProfile.Names)
        {
            var profile = NetProfile.Parse(name);
            // A profile parsed from its written-out form takes that form as its name, so the name
            // is replaced before the records are compared; all the other settings must match.
            Assert.Equal(name, profile.Name);
            // The form a built-in stands for gives the same network again.
            Assert.Equal(profile with { Name = profile.Form }, NetProfile.Parse(profile.Form));
        }
        Assert.Equal(TimeSpan.FromSeconds(20), NetProfile.Parse("flaky").CutEvery!.Value.Min);
        Assert.Equal(TimeSpan.FromSeconds(40), NetProfile.Parse("flaky").CutEvery!.Value.Max);
        Assert.True(NetProfile.Parse("offline").Offline);
        Assert.Same(NetProfile.None, NetProfile.Parse("none"));
    }

    [Fact]
    public void TheCustomFormReadsEverySetting()
    {
        // The spaces, the 0.03s and the order are deliberate: the name checked at the end is
        // trimmed, gives the jitter as 30ms and puts loss before cut-every.
        var profile = NetProfile.Parse(" latency=120ms, jitter=0.03s,bandwidth=256kbit,cut-every=30s,stall=5s@60s,loss=2.5% ");
        Assert.Equal(TimeSpan.FromMilliseconds(120), profile.Latency);
        Assert.Equal(TimeSpan.FromMilliseconds(30), profile.Jitter);
        Assert.Equal(256_000, profile.BandwidthBitsPerSecond);
        // A single time stands for a range whose ends are equal, unlike flaky's 20 to 40 seconds.
        Assert.Equal((TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30)), profile.CutEvery);
        // The first time is how long the stall lasts, the second is when it comes.
        Assert.Equal((TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(60)), profile.Stall);
        // The percentage is kept as a fraction, 2.5 / 100 = 0.025, compared to six decimals.
        Assert.Equal(0.025, profile.Loss, 6);
        Assert.Equal("latency=120ms,jitter=30ms,bandwidth=256kbit,loss=2.5%,cut-every=30s,stall=5s@60s", profile.Name);
    }

    [Theory]
    [InlineData("", "no network profile")]
    [InlineData("5g", "no network profile")]
    [InlineData("latency=120", "in ms or s")]
    [InlineData("latency=fast", "does not start with a number")]
    [InlineData("latency=1ms,latency=2ms", "given twice")]
    [InlineData("bandwidth=256kb", "kbit")]
    [InlineData("bandwidth=1bit", "out of range")]
    [InlineData("loss=5", "0% to 100%")]
    [InlineData("loss=150%", "0% to 100%")]
    [InlineData("cut-every=40s-20s", "shorter to a longer")]
    [InlineData("cut-every=0s", "at least 100ms")]
    [InlineData("stall=5s", "how long and when")]
    [InlineData("stall=0s@1s", "longer than 0")]
    [InlineData("speed=1ms", "no setting")]
    [InlineData("latency=1ms,,jitter=1ms", "empty setting")]
    [InlineData("latency=1ms,jitter", "needs a value")]
    [InlineData("offline=yes", "takes no value")]
    public void AProfileThatDoesNotParseSaysWhy(string text, string reason)
    {
        // Only a fragment of the message is compared, so the wording around it may change, but
        // each kind of mistake must keep its own reason.
        var error = Assert.Throws<FormatException>(() => NetProfile.Parse(text));
        Assert.Contains(reason, error.Message);
    }
}
