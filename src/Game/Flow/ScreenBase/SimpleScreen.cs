/// <summary>A screen with the base lifecycle only.</summary>
public class SimpleScreen : BaseScreen
{
}
