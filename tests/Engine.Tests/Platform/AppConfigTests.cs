/*
 * Pins down how AppConfig turns JSON into settings: the built-in defaults, the override of fields,
 * and the fallback when a file is missing, unparsable or holds a bad value. AssertDefaults is the
 * shared yardstick; failing inputs are run through it to show that one bad entry disturbs no other
 * setting. The TestLog handed to Parse or Load collects warnings, so the tests can check both the
 * values and what was logged. Addresses derived from PromoServer are covered too, including what
 * happens to them when it changes.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class AppConfigTests
{
    /// <summary>
    /// Compares addresses, hosts and ids with literals, so a changed default fails here, while
    /// placements and limits are compared with the constants they come from. Source is left out,
    /// which lets the same check serve parsed, loaded and built-in configurations.
    /// </summary>
    private static void AssertDefaults(AppConfig config)
    {
        Assert.Equal("http://127.0.0.1:5099", config.PromoServer);
        Assert.Equal("http://127.0.0.1:5099/crosspromo", config.CrossPromoURL);
        Assert.Equal("http://127.0.0.1:5099/startup", config.StartupURL);
        Assert.Equal("http://127.0.0.1:5099/ads", config.AdServerURL);
        Assert.Equal("play.google.com", config.AndroidStoreHost);
        Assert.Equal("apps.apple.com", config.IosStoreHost);
        Assert.Equal("com.tugofwool.game", config.PackageName);
        Assert.Equal("1234567890", config.IosStoreId);
        Assert.Equal("1234567", config.VideoAdGameId);
        Assert.False(config.Ads.IsTestMode);
        Assert.Equal(AdsConfig.DefaultBannerIds, config.Ads.BannerId);
        Assert.Equal(AdsConfig.DefaultInterstrialIds, config.Ads.InterstrialId);
        Assert.Equal(AdsConfig.DefaultVideoIds, config.Ads.VideoId);
        Assert.Equal(AdsConfig.DefaultNativeBannerIds, config.Ads.NativeBannerId);
        // Walking the enum covers a newly added kind without a change here.
        foreach (var kind in Enum.GetValues<HttpKind>())
        {
            Assert.Equal(HttpLimits.Default.MaxBytes(kind), config.Http.MaxBytes(kind));
            Assert.Equal(HttpLimits.Default.Timeout(kind), config.Http.Timeout(kind));
        }
    }

    [Fact]
    public void Defaults_are_the_local_promo_server_and_house_placements()
    {
        AssertDefaults(AppConfig.Defaults());
        // AssertDefaults only compares a configuration with HttpLimits.Default, so it would not
        // notice a change in that object itself. These lines fix its numbers: 1, 4 and 64 MiB, or
        // 1048576, 4194304 and 67108864 bytes.
        Assert.Equal(1L << 20, HttpLimits.Default.MaxBytes(HttpKind.Catalogue));
        Assert.Equal(4L << 20, HttpLimits.Default.MaxBytes(HttpKind.Picture));
        Assert.Equal(64L << 20, HttpLimits.Default.MaxBytes(HttpKind.Video));
        Assert.Equal(TimeSpan.FromSeconds(120), HttpLimits.Default.Timeout(HttpKind.Video));
    }

    [Fact]
    public void The_shipped_appsettings_file_holds_exactly_the_defaults()
    {
        string? path = null;
        // Climbs from the test binaries' folder towards the root until an ancestor contains
        // src/Desktop/appsettings.json. If none does, path stays null and the next assertion
        // fails.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && path == null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Desktop", "appsettings.json");
            path = File.Exists(candidate) ? candidate : null;
        }

        Assert.NotNull(path);
        var log = new TestLog();
        var config = AppConfig.Load(path, log.Log);
        // An unknown or invalid field would log a warning, so an empty log shows that the shipped
        // file has neither.
        Assert.Empty(log.Sink.Entries);
        Assert.Equal(path, config.Source);
        AssertDefaults(config);
    }

    [Fact]
    public void Every_field_can_be_overridden()
    {
        // The text also exercises the lenient parsing: a comment, a trailing comma after the last
        // field, and names in another case such as "promoServer" and "maxbytes". CrossPromoURL and
        // AdServerURL are left out on purpose to see them derived from the new server.
        const string json = """
        {
          // hand-edited files may carry comments
          "promoServer": "https://promo.example.com/",
          "StartupURL": "https://start.example.com/s",
          "AndroidStoreHost": "store.example.com",
          "IosStoreHost": "ios.example.com",
          "PackageName": "com.example.wool",
          "IosStoreId": "42",
          "VideoAdGameId": "777",
          "Ads": { "bannerId": ["b"], "interstrialId": ["i1", "i2", "i3"], "videoId": [], "nativeBannerId": [], "isTestMode": true },
          "Http": { "Video": { "MaxBytes": 1000, "TimeoutSeconds": 2.5 }, "text": { "maxbytes": 5 } },
        }
        """;
        var log = new TestLog();

        var config = AppConfig.Parse(json, "test.json", log.Log);

        Assert.Empty(log.Sink.Entries);
        // The trailing slash of the input is dropped, so appending "/crosspromo" or "/ads" yields
        // a single slash.
        Assert.Equal("https://promo.example.com", config.PromoServer);
        Assert.Equal("https://promo.example.com/crosspromo", config.CrossPromoURL);
        // An address set on its own wins over the one derived from PromoServer.
        Assert.Equal("https://start.example.com/s", config.StartupURL);
        Assert.Equal("https://promo.example.com/ads", config.AdServerURL);
        Assert.Equal("store.example.com", config.AndroidStoreHost);
        Assert.Equal("ios.example.com", config.IosStoreHost);
        Assert.Equal("com.example.wool", config.PackageName);
        Assert.Equal("42", config.IosStoreId);
        Assert.Equal("777", config.VideoAdGameId);
        Assert.True(config.Ads.IsTestMode);
        Assert.Equal(new[] { "b" }, config.Ads.BannerId);
        Assert.Equal(new[] { "i1", "i2", "i3" }, config.Ads.InterstrialId);
        // An empty list is accepted for videoId, whereas the bad-field cases below show it refused
        // for bannerId.
        Assert.Empty(config.Ads.VideoId);
        Assert.Equal(1000, config.Http.MaxBytes(HttpKind.Video));
        Assert.Equal(TimeSpan.FromSeconds(2.5), config.Http.Timeout(HttpKind.Video));
        Assert.Equal(5, config.Http.MaxBytes(HttpKind.Text));
        // The JSON sets only the byte limit for text, so the timeout keeps its default: the two
        // halves of a limit are overridden independently.
        Assert.Equal(TimeSpan.FromSeconds(20), config.Http.Timeout(HttpKind.Text));
    }

    [Theory]
    [InlineData("{not json", "is not valid JSON")]
    [InlineData("[1,2]", "does not hold a JSON object")]
    [InlineData("", "is not valid JSON")]
    public void A_damaged_file_gives_defaults_with_a_warning(string json, string expected)
    {
        var log = new TestLog();
        var config = AppConfig.Parse(json, "bad.json", log.Log);
        AssertDefaults(config);
        Assert.True(log.Sink.Contains(LogLevel.Warning, "bad.json " + expected));
    }

    /// <summary>
    /// Each row places one bad field in an otherwise empty object. A wrong type counts as bad even
    /// when the content looks right, as with the number 1234 for an id that must be a string of
    /// digits. The second argument is the name the warning must carry, and nested fields are named
    /// by their full path, such as Http.Picture.MaxBytes.
    /// </summary>
    [Theory]
    [InlineData("\"IosStoreId\": \"12ab\"", "IosStoreId")]
    [InlineData("\"IosStoreId\": 1234", "IosStoreId")]
    [InlineData("\"VideoAdGameId\": \"-5\"", "VideoAdGameId")]
    [InlineData("\"CrossPromoURL\": \"ftp://x/\"", "CrossPromoURL")]
    [InlineData("\"PromoServer\": \"localhost:5099\"", "PromoServer")]
    [InlineData("\"AndroidStoreHost\": \"https://play.google.com\"", "AndroidStoreHost")]
    [InlineData("\"PackageName\": \"../evil\"", "PackageName")]
    [InlineData("\"Ads\": { \"videoId\": [\"only\", \"three\", \"ids\"] }", "Ads.videoId")]
    [InlineData("\"Ads\": { \"bannerId\": [] }", "Ads.bannerId")]
    [InlineData("\"Ads\": { \"interstrialId\": [1, 2] }", "Ads.interstrialId")]
    [InlineData("\"Ads\": { \"isTestMode\": \"yes\" }", "Ads.isTestMode")]
    [InlineData("\"Http\": { \"Picture\": { \"MaxBytes\": -1 } }", "Http.Picture.MaxBytes")]
    [InlineData("\"Http\": { \"Picture\": { \"TimeoutSeconds\": 0 } }", "Http.Picture.TimeoutSeconds")]
    [InlineData("\"Colour\": \"green\"", "unknown field \"Colour\"")]
    public void A_bad_field_is_warned_about_and_keeps_its_default(string field, string named)
    {
        var log = new TestLog();
        var config = AppConfig.Parse("{" + field + "}", "cfg.json", log.Log);
        AssertDefaults(config);
        // Exactly one entry is expected, so the field is not reported twice and its neighbours
        // raise nothing. Key holds the level and Value the message.
        var warning = Assert.Single(log.Sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Key);
        Assert.Contains("cfg.json", warning.Value);
        Assert.Contains(named, warning.Value);
    }

    [Fact]
    public void A_missing_file_gives_defaults_with_a_warning()
    {
        using var dir = new TempFolder();
        var log = new TestLog();
        // The folder exists but the file was never created, so Load has to cope with the absence
        // itself rather than throw.
        var config = AppConfig.Load(dir.File("nope.json"), log.Log);
        AssertDefaults(config);
        Assert.True(log.Sink.Contains(LogLevel.Warning, "Configuration file " + dir.File("nope.json") + " not found"));
    }

    [Fact]
    public void A_config_file_given_on_the_command_line_is_read()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("c.json"), "{\"IosStoreId\": \"99\"}");
        var config = AppConfig.Load(dir.File("c.json"), new TestLog().Log);
        Assert.Equal("99", config.IosStoreId);
        // Load records the path it read, so callers can tell where the settings came from.
        Assert.Equal(dir.File("c.json"), config.Source);
    }

    /// <summary>
    /// The expected values follow the order promo, cross promo, startup, ads. Turning off
    /// PromoServer also turns off the addresses derived from it, but one given its own value
    /// survives, as StartupURL does in the second row. Turning off a derived address leaves the
    /// server and the other addresses alone.
    /// </summary>
    [Theory]
    [InlineData("{ \"PromoServer\": \"\" }", "", "", "", "")]
    [InlineData("{ \"PromoServer\": \"\", \"StartupURL\": \"https://promo.example/s\" }", "", "", "https://promo.example/s", "")]
    [InlineData("{ \"AdServerURL\": \"\" }", "http://127.0.0.1:5099", "http://127.0.0.1:5099/crosspromo", "http://127.0.0.1:5099/startup", "")]
    [InlineData("{ \"CrossPromoURL\": \"\", \"StartupURL\": \"\" }", "http://127.0.0.1:5099", "", "", "http://127.0.0.1:5099/ads")]
    public void An_empty_address_turns_that_service_off_without_a_warning(string json, string promo, string crossPromo, string startup, string ads)
    {
        var log = new TestLog();
        var config = AppConfig.Parse(json, "test", log.Log);

        Assert.Equal(promo, config.PromoServer);
        Assert.Equal(crossPromo, config.CrossPromoURL);
        Assert.Equal(startup, config.StartupURL);
        Assert.Equal(ads, config.AdServerURL);
        Assert.Empty(log.Sink.Entries);
    }

    [Fact]
    public void Blank_is_not_empty_and_still_falls_back_to_the_default_with_a_warning()
    {
        var log = new TestLog();
        var config = AppConfig.Parse("{ \"StartupURL\": \" \" }", "test", log.Log);

        // The value falls back to the address derived from the default server, just as if the
        // field had been absent, and the warning is the only trace of the bad input.
        Assert.Equal("http://127.0.0.1:5099/startup", config.StartupURL);
        Assert.True(log.Sink.Contains(LogLevel.Warning, "StartupURL"));
    }
}
