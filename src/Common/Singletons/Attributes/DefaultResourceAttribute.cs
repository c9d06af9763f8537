namespace Tarvello.Common.Singletons.Runtime.Attributes;

/// <summary>Where the data asset of a <see cref="DefaultResource{T}"/> class lives.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class DefaultResourceAttribute : Attribute
{
    public DefaultResourceAttribute(string savePath = "", bool saveInScriptFolder = false)
    {
        SavePath = savePath;
        SaveInScriptFolder = string.IsNullOrEmpty(savePath) && saveInScriptFolder;
    }

    /// <summary>Project path of the asset's folder, for example "Assets/Resources/Settings".</summary>
    public string SavePath { get; set; }

    /// <summary>The asset sits beside its class instead of under <see cref="SavePath"/>; it is then loaded from the resource root.</summary>
    public bool SaveInScriptFolder { get; set; }
}
