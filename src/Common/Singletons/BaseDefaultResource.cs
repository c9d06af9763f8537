using Platform.Scene;

namespace Tarvello.Common.Singletons.Runtime;

/// <summary>Base of the default data assets.</summary>
public abstract class BaseDefaultResource : DataAsset
{
    public const string DefaultResourcePath = "Assets/Resources";
}
