/// <summary>Shown when a race scene starts, until the player starts the race.</summary>
public class ReadyScreen : BaseScreen
{
}
