/*
 * Reaches the advert policy by reflection, with no compile-time reference to its type: Policy
 * looks up the instance once, and the other methods find theirs on it by name.
 */
using System.Reflection;

/// <summary>The flow's calls to the advert policy: interstitials on restart and next track, the result screens' banner.</summary>
internal static class Adverts
{
    private static object? s_policy;
    private static bool s_looked;

    public static void ShowInterstitial(bool ignoreTimer, Action? continueCallback)
    {
        var policy = Policy();
        // With no policy the callback runs at once, so the caller's flow still continues.
        if (policy is null) { continueCallback?.Invoke(); return; }
        var m = policy.GetType().GetMethod("ShowInterstitial", new[] { typeof(bool), typeof(Action) });
        m?.Invoke(policy, new object?[] { ignoreTimer, continueCallback });
    }

    public static void ShowBanner() => Call("ShowBanner");

    public static void HideBanner() => Call("HideBanner");

    /// <summary>
    /// Does nothing when the policy, or a public parameterless method of that name, is absent.
    /// </summary>
    private static void Call(string name)
    {
        var policy = Policy();
        policy?.GetType().GetMethod(name, Type.EmptyTypes)?.Invoke(policy, null);
    }

    private static object? Policy()
    {
        if (s_looked) return s_policy;
        // Set before the search, so a null result is kept too and later calls skip the lookup.
        s_looked = true;
        var type = RaceLinks.TypeNamed("AdvertManager");
        s_policy = type?.GetProperty("Instance", BindingFlags.Static | BindingFlags.Public)?.GetValue(null);
        return s_policy;
    }
}
