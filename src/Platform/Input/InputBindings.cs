using Platform.Settings;

namespace Platform.Input;

/// <summary>What the player can do with a key or gamepad button.</summary>
public enum InputAction
{
    SteerLeft, SteerRight, Accelerate, Brake, Nitro, Pause, ResetCar, Camera, Music,
    MenuUp, MenuDown, MenuLeft, MenuRight, MenuSelect, MenuBack,
}

/// <summary>The places an action has for its bindings: two keyboard keys and one gamepad button.</summary>
public enum BindingSlot { Key1 = 0, Key2 = 1, Pad = 2 }

/// <summary>
/// The player's map from actions to keys and gamepad buttons, saved in the settings store as one integer
/// per action and slot ("bind-accelerate-1", "bind-accelerate-2", "bind-accelerate-pad"; 0 is unbound).
/// Driving and menu actions are read in different moments, so a key may serve one of each; two actions
/// of the same kind on one key is a clash, shown to the player until one of them is changed.
/// A stored value that is no key, or a key of the wrong kind for its slot, is logged and replaced by
/// the default. Escape, F11 and F12 belong to the game (back and pause, full screen, screenshots) and
/// cannot be bound.
/// </summary>
public static class InputBindings
{
    public const int ActionCount = (int)InputAction.MenuBack + 1;
    public const int SlotCount = 3;

    private static readonly Key[] s_defaults =
    {
        Key.LeftArrow, Key.A, Key.GamepadDpadLeft,
        Key.RightArrow, Key.D, Key.GamepadDpadRight,
        Key.UpArrow, Key.W, Key.GamepadRightTrigger,
        Key.DownArrow, Key.S, Key.GamepadLeftTrigger,
        Key.Space, Key.LeftShift, Key.GamepadX,
        Key.P, Key.None, Key.GamepadStart,
        Key.R, Key.None, Key.GamepadY,
        Key.C, Key.None, Key.GamepadRightShoulder,
        Key.M, Key.None, Key.None,
        Key.UpArrow, Key.W, Key.GamepadDpadUp,
        Key.DownArrow, Key.S, Key.GamepadDpadDown,
        Key.LeftArrow, Key.A, Key.GamepadDpadLeft,
        Key.RightArrow, Key.D, Key.GamepadDpadRight,
        Key.Return, Key.KeypadEnter, Key.GamepadA,
        Key.None, Key.None, Key.GamepadB,
    };

    private static readonly Key[] s_keys = new Key[ActionCount * SlotCount];
    private static readonly string[] s_storeKeys = BuildStoreKeys();
    private static string? s_loadedFrom;

    /// <summary>Raised after any binding changed (a rebind, restore defaults, a reload).</summary>
    public static event Action? Changed;

    public static bool IsDriving(InputAction action) => action <= InputAction.Music;

    /// <summary>Whether <paramref name="key"/> is a gamepad button (the pad slot takes only those).</summary>
    public static bool IsGamepad(Key key) => key >= Key.GamepadA && key <= Key.GamepadRightTrigger;

    /// <summary>Keys the game keeps for itself.</summary>
    public static bool IsReserved(Key key) => key is Key.Escape or Key.F11 or Key.F12;

    public static Key Default(InputAction action, BindingSlot slot) => s_defaults[Index(action, slot)];

    public static Key Get(InputAction action, BindingSlot slot)
    {
        EnsureLoaded();
        return s_keys[Index(action, slot)];
    }

    /// <summary>Whether <paramref name="key"/> can go into <paramref name="slot"/>; <see cref="Key.None"/> (unbound) always can.</summary>
    public static bool Fits(BindingSlot slot, Key key)
    {
        if (key == Key.None) return true;
        if (!Enum.IsDefined(key) || key == Key.Count || IsReserved(key)) return false;
        return slot == BindingSlot.Pad ? IsGamepad(key) : !IsGamepad(key);
    }

    /// <summary>Binds <paramref name="key"/> and saves; false (nothing changed) when the key does not fit the slot.</summary>
    public static bool Set(InputAction action, BindingSlot slot, Key key)
    {
        if (!Fits(slot, key)) return false;
        EnsureLoaded();
        int i = Index(action, slot);
        if (s_keys[i] == key) return true;
        s_keys[i] = key;
        SettingsStore.SetInt(s_storeKeys[i], (int)key);
        SettingsStore.Save();
        Changed?.Invoke();
        return true;
    }

    /// <summary>Puts every binding back to the game's defaults and saves.</summary>
    public static void RestoreDefaults()
    {
        EnsureLoaded();
        for (int i = 0; i < s_keys.Length; i++)
        {
            s_keys[i] = s_defaults[i];
            SettingsStore.DeleteKey(s_storeKeys[i]);
        }
        SettingsStore.Save();
        Changed?.Invoke();
    }

