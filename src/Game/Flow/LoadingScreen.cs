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
        // A track picked without the level cards (a restart, the next track) is prepared from here.
        TrackSceneBuilder.PrepareAhead(level);
        // The current track is reloaded at once; another scene loads in the background, and comes in
        // once its track has been worked out, so that its build fits in a frame.
        if (level == SceneManager.GetActiveScene().BuildIndex)
        {
            SceneManager.LoadScene(level);
            Globals.resetValues();
            yield break;
        }
        var load = SceneManager.LoadSceneAsync(level);
        load.AllowSceneActivation = TrackSceneBuilder.IsPrepared(level);
        Globals.resetValues();
        while (!load.AllowSceneActivation)
        {
            yield return null;
            load.AllowSceneActivation = TrackSceneBuilder.IsPrepared(level);
        }
    }

    private IEnumerator StartLoadingFrontScreen()
    {
        yield return WaitForEndOfFrame.Instance;
        Globals.loadingFrontScreen = false;
        SceneManager.LoadScene(0);
        Globals.resetValues();
    }
}
