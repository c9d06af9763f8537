using System.Reflection;

namespace Ads.Tests;

/// <summary>
/// Forgets the per-class state of the library's singletons and default resources, so each test's
/// engine starts without the instance (or the disposed mark) that an earlier engine left behind.
/// </summary>
public static class SingletonState
{
    public static void Forget<T>()
    {
        for (var type = typeof(T).BaseType; type is not null && type != typeof(object); type = type.BaseType)
        {
            if (!type.IsGenericType) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsInitOnly) continue;
                if (field.FieldType == typeof(bool)) field.SetValue(null, false);
                else if (field.FieldType.IsAssignableFrom(typeof(T))) field.SetValue(null, null);
            }
        }
    }

    public static void ForgetAll()
    {
        Forget<Tarvello.Common.Ads.InHouse.Runtime.InHouseAdsManager>();
        Forget<Tarvello.Common.Utils.Runtime.MainThreadHelper>();
        Forget<Tarvello.Common.Utils.Runtime.CoroutineHelper>();
        Forget<Tarvello.Ads.Admob.Runtime.AdmobAdsSettings>();
    }
}
