/// <summary>The full-screen cover shown while one screen is swapped for another or before a scene loads.</summary>
public class TransitionScreen : BaseScreen
{
}
