/// <summary>The apply switch of a car's nitro add-on: while it is on, the add-on boosts the car.</summary>
public interface INitroSwitch
{
    bool applyNitro { get; set; }
}
