using Platform.Scene;
using Tarvello.Common.Singletons.Runtime;
using Tarvello.Common.Singletons.Runtime.Attributes;

namespace Tarvello.Common.Utils.Runtime;

/// <summary>
/// Hidden, persistent behaviour that hosts routines started by code that is not itself a behaviour
/// (<see cref="Run"/>, the connectivity check). Routines on it survive scene loads.
/// </summary>
[Singleton(SingletonAttribute.Type.CreateOnNewGameObject, false, false, HideFlags.HideInHierarchy | HideFlags.HideInInspector, true)]
public sealed class CoroutineHelper : BaseGameobjectSingleton<CoroutineHelper>
{
}
