using System.Collections;
using Platform.Routines;
using Platform.Scene;

/// <summary>
/// The loading screen: once it has come in, loads the chosen level (<see cref="Globals.level"/>) or, on
/// the way back from a race, the front end, and readies the race state for the scene that follows.
/// </summary>
public sealed class LoadingScreen : BaseScreen
{
    /// <summary>Build index of the front end.</summary>
    public const int FrontScreenIndex = 0;

    protected override void BeginTransitionIn()
    {
        base.BeginTransitionIn();
        AdvertManager.Instance.HideBanner();
    }

    protected override void FinishTransitionIn()
    {
        // The base step raises the finish event first, so the cover's hide after a swap runs before loading starts.
        base.FinishTransitionIn();
        StartRoutine(Globals.loadingFrontScreen ? StartLoadingFrontScreen() : StartLoadingLevel());
    }

    private IEnumerator StartLoadingLevel()
    {
        AdvertManager.Instance.HideBanner();
        yield return WaitForEndOfFrame.Instance;
        int level = Globals.level;
        if (level < 0 || level >= SceneManager.SceneCountInBuildSettings)
        {
            // A level past the last track (the next track after the final one) would leave this screen up for good.
            Platform.Log.Log.WarningFormat(this, "There is no level {0} in the build; going back to the front end.", level);
            level = FrontScreenIndex;
        }
        // Restarting the track on show reloads it at once; any other track loads in the background.
        if (level == SceneManager.GetActiveScene().BuildIndex) SceneManager.LoadScene(level);
        else SceneManager.LoadSceneAsync(level);
        Globals.resetValues();
    }

    private IEnumerator StartLoadingFrontScreen()
    {
        yield return WaitForEndOfFrame.Instance;
        Globals.loadingFrontScreen = false;
        SceneManager.LoadScene(FrontScreenIndex);
        Globals.resetValues();
    }
}
