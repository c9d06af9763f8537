/// <summary>Marks the component that drives a computer-controlled car; the race enables it at the start.</summary>
public interface IRaceDriver
{
}
