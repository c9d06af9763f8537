using System.Text.Json.Serialization;
using Tarvello.Common.Singletons.Runtime;
using Tarvello.Common.Singletons.Runtime.Attributes;

// The fields are filled from the settings asset by the JSON reader.
#pragma warning disable CS0649

namespace Tarvello.Ads.Admob.Runtime;

/// <summary>
/// Ad unit ids and switches of the three advert kinds: one shared record and one record per platform,
/// where a platform record may put its own switches in place of the shared ones. The Android record is
/// the one in use; ids always come from it, test device ids always from the shared record.
/// </summary>
[DefaultResource("Assets/Resources/Settings")]
public sealed class AdmobAdsSettings : DefaultResource<AdmobAdsSettings>
{
    [Serializable]
    public sealed class SharedSettings
    {
        [JsonInclude] private bool _isTestMode;
        [JsonInclude] private string[]? _deviceIds;
        [JsonInclude] private bool _loadBannerOnGameStart;
        [JsonInclude] private bool _loadInterstitialOnGameStart;
        [JsonInclude] private bool _loadRewardedInterstitialOnGameStart;
        [JsonInclude] private bool _showBanner;
        [JsonInclude] private bool _showInterstitial;
        [JsonInclude] private bool _showRewardedInterstitial;
        [JsonInclude] private float _interstitialDelay;

        public SharedSettings() => _interstitialDelay = 30.0f;

        public bool IsTestMode => _isTestMode;
        public string[]? DeviceIds => _deviceIds;
        public bool LoadBannerOnGameStart => _loadBannerOnGameStart;
        public bool LoadInterstitialOnGameStart => _loadInterstitialOnGameStart;
        public bool LoadRewardedInterstitialOnGameStart => _loadRewardedInterstitialOnGameStart;
        public bool ShowBanner => _showBanner;
        public bool ShowInterstitial => _showInterstitial;
        public bool ShowRewardedInterstitial => _showRewardedInterstitial;
        public float InterstitialDelay => _interstitialDelay;
    }

    [Serializable]
    public sealed class PlatformSettings
    {
        [JsonInclude] private bool _overrideSharedSettings;
        [JsonInclude] private SharedSettings _overriddenSharedSettings = new();
        [JsonInclude] private string _bannerId = string.Empty;
        [JsonInclude] private string _interstitialId = string.Empty;
        [JsonInclude] private string _rewardedInterstitialId = string.Empty;

        public bool OverrideSharedSettings => _overrideSharedSettings;
        public SharedSettings OverriddenSharedSettings => _overriddenSharedSettings;
        public string BannerId => _bannerId;
        public string InterstitialId => _interstitialId;
        public string RewardedInterstitialId => _rewardedInterstitialId;
    }

    [JsonInclude] private SharedSettings _sharedSettings = new();
    [JsonInclude] private PlatformSettings _androidSettings = new();
    [JsonInclude] private PlatformSettings _iOSSettings = new();

    private PlatformSettings Platform => _androidSettings ?? new PlatformSettings();

    private SharedSettings Effective
    {
        get
        {
            var p = Platform;
            if (p.OverrideSharedSettings && p.OverriddenSharedSettings is { } own) return own;
            return _sharedSettings ?? new SharedSettings();
        }
    }

    public bool ShowBanner => Effective.ShowBanner;
    public bool ShowInterstitial => Effective.ShowInterstitial;
    public bool ShowRewardedInterstitial => Effective.ShowRewardedInterstitial;
    public bool IsTestMode => Effective.IsTestMode;
    public float InterstitialDelay => Effective.InterstitialDelay;
    public bool LoadBannerOnGameStart => Effective.LoadBannerOnGameStart;
    public bool LoadInterstitialOnGameStart => Effective.LoadInterstitialOnGameStart;
    public bool LoadRewardedInterstitialOnGameStart => Effective.LoadRewardedInterstitialOnGameStart;
    public string BannerId => Platform.BannerId ?? string.Empty;
    public string InterstitialId => Platform.InterstitialId ?? string.Empty;
    public string RewardedInterstitialId => Platform.RewardedInterstitialId ?? string.Empty;
    public string[]? DeviceIds => _sharedSettings?.DeviceIds;

    /// <summary>The stored iOS record; kept with the asset, not used on this platform.</summary>
    public PlatformSettings IOSSettings => _iOSSettings;
}
