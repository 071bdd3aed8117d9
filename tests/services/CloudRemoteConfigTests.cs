/*
 * Checks the local remote-configuration service and the advertisement settings against files in a
 * temporary folder. Each test class holds a CloudFixture; a configuration test serves a JSON text,
 * fetches through CloudRemoteConfig.DefaultInstance and reads the values back.
 * KVAdsSettings.Instance is kept once loaded, so its tests clear it first and choose the resource
 * root before asking for it. Both classes change process-wide statics, which disposing puts back.
 */
using Kestrova.Platform;
using Kestrova.Platform.Cloud;

namespace Kestrova.Tests.Services;

public class CloudRemoteConfigTests : IDisposable
{
    private readonly CloudFixture m_env = new();

    public void Dispose() => m_env.Dispose();

    [Fact]
    public async Task The_server_file_serves_texts_as_they_stand_and_other_json_values_as_their_text()
    {
        // The number is 2^32 + 3, too large for a 32-bit integer, and 1.50 would lose its last
        // zero on a trip through a double. The comma after the last entry has to be tolerated as
        // well.
        m_env.Serve("{ \"text\": \"On\", \"empty\": \"\", \"number\": 4294967299, \"decimal\": 1.50, \"switch\": true, \"gone\": null, }");
        var service = CloudRemoteConfig.DefaultInstance;

        Assert.True(await service.FetchAndActivateAsync());

        Assert.Equal(new ConfigValue("On", ConfigValueSource.Remote), service.GetValue("text"));
        Assert.Equal(new ConfigValue("", ConfigValueSource.Remote), service.GetValue("empty"));
        Assert.Equal("4294967299", service.GetValue("number").StringValue);
        Assert.Equal("1.50", service.GetValue("decimal").StringValue);
        Assert.Equal("true", service.GetValue("switch").StringValue);
        // A JSON null counts as no value, unlike the empty text above, which is a value with a
        // remote source.
        Assert.False(service.GetValue("gone").HasValue);
        Assert.False(service.TryGetValue("missing", out var text));
        Assert.Equal("", text);
    }

    [Fact]
    public async Task Without_a_server_file_nothing_new_is_activated_and_earlier_values_stay()
    {
        m_env.Serve("{\"a\": \"1\"}");
        var service = CloudRemoteConfig.DefaultInstance;
        Assert.True(await service.FetchAndActivateAsync());
        File.Delete(CloudSettings.RemoteConfigFile);
        Assert.False(await service.FetchAndActivateAsync());
        Assert.Equal("1", service.GetValue("a").StringValue);
    }

    [Fact]
    public async Task A_runtime_reset_forgets_the_activated_values()
    {
        m_env.Serve("{\"a\": \"1\"}");
        Assert.True(await CloudRemoteConfig.DefaultInstance.FetchAndActivateAsync());
        // The server file is still there, so empty keys show that values return only through a new
        // fetch.
        new HeadlessHost();
        Assert.Empty(CloudRemoteConfig.DefaultInstance.Keys);
    }
}

public class KVAdsSettingsTests : IDisposable
{
    private readonly CloudFixture m_env = new();
    private readonly string m_resourcesWas = Resources.Root;

    /// <summary>
    /// Field initialisers run first, so the fixture is already in place when an instance kept from
    /// an earlier test is dropped.
    /// </summary>
    public KVAdsSettingsTests() => KVAdsSettings.ResetForTests();

    public void Dispose()
    {
        // The fixture does not restore the resource root, so it is done here.
        Resources.Root = m_resourcesWas;
        m_env.Dispose();
    }

    [Fact]
    public void The_packaged_asset_gives_ids_and_no_banner_and_is_kept()
    {
        var settings = KVAdsSettings.Instance;
        Assert.NotEqual("", settings.ApplovinSDKKey);
        Assert.NotEqual("", settings.MAX_AdRewardedID);
        Assert.NotEqual("", settings.AndroidAppOpenID);
        Assert.Equal("", settings.MAX_AdBannerID);
        Assert.Equal("", settings.MAX_MRECsID);
        Assert.Equal("", settings.MAX_AdInterstitialBackupID);
        Assert.Same(settings, KVAdsSettings.Instance);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    public void A_missing_or_broken_asset_switches_every_advertisement_off(string? text)
    {
        var root = Path.Combine(m_env.Folder, "resources");
        Directory.CreateDirectory(root);
        // For null the folder exists without the file, which is the missing case.
        if (text != null) File.WriteAllText(Path.Combine(root, "KVAdsSettings.json"), text);
        Resources.Root = root;

        var settings = KVAdsSettings.Instance;

        foreach (var f in typeof(KVAdsSettings).GetFields().Where(f => f.FieldType == typeof(string) && !f.IsLiteral))
            Assert.Equal("", f.GetValue(settings));
        Assert.Contains(m_env.LogLines, l => l.StartsWith("Error") && l.Contains("KVAdsSettings"));
    }
}
