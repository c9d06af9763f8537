namespace Tarvello.Common.Utils.Runtime;

/// <summary>When a start-up step runs.</summary>
public enum RuntimeLoadPhase
{
    /// <summary>Before the first scene is loaded: no scene code has run yet.</summary>
    BeforeFirstSceneLoad = 0,
    /// <summary>Right after the first scene has loaded.</summary>
    AfterFirstSceneLoad = 1,
}
