/*
 * Checks the life of scene singletons: how Instance finds or creates one, when Initialise and
 * CleanUp run, what is logged, and how duplicates, scene loads and destruction are handled. The
 * fixture classes at the top each carry a different Singleton attribute, or none, and share
 * counters through CountingSingleton. A test opens an EngineScope, resets the counters if it
 * asserts on them, reads Instance or places a behaviour, and steps frames where removal or loading
 * is deferred.
 */
using Platform.Log;
using Platform.Scene;
using Tarvello.Common.Singletons.Runtime;
using Tarvello.Common.Singletons.Runtime.Attributes;
using Tarvello.Common.Utils.Runtime;
using static Tarvello.Common.Singletons.Runtime.Attributes.SingletonAttribute.Type;

namespace Common.Tests.Singletons;

/// <summary>
/// Static fields of a generic class exist once per type argument, so each fixture class has its own
/// pair of counters.
/// </summary>
public abstract class CountingSingleton<T> : BaseGameobjectSingleton<T> where T : CountingSingleton<T>
{
    public static int Initialised;
    public static int CleanedUp;

    /// <summary>
    /// The counters are static and outlive an EngineScope, so a test that asserts on them has to
    /// call this first.
    /// </summary>
    public static void ResetCounts() => Initialised = CleanedUp = 0;

    protected override void Initialise() => Initialised++;

    protected override void CleanUp() => CleanedUp++;
}

/// <summary>
/// The false is the destroy-on-load setting: the instance moves to the persistent scene and
/// outlives scene loads.
/// </summary>
[Singleton(CreateOnNewGameObject, false)]
public sealed class PersistentThing : CountingSingleton<PersistentThing> { }

[Singleton(ExistsInScene)]
public sealed class SceneOnlyThing : CountingSingleton<SceneOnlyThing> { }

/// <summary>
/// Methods are tried in array order. The true makes it destroy-on-load, so it stays in the active
/// scene and dies with it.
/// </summary>
[Singleton(new[] { ExistsInScene, CreateOnNewGameObject }, true)]
public sealed class FallbackThing : CountingSingleton<FallbackThing> { }

[Singleton(new[] { ExistsInScene, LoadedFromResources }, false, true, HideFlags.None, false, false, "Tests/Thing Template")]
public sealed class TemplateThing : CountingSingleton<TemplateThing> { }

/// <summary>
/// Asks for a template but gives no path, which must end in a logged error.
/// </summary>
[Singleton(LoadedFromResources)]
public sealed class PathlessThing : CountingSingleton<PathlessThing> { }

[Singleton(LoadedFromResources, resourcesPath: "Tests/Nothing Here")]
public sealed class MissingTemplateThing : CountingSingleton<MissingTemplateThing> { }

/// <summary>
/// The value 3 matches none of the creation methods that are handled, so it reaches the
/// out-of-range branch.
/// </summary>
[Singleton((SingletonAttribute.Type)3)]
public sealed class BadMethodThing : CountingSingleton<BadMethodThing> { }

/// <summary>
/// The third argument makes a placed behaviour initialise when it awakes, instead of on the first
/// read of Instance.
/// </summary>
[Singleton(ExistsInScene, false, true)]
public sealed class AwakeThing : CountingSingleton<AwakeThing> { }

/// <summary>
/// Set to remove just the duplicate component when its object carries other components.
/// </summary>
[Singleton(ExistsInScene, false, false, HideFlags.None, true, true)]
public sealed class ComponentOnlyThing : CountingSingleton<ComponentOnlyThing> { }

public sealed class PlainThing : CountingSingleton<PlainThing> { }

/// <summary>
/// Takes up a place on an object, so that it holds more than its transform and the singleton.
/// Duplicate removal depends on that.
/// </summary>
public sealed class Filler : Behaviour { }

