namespace Platform.Scene;

/// <summary>
/// A data asset: a plain record of authored values loaded from a JSON file of the resource folder.
/// Public fields and settable properties are read by name; members missing from the file keep the
/// values the class initialises them to.
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset() : base(string.Empty) { }

    /// <summary>Called after the asset has been read from its file.</summary>
    protected internal virtual void OnLoaded() { }
}
