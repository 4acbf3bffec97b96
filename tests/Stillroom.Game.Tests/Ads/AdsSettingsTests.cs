/*
 * Sends ad settings through the settings loader and checks what is accepted, refused and hidden.
 * Load passes key=value overrides with no settings files and collects the error messages in a
 * list. The tests compare the outcome with a fresh AdsSettings, which holds the defaults.
 */
using Stillroom.Engine.Settings;

namespace Stillroom.Game.Tests.Ads;

public class AdsSettingsTests
{
    private static (GameSettings Settings, List<string> Errors) Load(params string[] overrides)
    {
        var errors = new List<string>();
        var settings = SettingsLoader.Load<GameSettings>([], overrides, errors.Add);
        return (settings, errors);
    }

    /// <summary>
    /// A unit is 16 lower-case hex digits, so the upper-case row fails although its length is
    /// right, and "0123" fails for having only four digits.
    /// </summary>
    [Theory]
    [InlineData("ads.sdkKey=123")]
    [InlineData("ads.sdkKey=short-key")]
    [InlineData("ads.appOpenAdUnitId=ABCDEF0123456789")]
    [InlineData("ads.bannerAdUnitId=true")]
    [InlineData("ads.rewardedInterstitialAdUnitId=0123")]
    public void A_malformed_key_or_unit_is_refused_and_the_message_shows_no_key_or_unit(string entry)
    {
        var defaults = new AdsSettings();

        var (settings, errors) = Load(entry);

        // One bad entry gives exactly one message, and the field it named keeps its default.
        var error = Assert.Single(errors);
        Assert.Equal(defaults.SdkKey, settings.Ads.SdkKey);
        Assert.Equal(defaults.AppOpenAdUnitId, settings.Ads.AppOpenAdUnitId);
        Assert.Equal(defaults.BannerAdUnitId, settings.Ads.BannerAdUnitId);
        Assert.Equal(AdsSettings.RewardedInterstitialPlaceholder, settings.Ads.RewardedInterstitialAdUnitId);
        foreach (var secret in new[] { defaults.SdkKey, defaults.AppOpenAdUnitId, defaults.BannerAdUnitId })
            Assert.DoesNotContain(secret, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Well_formed_values_are_taken_and_the_defaults_have_the_expected_forms()
    {
        // 40 + 2 + 44 gives the 86 characters that the key pattern below asks for, with both
        // permitted signs, "-" and "_", among them.
        var key = new string('k', 40) + "-_" + new string('Z', 44);

        var (settings, errors) = Load($"ads.sdkKey={key}", "ads.interstitialAdUnitId=0123456789abcdef", "ads.fillRate=0.25", "ads.useTimedAds=true");

        Assert.Empty(errors);
        Assert.Equal(key, settings.Ads.SdkKey);
        Assert.Equal("0123456789abcdef", settings.Ads.InterstitialAdUnitId);
        Assert.Equal(0.25f, settings.Ads.FillRate);
        Assert.True(settings.Ads.UseTimedAds);
        var defaults = new AdsSettings();
        Assert.Matches("^[A-Za-z0-9_-]{86}$", defaults.SdkKey);
        Assert.All(
            [defaults.AppOpenAdUnitId, defaults.InterstitialAdUnitId, defaults.RewardedAdUnitId, defaults.BannerAdUnitId, defaults.MRecAdUnitId, .. defaults.MidGameInterstitialAdUnitIds],
            unit => Assert.Matches("^[0-9a-f]{16}$", unit));
        Assert.True(defaults.MidGameInterstitialAdUnitIds.Length >= 2);
        Assert.False(defaults.UseTimedAds);
    }

    [Fact]
    public void The_settings_listing_hides_the_key_and_units()
    {
        // A hidden entry stays in the listing under its own key with a marker as its value, and
        // the array of units gets that same single marker. An ordinary value such as the fill rate
        // is listed as it is.
        var listed = SettingsLoader.Describe(new GameSettings()).ToDictionary(e => e.Key, e => e.Value);

        Assert.Equal(SettingsLoader.HiddenValue, listed["ads.sdkKey"]);
        Assert.Equal(SettingsLoader.HiddenValue, listed["ads.bannerAdUnitId"]);
        Assert.Equal(SettingsLoader.HiddenValue, listed["ads.midGameInterstitialAdUnitIds"]);
        Assert.Equal(0.8f, listed["ads.fillRate"]);
    }
}