    /// <summary>The other action of the same kind bound to the key in this slot, if any.</summary>
    public static bool TryGetClash(InputAction action, BindingSlot slot, out InputAction other)
    {
        EnsureLoaded();
        other = action;
        var key = s_keys[Index(action, slot)];
        if (key == Key.None) return false;
        bool driving = IsDriving(action);
        for (int a = 0; a < ActionCount; a++)
        {
            if (a == (int)action || IsDriving((InputAction)a) != driving) continue;
            for (int s = 0; s < SlotCount; s++)
            {
                if (s_keys[a * SlotCount + s] != key) continue;
                other = (InputAction)a;
                return true;
            }
        }
        return false;
    }

    public static bool IsClash(InputAction action, BindingSlot slot) => TryGetClash(action, slot, out _);

    /// <summary>Whether any binding clashes.</summary>
    public static bool AnyClash
    {
        get
        {
            for (int a = 0; a < ActionCount; a++)
                for (int s = 0; s < SlotCount; s++)
                    if (IsClash((InputAction)a, (BindingSlot)s)) return true;
            return false;
        }
    }

    /// <summary>Whether a key or button of the action is held.</summary>
    public static bool Held(InputAction action)
    {
        EnsureLoaded();
        int at = (int)action * SlotCount;
        for (int s = 0; s < SlotCount; s++)
        {
            var k = s_keys[at + s];
            if (k != Key.None && Input.GetKey(k)) return true;
        }
        return false;
    }

    /// <summary>Whether a key or button of the action went down this frame.</summary>
    public static bool Pressed(InputAction action)
    {
        EnsureLoaded();
        int at = (int)action * SlotCount;
        for (int s = 0; s < SlotCount; s++)
        {
            var k = s_keys[at + s];
            if (k != Key.None && Input.GetKeyDown(k)) return true;
        }
        return false;
    }

    /// <summary>The keyboard keys of an action for a hint ("W / ↑"), or "-" when none is bound.</summary>
    public static string DescribeKeys(InputAction action)
    {
        var a = Get(action, BindingSlot.Key1);
        var b = Get(action, BindingSlot.Key2);
        if (a == Key.None && b == Key.None) return "-";
        if (a == Key.None || b == Key.None) return KeyNames.Of(a == Key.None ? b : a);
        return KeyNames.Of(a) + " / " + KeyNames.Of(b);
    }

    /// <summary>Reads the bindings from the settings store again.</summary>
    public static void Reload()
    {
        s_loadedFrom = SettingsStore.Directory;
        for (int i = 0; i < s_keys.Length; i++)
        {
            var storeKey = s_storeKeys[i];
            var slot = (BindingSlot)(i % SlotCount);
            s_keys[i] = s_defaults[i];
            if (!SettingsStore.HasKey(storeKey)) continue;
            int value = SettingsStore.GetInt(storeKey, int.MinValue);
            if (value != int.MinValue && Enum.IsDefined((Key)value) && Fits(slot, (Key)value))
            {
                s_keys[i] = (Key)value;
                continue;
            }
            Log.Log.WarningFormat("The stored binding '{0}' is not a usable key; it is back to its default ({1}).", storeKey, KeyNames.Of(s_defaults[i]));
            SettingsStore.SetInt(storeKey, (int)s_defaults[i]);
        }
        Changed?.Invoke();
    }

    private static void EnsureLoaded()
    {
        // The store can move to another folder (another player's settings, a test's); the bindings follow it.
        if (!ReferenceEquals(s_loadedFrom, SettingsStore.Directory)) Reload();
    }

    private static int Index(InputAction action, BindingSlot slot)
    {
        if ((uint)action >= ActionCount) throw new ArgumentOutOfRangeException(nameof(action));
        if ((uint)slot >= SlotCount) throw new ArgumentOutOfRangeException(nameof(slot));
        return (int)action * SlotCount + (int)slot;
    }

    /// <summary>The settings-store key of one binding.</summary>
    public static string StoreKey(InputAction action, BindingSlot slot) => s_storeKeys[Index(action, slot)];

    private static string[] BuildStoreKeys()
    {
        var keys = new string[ActionCount * SlotCount];
        for (int a = 0; a < ActionCount; a++)
        {
            var name = ((InputAction)a).ToString();
            var dashed = new System.Text.StringBuilder("bind-");
            for (int c = 0; c < name.Length; c++)
            {
                if (c > 0 && char.IsUpper(name[c])) dashed.Append('-');
                dashed.Append(char.ToLowerInvariant(name[c]));
            }
            var stem = dashed.ToString();
            keys[a * SlotCount] = stem + "-1";
            keys[a * SlotCount + 1] = stem + "-2";
            keys[a * SlotCount + 2] = stem + "-pad";
        }
        return keys;
    }
}
