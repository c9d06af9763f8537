/// <summary>
/// Process-wide input flags: the on-screen buttons set them, the player's car and the display read
/// them. The direction and nitro flags are held levels; <see cref="PauseKey"/> is a latch its reader clears.
/// </summary>
public static class UniversalInput
{
    private static bool leftKey;
    private static bool rightKey;
    private static bool upKey;
    private static bool downKey;
    private static bool nitroKey;
    private static bool pauseKey;

    public static bool LeftKey { get => leftKey; set => leftKey = value; }
    public static bool RightKey { get => rightKey; set => rightKey = value; }
    public static bool UpKey { get => upKey; set => upKey = value; }
    public static bool DownKey { get => downKey; set => downKey = value; }
    public static bool NitroKey { get => nitroKey; set => nitroKey = value; }
    public static bool PauseKey { get => pauseKey; set => pauseKey = value; }

    /// <summary>Releases every flag. For tests and the automatic driver.</summary>
    internal static void ReleaseAll()
    {
        leftKey = rightKey = upKey = downKey = nitroKey = pauseKey = false;
    }
}
