using Platform.App;
using Platform.Backends.Headless;
using Platform.Log;
using Platform.Scene;
using Tarvello.Common.Ads.InHouse.Runtime;

namespace Ads.Tests.InHouse;

/// <summary>A headless engine with a promotion manager in the scene pointed at the test server.</summary>
public sealed class InHouseTestHost : IDisposable
{
    public InHouseTestHost(string baseUrl, string game, Action<InHouseAdsValues>? tune = null, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        Host = new HeadlessHost();
        Log.AddSink(LogSink);
        Application.Platform = platform;
        Host.Step(0.5f);                           // real time away from zero, as in a running game
        var values = new InHouseAdsValues { BaseUrl = baseUrl, GameIdentifier = game, RequestTimeoutSeconds = 1 };
        tune?.Invoke(values);
        InHouseAdsManager.Build(values);
        Manager = InHouseAdsManager.Instance!;
        Manager.OnAdLoadedEvent.AddListener(Loaded.Add);
        Manager.OnAdFailedToLoadEvent.AddListener(Failed.Add);
    }

    public HeadlessHost Host { get; }
    public InHouseAdsManager Manager { get; }
    public CapturingSink LogSink { get; } = new();
    public List<AdBannerData> Loaded { get; } = new();
    public List<string> Failed { get; } = new();

    /// <summary>Runs frames (sleeping a little between them, real time moving with them) until the manager is idle; bounded to 5 s.</summary>
    public void StepUntilIdle(float frameSeconds = 1f / 60f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        do
        {
            Thread.Sleep(2);
            Host.Step(frameSeconds);
        }
        while (Manager.IsRequestBeingProcessed && DateTime.UtcNow < deadline);
        Assert.False(Manager.IsRequestBeingProcessed, "the load did not end in time: " + string.Join(" / ", LogSink.Entries.Select(e => e.ToString())));
    }

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        Host.Dispose();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.UrlOpener = null;
    }
}