public class SingletonTests
{
    [Fact]
    public void CreatedOnNewObjectNamedAfterTheClassPersistentAndInitialisedOnce()
    {
        using var scope = new EngineScope();
        PersistentThing.ResetCounts();

        var first = PersistentThing.Instance;
        Assert.NotNull(first);
        Assert.Same(first, PersistentThing.Instance);
        // The object takes the class name with spaces put before the capitals.
        Assert.Equal("Persistent Thing", first!.SceneObject.Name);
        Assert.Same(scope.Host.Engine.PersistentScene, first.SceneObject.Scene);
        Assert.Equal(1, PersistentThing.Initialised);
        Assert.Empty(scope.Log.Entries);
    }

    [Fact]
    public void OnlyMethodFailingLogsOnceAndGivesNone()
    {
        using var scope = new EngineScope();
        // With a single method there is no fallback, so its failure is final: null is returned and
        // one error is logged.
        Assert.Null(SceneOnlyThing.Instance);
        var error = Assert.Single(scope.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Equal("Cannot find an object of type SceneOnlyThing. Please add one to the scene.", error.Message);
    }

    [Fact]
    public void EarlierMethodsFailSilently()
    {
        using var scope = new EngineScope();
        FallbackThing.ResetCounts();
        // The scene search fails first, but it logs nothing because another method follows and
        // succeeds.
        var made = FallbackThing.Instance;
        Assert.NotNull(made);
        Assert.Empty(scope.Log.Entries);
        Assert.Equal(1, FallbackThing.Initialised);
        // DestroyOnLoad: it stays in the active scene.
        Assert.Same(scope.Host.Engine.ActiveScene, made!.SceneObject.Scene);
    }

    [Fact]
    public void ExistingBehaviourIsFoundBeforeOthersAreMade()
    {
        using var scope = new EngineScope();
        var placed = new SceneObject("Placed").AddComponent<FallbackThing>();
        Assert.Same(placed, FallbackThing.Instance);
        Assert.Empty(scope.Log.Entries);
    }

    [Fact]
    public void TemplateIsInstantiatedWhenNoneIsInTheScene()
    {
        using var scope = new EngineScope();
        TemplateThing.ResetCounts();
        // The template builds its object when instantiated; the singleton sits beside a Filler and
        // has to be picked out from among the components.
        Resources.Register("Tests/Thing Template", new Template("Thing Template", () =>
        {
            var go = new SceneObject("Thing Template");
            go.AddComponent<Filler>();
            go.AddComponent<TemplateThing>();
            return go;
        }));
        try
        {
            var made = TemplateThing.Instance;
            Assert.NotNull(made);
            Assert.Equal("Thing Template(Clone)", made!.SceneObject.Name);
            Assert.Same(scope.Host.Engine.PersistentScene, made.SceneObject.Scene);
            // Initialised on adoption (on creation); the success path does not run it again.
            Assert.Equal(1, TemplateThing.Initialised);
            Assert.Empty(scope.Log.Entries);
        }
        finally
        {
            Resources.Unregister("Tests/Thing Template");
        }
    }

    [Fact]
    public void TemplateFailuresLogTheirErrors()
    {
        using var scope = new EngineScope();
        Assert.Null(PathlessThing.Instance);
        // Nothing is registered at the path yet. The failure is not remembered, so the read after
        // registration tries again and gets a different error.
        Assert.Null(MissingTemplateThing.Instance);
        Resources.Register("Tests/Nothing Here", new Template("Empty", () => new SceneObject("Empty")));
        try
        {
            Assert.Null(MissingTemplateThing.Instance);
            // The clone that lacked the component is destroyed again and does not stay in the
            // scene.
            Assert.Null(SceneObject.Find("Empty(Clone)"));
        }
        finally
        {
            Resources.Unregister("Tests/Nothing Here");
        }
        // One error per failed read, in order: no path, nothing at the path, and a template
        // without the component.
        Assert.Equal(new[]
        {
            "SingletonAttribute.ResourcesLoadPath is not a valid Resources location in PathlessThing.",
            "Failed to load prefab with MissingTemplateThing component attached to it from folder Resources/Tests/Nothing Here. Please add a prefab with the component to that location, or update the location.",
            "Failed to create instance of prefab Empty (Template) with component MissingTemplateThing. Please check your memory constraints.",
        }, scope.Lines(LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void UnknownCreationMethodRaises()
    {
        using var scope = new EngineScope();
        // An unknown method counts as a programming error, so it throws and logs nothing, unlike a
        // method that merely finds no instance.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => BadMethodThing.Instance);
        Assert.Equal("type", ex.ParamName);
        Assert.Equal((SingletonAttribute.Type)3, ex.ActualValue);
        Assert.Empty(scope.Log.Entries);
    }

    [Fact]
    public void WithoutAttributeWarnsFindsOrCreatesAndPersists()
    {
        using var scope = new EngineScope();
        PlainThing.ResetCounts();
        // With no attribute the class falls back to defaults: one warning, then a new persistent
        // object.
        var made = PlainThing.Instance;
        Assert.NotNull(made);
        Assert.Equal("Plain Thing", made!.SceneObject.Name);
        Assert.Same(scope.Host.Engine.PersistentScene, made.SceneObject.Scene);
        Assert.Equal(1, PlainThing.Initialised);
        var warning = Assert.Single(scope.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("Cannot find Singleton attribute on PlainThing. This message is harmless.", warning.Message);
    }

    [Fact]
    public void PlacedBehaviourIsAdoptedAndInitialisedOnAwakeOnlyOnce()
    {
        using var scope = new EngineScope();
        AwakeThing.ResetCounts();
        var placed = new SceneObject("Placed").AddComponent<AwakeThing>();
        // The counter is already 1 before Instance is read, because adding the component awakes
        // it. The read below must not raise it again.
        Assert.Equal(1, AwakeThing.Initialised);
        Assert.Same(scope.Host.Engine.PersistentScene, placed.SceneObject.Scene);
        Assert.Same(placed, AwakeThing.Instance);
        Assert.Equal(1, AwakeThing.Initialised);
    }

    [Fact]
    public void PlacedBehaviourWithoutAwakeInitialisesOnFirstRead()
    {
        using var scope = new EngineScope();
        PersistentThing.ResetCounts();
        var placed = new SceneObject("Placed").AddComponent<PersistentThing>();
        // Being placed does not initialise this class; the first read does, and the second leaves
        // the count at 1.
        Assert.Equal(0, PersistentThing.Initialised);
        Assert.Same(placed, PersistentThing.Instance);
        Assert.Same(placed, PersistentThing.Instance);
        Assert.Equal(1, PersistentThing.Initialised);
    }

    [Fact]
    public void DuplicatesAreRemovedAtTheEndOfTheFrame()
    {
        using var scope = new EngineScope();
        var instance = PersistentThing.Instance!;

        var alone = new SceneObject("Second");
        var duplicate = alone.AddComponent<PersistentThing>();
        // The duplicate is switched off at once, while its object stays until the frame ends. That
        // is why the survival checks come after the step.
        Assert.False(duplicate.Enabled);

        var crowded = new SceneObject("Crowded");
        crowded.AddComponent<Filler>();
        // The first one added takes the place of the instance without Instance being read, so the
        // one on "Crowded 2" is the duplicate.
        crowded.AddComponent<ComponentOnlyThing>();
        var second = new SceneObject("Crowded 2");
        second.AddComponent<Filler>();
        var extra = second.AddComponent<ComponentOnlyThing>();

        var shared = new SceneObject("Shared");
        shared.AddComponent<Filler>();
        shared.AddComponent<PlainThing>();
        // PlainThing has no attribute, so the contents of the object decide: with a Filler present
        // just the component goes.
        var sharedDuplicate = new SceneObject("Shared 2");
        sharedDuplicate.AddComponent<Filler>();
        var plainDuplicate = sharedDuplicate.AddComponent<PlainThing>();

        scope.Step();

        Assert.True(instance.IsAlive);
        Assert.Same(instance, PersistentThing.Instance);
        Assert.False(alone.IsAlive);                         // whole object, as no record asks otherwise
        Assert.False(extra.IsAlive);
        Assert.True(second.IsAlive);                         // DestroyComponentOnly with other components
        Assert.False(plainDuplicate.IsAlive);
        Assert.True(sharedDuplicate.IsAlive);                // no record, more than transform and itself
    }

    [Fact]
    public void DestroyedPersistentInstanceDisposesTheClass()
    {
        using var scope = new EngineScope();
        PersistentThing.ResetCounts();
        var instance = PersistentThing.Instance!;
        // Destroy is deferred to the end of the frame, so the step is needed before CleanUp can be
        // counted.
        EngineObject.Destroy(instance.SceneObject);
        scope.Step();
        Assert.Equal(1, PersistentThing.CleanedUp);

        // Losing a persistent instance closes the class: a read returns null with a warning and
        // does not create a new one.
        Assert.Null(PersistentThing.Instance);
        Assert.Equal("PersistentThing is disposed, you cannot get the instance. This message is harmless.",
            Assert.Single(scope.Lines(LogLevel.Warning)).Message);

        // A behaviour added after that is treated like a duplicate: its object is removed and
        // Initialise does not run, so the count stays at 1.
        var late = new SceneObject("Late");
        late.AddComponent<PersistentThing>();
        scope.Step();
        Assert.False(late.IsAlive);
        Assert.Equal(1, PersistentThing.Initialised);
    }

    [Fact]
    public void DestroyOnLoadInstanceGoesBackToEmptyWithItsScene()
    {
        using var scope = new EngineScope();
        FallbackThing.ResetCounts();
        // Both scenes carry their own copy, so loading B destroys the first instance and brings a
        // replacement.
        scope.Host.LoadScenes(new[]
        {
            new SceneDefinition("A", _ => new SceneObject("Manager").AddComponent<FallbackThing>()),
            new SceneDefinition("B", _ => new SceneObject("Manager").AddComponent<FallbackThing>()),
        });
        var first = FallbackThing.Instance!;
        SceneManager.LoadScene(1);
        scope.Step();

        Assert.False(first.IsAlive);
        // Unlike a persistent class, this one is not closed when its instance goes. The copy in B
        // is taken up, which gives two initialisations and one clean-up.
        var second = FallbackThing.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second!.IsAlive);
        Assert.Equal(2, FallbackThing.Initialised);
        Assert.Equal(1, FallbackThing.CleanedUp);
    }

    [Fact]
    public void PersistentInstanceSurvivesSceneLoadsAndTheSceneCopyIsRemoved()
    {
        using var scope = new EngineScope();
        scope.Host.LoadScenes(new[]
        {
            new SceneDefinition("A", _ => { }),
            new SceneDefinition("B", _ => new SceneObject("Another").AddComponent<PersistentThing>()),
        });
        var instance = PersistentThing.Instance!;
        SceneManager.LoadScene(1);
        scope.Step();
        // One step carries out the load; a further frame gives the copy that came with B time to
        // be removed.
        scope.Step();
        Assert.True(instance.IsAlive);
        Assert.Same(instance, PersistentThing.Instance);
        Assert.Null(SceneObject.Find("Another"));
    }

    [Fact]
    public void LibraryHostsAreNamedAndFlaggedAsConfigured()
    {
        using var scope = new EngineScope(bootstrap: true);
        // Found by a scene search and not through Instance, which might create it, so this shows
        // that startup made the dispatcher.
        var dispatcher = EngineObject.FindFirstObjectByType<MainThreadHelper>();
        Assert.NotNull(dispatcher);
        Assert.Equal("Main Thread Helper", dispatcher!.SceneObject.Name);
        Assert.Equal(HideFlags.None, dispatcher.SceneObject.HideFlags);

        var host = CoroutineHelper.Instance!;
        Assert.Equal("Coroutine Helper", host.SceneObject.Name);
        // This host is hidden in the editor views, unlike the dispatcher above, whose flags are
        // None.
        Assert.Equal(HideFlags.HideInHierarchy | HideFlags.HideInInspector, host.SceneObject.HideFlags);
        Assert.Same(scope.Host.Engine.PersistentScene, host.SceneObject.Scene);
        Assert.Empty(scope.Log.Entries);
    }
}
