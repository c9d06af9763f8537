using System.Reflection;
using Platform.Scene;

/// <summary>
/// How the flow reaches the race behaviours it drives that may be missing from a scene (nitro gauge,
/// camera switch, countdown cue). They are looked up by class and member name, so the
/// screens work in any scene, with or without those behaviours; a missing one is reported once.
/// </summary>
internal static class RaceLinks
{
    private static readonly Dictionary<string, Type?> s_types = new();
    private static readonly HashSet<string> s_reported = new();
    private static readonly List<Behaviour> s_scratch = new();

    public static Behaviour? FindPlayerNitro() => Find("PlayerNitro");
    public static Behaviour? FindCameraSwitch() => Find("PlayerSwitchCamera");
    public static Behaviour? FindSoundEffects() => Find("SoundEffectManager");

    /// <summary>The nitro tank's content, 0 to 100.</summary>
    public static float NitroLevel(Behaviour nitro) => Get<float>(nitro, "NitroLevel");

    public static void SwitchCamera(Behaviour cameras) => Call(cameras, "Switch");

    /// <summary>Plays the start countdown cue at volume 0.7.</summary>
    public static void PlayCountdown(Behaviour sounds) => Call(sounds, "PlayCoundown");

    private static Behaviour? Find(string typeName)
    {
        var type = TypeNamed(typeName);
        if (type is null) return null;
        s_scratch.Clear();
        EngineObject.FindObjectsByType(s_scratch);
        Behaviour? found = null;
        for (int i = 0; i < s_scratch.Count; i++)
        {
            if (type.IsInstanceOfType(s_scratch[i])) { found = s_scratch[i]; break; }
        }
        s_scratch.Clear();
        return found;
    }

    private static T Get<T>(object target, string member)
    {
        var type = target.GetType();
        var p = type.GetProperty(member, BindingFlags.Instance | BindingFlags.Public);
        if (p?.GetValue(target) is T value) return value;
        var f = type.GetField(member, BindingFlags.Instance | BindingFlags.Public);
        if (f?.GetValue(target) is T fieldValue) return fieldValue;
        ReportOnce(type.Name + "." + member, "{0} has no readable member '{1}'.", type.Name, member);
        return default!;
    }

    private static void Call(object target, string method)
    {
        var type = target.GetType();
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            ReportOnce(type.Name + "." + method, "{0} has no operation '{1}'.", type.Name, method);
            return;
        }
        m.Invoke(target, null);
    }

    internal static Type? TypeNamed(string name)
    {
        if (s_types.TryGetValue(name, out var cached)) return cached;
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            found = asm.GetType(name, throwOnError: false);
            if (found is not null) break;
        }
        s_types[name] = found;
        if (found is null) ReportOnce(name, "The race has no {0}{1}; what needs it is skipped.", name, string.Empty);
        return found;
    }

    private static void ReportOnce(string key, string format, object a, object b)
    {
        if (s_reported.Add(key)) Platform.Log.Log.WarningFormat(format, a, b);
    }
}
