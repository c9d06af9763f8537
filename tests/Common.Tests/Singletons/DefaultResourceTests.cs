/*
 * Checks how a DefaultResource class finds its asset when Instance is read: an already loaded
 * asset first, then a Resources key worked out from the attribute's save path and the class name.
 * The fixture classes differ in their attribute, one per path rule, and a loaded instance is kept
 * per class, so each is read in a single test. Registrations go into the static Resources registry
 * and are removed in finally blocks.
 */
using Platform.Scene;
using Tarvello.Common.Singletons.Runtime;
using Tarvello.Common.Singletons.Runtime.Attributes;

namespace Common.Tests.Singletons;

/// <summary>
/// The part up to Resources is dropped and the class name added, giving the key
/// "Settings/SubFolderAsset".
/// </summary>
[DefaultResource("Assets/Resources/Settings")]
public sealed class SubFolderAsset : DefaultResource<SubFolderAsset> { public int Value; }

/// <summary>
/// The folder is written in lower case on purpose: the prefix is still recognised and the key is
/// just "RootAsset".
/// </summary>
[DefaultResource("Assets/resources")]
public sealed class RootAsset : DefaultResource<RootAsset> { }

/// <summary>
/// The trailing slash must not be doubled; the expected error names 'Missing/MissingAsset'.
/// </summary>
[DefaultResource("Assets/Resources/Missing/")]
public sealed class MissingAsset : DefaultResource<MissingAsset> { }

[DefaultResource("Assets/Resources")]
public sealed class MissingRootAsset : DefaultResource<MissingRootAsset> { }

/// <summary>
/// Empty path and no script folder, which means there is nowhere to load from. With the flag set,
/// as on ScriptFolderAsset, the bare class name is used as the key.
/// </summary>
[DefaultResource("", false)]
public sealed class NowhereAsset : DefaultResource<NowhereAsset> { }

[DefaultResource("", true)]
public sealed class ScriptFolderAsset : DefaultResource<ScriptFolderAsset> { }

public sealed class UnconfiguredAsset : DefaultResource<UnconfiguredAsset> { }

public sealed class RetriedAsset : DefaultResource<RetriedAsset> { }

[DefaultResource("Assets/Resources/Settings")]
public sealed class FoundFirstAsset : DefaultResource<FoundFirstAsset> { }

public class DefaultResourceTests
{
    [Fact]
    public void AttributeKeepsTheScriptFolderFlagOnlyWithoutAPath()
    {
        Assert.True(new DefaultResourceAttribute("", true).SaveInScriptFolder);
        // A given path wins over the flag, which is dropped.
        Assert.False(new DefaultResourceAttribute("Assets/Resources", true).SaveInScriptFolder);
        Assert.Equal("Assets/Resources", BaseDefaultResource.DefaultResourcePath);
    }

    [Fact]
    public void ProjectResourceFolderIsStrippedFromTheSavePath()
    {
        int made = 0;
        // Factories are not "already loaded", so these reads go through the path rules.
        Resources.RegisterFactory("Settings/SubFolderAsset", () => { made++; return new SubFolderAsset { Value = 7 }; });
        Resources.RegisterFactory("RootAsset", () => new RootAsset());
        Resources.RegisterFactory("ScriptFolderAsset", () => new ScriptFolderAsset());
        Resources.RegisterFactory("UnconfiguredAsset", () => new UnconfiguredAsset());
        try
        {
            var settings = SubFolderAsset.Instance;
            Assert.Equal(7, settings!.Value);
            Assert.Same(settings, SubFolderAsset.Instance);
            // Two reads ran the factory once, so the second read came from the kept instance.
            Assert.Equal(1, made);
            Assert.NotNull(RootAsset.Instance);
            Assert.NotNull(ScriptFolderAsset.Instance);
            Assert.NotNull(UnconfiguredAsset.Instance);
        }
        finally
        {
            foreach (var path in new[] { "Settings/SubFolderAsset", "RootAsset", "ScriptFolderAsset", "UnconfiguredAsset" })
                Resources.Unregister(path);
        }
    }

    [Fact]
    public void MissingAssetWithASavePathRaisesWithThePathAsParameter()
    {
        // The whole message travels as ParamName, so that is the property to compare, not Message.
        Assert.Equal("Couldn't load asset of type MissingAsset at path 'Missing/MissingAsset'",
            Assert.Throws<ArgumentNullException>(() => MissingAsset.Instance).ParamName);
        Assert.Equal("Couldn't load asset of type MissingRootAsset at path 'MissingRootAsset'",
            Assert.Throws<ArgumentNullException>(() => MissingRootAsset.Instance).ParamName);
    }

    [Fact]
    public void EmptySavePathNeverLoadsAndOtherwiseMissingIsRetried()
    {
        Resources.RegisterFactory("NowhereAsset", () => new NowhereAsset());
        try
        {
            // Null even though a factory is registered under the class name: the path rule stops
            // the load before the lookup.
            Assert.Null(NowhereAsset.Instance);
        }
        finally
        {
            Resources.Unregister("NowhereAsset");
        }


        // Without a record a missing asset is no error, and it is looked for again on the next read.
        Assert.Null(RetriedAsset.Instance);
        Resources.RegisterFactory("RetriedAsset", () => new RetriedAsset());
        try
        {
            Assert.NotNull(RetriedAsset.Instance);
        }
        finally
        {
            Resources.Unregister("RetriedAsset");
        }
    }

    [Fact]
    public void AnAssetAlreadyLoadedUnderAnyPathIsFoundFirst()
    {
        var loaded = new FoundFirstAsset();
        // This key differs from "Settings/FoundFirstAsset", the one the attribute leads to, so the
        // asset can only have been found by its type.
        Resources.Register("Somewhere/Else", loaded);
        try
        {
            Assert.Same(loaded, FoundFirstAsset.Instance);
        }
        finally
        {
            Resources.Unregister("Somewhere/Else");
        }
    }
}
