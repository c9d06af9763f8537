using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Platform.App;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    Headless,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Facts about the running program and a few requests to the desktop around it.</summary>
public static class Application
{
    public static string Identifier { get; set; } = "com.tarvello.kerblinerally";

    public static string ProductName { get; set; } = "Kerbline Rally";

    public static string Version { get; set; } = "1.0.0";

    public static RuntimePlatform Platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>Whether the program runs inside an authoring tool. This engine has none: always false.</summary>
    public static bool IsEditor => false;

    public static bool IsPlaying { get; internal set; }

    private static volatile bool s_quitRequested;

    public static bool QuitRequested => s_quitRequested;

    public static event Action? Quitting;

    public static void Quit()
    {
        if (s_quitRequested) return;
        s_quitRequested = true;
        Quitting?.Invoke();
    }

    internal static void ResetQuit() => s_quitRequested = false;

    /// <summary>Whether the machine has a working network interface (not whether the internet answers).</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } r) return r;
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Fixes the reported reachability (tests).</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Replaces how addresses are opened (tests capture them here). Receives only checked http(s) addresses.</summary>
    public static Action<Uri>? UrlOpener { get; set; }

    /// <summary>
    /// Opens an address in the desktop's browser. Only absolute http and https addresses are opened;
    /// anything else is refused with a warning and false is returned.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!TryParseWebAddress(url, out var uri))
        {
            Log.Log.WarningFormat("Refused to open '{0}': only http and https addresses are opened.", url ?? "(none)");
            return false;
        }
        if (UrlOpener is { } opener)
        {
            opener(uri);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else if (OperatingSystem.IsMacOS())
            {
                psi.FileName = "open";
            }
            else
            {
                psi.FileName = "xdg-open";
            }
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Log.WarningFormat("Could not open '{0}': {1}", uri.AbsoluteUri, ex.Message);
            return false;
        }
    }

    public static bool TryParseWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Folder of the program's content (resources, tracks).</summary>
    public static string ContentPath => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Folder where the player's data lives (the settings directory).</summary>
    public static string PersistentDataPath => Settings.SettingsStore.Directory;

    public static int TargetFrameRate { get; set; } = -1;
}
