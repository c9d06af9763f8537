using System.Collections;
using Platform.Routines;
using Platform.Scene;

/// <summary>
/// The screen shown while the next scene loads. Once it has come in it loads the front end when
/// <see cref="Globals.loadingFrontScreen"/> is set, else the track <see cref="Globals.level"/>, and resets
/// the race state. The banner advert is hidden while it shows.
/// </summary>
public class LoadingScreen : BaseScreen
{
    protected override void BeginTransitionIn()
    {
        base.BeginTransitionIn();
        AdvertManager.Instance.HideBanner();
    }

    protected override void FinishTransitionIn()
    {
        base.FinishTransitionIn();
        StartRoutine(Globals.loadingFrontScreen ? StartLoadingFrontScreen() : StartLoadingLevel());
    }

    private IEnumerator StartLoadingLevel()
    {
        AdvertManager.Instance.HideBanner();
        yield return WaitForEndOfFrame.Instance;
        int level = Globals.level;
        int count = SceneManager.SceneCountInBuildSettings;
        if (level < 0 || level >= count)
        {
            Platform.Log.Log.ErrorFormat(this, "There is no scene {0} in the build ({1} scenes); loading the front end instead.", level, count);
            level = 0;
            Globals.level = 1;
        }
        // The current track is reloaded at once; another scene loads in the background.
        if (level == SceneManager.GetActiveScene().BuildIndex) SceneManager.LoadScene(level);
        else SceneManager.LoadSceneAsync(level);
        Globals.resetValues();
    }

    private IEnumerator StartLoadingFrontScreen()
    {
        yield return WaitForEndOfFrame.Instance;
        Globals.loadingFrontScreen = false;
        SceneManager.LoadScene(0);
        Globals.resetValues();
    }
}
