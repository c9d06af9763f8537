using System.Text.Json;
using Platform.AdsSdk;
using Platform.App;
using Platform.Backends.Headless;
using Platform.Log;
using Platform.Scene;
using Tarvello.Ads.Admob.Runtime;
using Tarvello.Common.Utils.Runtime;

namespace Ads.Tests;

/// <summary>
/// A headless engine with the dispatcher running, the ads SDK answering fast, and the wrapper's
/// settings asset given by the test.
/// </summary>
public sealed class AdsTestHost : IDisposable
{
    public const string SettingsPath = "Settings/AdmobAdsSettings";

    public AdsTestHost(int width = 1280, int height = 720, float dpi = 160)
    {
        Host = new HeadlessHost(width, height);
        Screen.SetDpi(dpi);
        Log.AddSink(LogSink);
        MobileAdsSimulation.Reset();
        MobileAdsSimulation.LoadLatencyMinSeconds = MobileAdsSimulation.LoadLatencyMaxSeconds = 0.005;
        MobileAdsSimulation.RewardedVideoSeconds = 5;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        AdmobAdsManager.ResetForTests();
        AdvertManager.ResetForTests();
        _ = MainThreadHelper.Instance;
    }

    public HeadlessHost Host { get; }

    public CapturingSink LogSink { get; } = new();

    private AdmobAdsSettings? _settings;

    /// <summary>Installs a settings asset read from <paramref name="json"/> (null: no asset at all).</summary>
    public void UseSettings(string? json)
    {
        if (_settings is not null) EngineObject.DestroyImmediate(_settings);
        Resources.Unregister(SettingsPath);
        if (json is null) return;
        _settings = JsonSerializer.Deserialize<AdmobAdsSettings>(json, Resources.JsonOptions)!;
        Resources.Register(SettingsPath, _settings);
    }

    /// <summary>All three kinds in use with ids; test mode with two device ids (one empty).</summary>
    public static string AllKinds(float delay = 30, bool testMode = true) => $$"""
        { "_sharedSettings": { "_isTestMode": {{(testMode ? "true" : "false")}}, "_deviceIds": ["", "device-a"],
            "_showBanner": true, "_showInterstitial": true, "_showRewardedInterstitial": true, "_interstitialDelay": {{delay}} },
          "_androidSettings": { "_bannerId": "banner-unit", "_interstitialId": "interstitial-unit", "_rewardedInterstitialId": "video-unit" } }
        """;

    /// <summary>Waits (bounded) until the SDK has nothing pending, then runs two frames so dispatched work runs.</summary>
    public void Settle(float frameSeconds = 1f / 60f)
    {
        Assert.True(AdsSdkThread.WaitForIdle(TimeSpan.FromSeconds(5)), "the ads SDK stayed busy");
        Host.StepFrames(2, frameSeconds);
    }

    public void Dispose()
    {
        MobileAdsSimulation.Reset();
        AdsSdkThread.WaitForIdle(TimeSpan.FromSeconds(2));
        AdmobAdsManager.ResetForTests();
        AdvertManager.ResetForTests();
        UseSettings(null);
        Application.ReachabilityOverride = null;
        Screen.SetDpi(96);
        Log.RemoveSink(LogSink);
        Host.Dispose();
    }
}
