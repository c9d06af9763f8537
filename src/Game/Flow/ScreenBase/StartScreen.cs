/// <summary>The first screen of the front end.</summary>
public class StartScreen : BaseScreen
{
}
