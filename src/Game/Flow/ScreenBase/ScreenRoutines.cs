using System.Collections;
using Platform.Scene;

/// <summary>
/// Runs screen transition routines without an owning behaviour, so that a screen's routine survives the
/// screen being deactivated mid-transition, and calls back when a routine has run to its end.
/// </summary>
internal static class ScreenRoutines
{
    public static void Run(IEnumerator routine, Action ended)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(ended);
        Engine.Require().Routines.StartUnhosted(Wrap(routine, ended));
    }

    private static IEnumerator Wrap(IEnumerator routine, Action ended)
    {
        yield return routine;
        ended();
    }
}
