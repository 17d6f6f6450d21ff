using System.Text.Json;
using Tilewalk.Ads;
using Tilewalk.Desktop;
using Tilewalk.Engine.Core;
using Tilewalk.Platform.Ads;

namespace Tilewalk.Desktop.Tests.Ads;

/// <summary>The ad settings as the program reads them: the shipped file, environment overrides, the hint option.</summary>
public sealed class AdSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string ShippedSettings()
    {
        var dir = new DirectoryInfo(TestContent.ContentDirectory()).Parent!;
        return Path.Combine(dir.FullName, "src", "Tilewalk.Desktop", HostOptions.SettingsFileName);
    }

    [Fact]
    public void The_shipped_settings_carry_a_well_formed_key_and_unit_ids_and_a_probe_page()
    {
        File.Copy(ShippedSettings(), _dir.File(HostOptions.SettingsFileName));
        var o = HostOptions.Load([], _dir.Path, new Dictionary<string, string?>());
        var ads = AdSettings.Read(o.Settings);
        Assert.True(AdKeys.IsWellFormedSdkKey(ads.SdkKey));
        Assert.All([ads.BannerUnitId, ads.InterstitialUnitId, ads.RewardedUnitId], id => Assert.True(AdKeys.IsWellFormedUnitId(id), id));
        Assert.Equal(3, new[] { ads.BannerUnitId, ads.InterstitialUnitId, ads.RewardedUnitId }.Distinct().Count());
        Assert.StartsWith("https://", ads.ProbeUrl);
        var net = LocalAdNetworkOptions.Read(o.Settings, new MemoryLog());
        Assert.Equal(30f, net.RewardedSeconds);
    }

    [Fact]
    public void The_environment_overrides_the_key_and_the_network_and_the_key_stays_out_of_the_text()
    {
        File.WriteAllText(_dir.File(HostOptions.SettingsFileName), JsonSerializer.Serialize(new { Ads = new { SdkKey = "from-file", ProbeUrl = "" } }));
        var env = new Dictionary<string, string?>
        {
            ["TILEWALK_Ads__SdkKey"] = AdsHarness.Key,
            ["TILEWALK_Ads__Network__RewardedSeconds"] = "3",
        };
        var o = HostOptions.Load([], _dir.Path, env);
        var ads = AdSettings.Read(o.Settings);
        Assert.Equal(AdsHarness.Key, ads.SdkKey);
        Assert.Equal(AdSettings.DefaultProbeUrl, ads.ProbeUrl);
        Assert.DoesNotContain(AdsHarness.Key, ads.ToString(), StringComparison.Ordinal);
        Assert.Equal(3f, LocalAdNetworkOptions.Read(o.Settings, new MemoryLog()).RewardedSeconds);
    }

    [Theory]
    [InlineData(new[] { "--autoplay", "3", "--autoplay-hints" }, true)]
    [InlineData(new[] { "--autoplay", "3" }, false)]
    public void Hints_in_autoplay_are_taken_only_when_asked(string[] args, bool hints)
    {
        Assert.Equal(hints, HostOptions.Load(args, _dir.Path, new Dictionary<string, string?>()).AutoplayHints);
    }

    [Fact]
    public void Hints_without_autoplay_are_a_bad_option()
    {
        var e = Assert.Throws<OptionsException>(() => HostOptions.Load(["--autoplay-hints"], _dir.Path, new Dictionary<string, string?>()));
        Assert.Contains("--autoplay", e.Message);
    }
}
