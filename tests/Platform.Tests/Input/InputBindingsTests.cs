/*
 * Checks the key bindings kept in the settings store: clashes, refused keys, saving and reloading,
 * repair of bad stored values, and the held and pressed state they produce. Pointing SettingsStore
 * at the same folder again stands for a restart, because the store then reads its file anew. The
 * store is static, so the constructor gives it a scratch folder and Dispose points it elsewhere.
 * The last test covers the separate music and effects volumes.
 */
using Platform.Audio;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Log;
using Platform.Scene;
using Platform.Settings;

namespace Platform.Tests.Bindings;

public sealed class InputBindingsTests : IDisposable
{
    private readonly ScratchFolder _dir = new("bindings-tests");
    private readonly CapturingSink _log = new();

    public InputBindingsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Log.AddSink(_log);
        SettingsStore.UseDirectory(_dir);
    }

    public void Dispose()
    {
        Log.Log.RemoveSink(_log);
        AudioListener.MusicVolume = 1;
        AudioListener.EffectsVolume = 1;
        // Points the static store at a subfolder that no test here writes to, before the scratch
        // folder is disposed of, so later tests do not see these bindings.
        SettingsStore.UseDirectory(Path.Combine(_dir, "after"));
        _dir.Dispose();
    }

    [Fact]
    public void A_key_on_two_driving_actions_is_a_clash_until_one_changes_but_menu_and_driving_may_share()
    {
        Assert.False(InputBindings.AnyClash);
        // Up and W steer the menus and accelerate the car by default: different moments, no clash.
        Assert.Equal(Key.W, InputBindings.Get(InputAction.MenuUp, BindingSlot.Key2));

        // A clash does not make Set fail: the key is taken, and the clash is then reported from
        // either of the two actions.
        Assert.True(InputBindings.Set(InputAction.Nitro, BindingSlot.Key1, Key.W));
        Assert.True(InputBindings.TryGetClash(InputAction.Nitro, BindingSlot.Key1, out var other));
        Assert.Equal(InputAction.Accelerate, other);
        Assert.True(InputBindings.TryGetClash(InputAction.Accelerate, BindingSlot.Key2, out other));
        Assert.Equal(InputAction.Nitro, other);
        Assert.False(InputBindings.IsClash(InputAction.MenuUp, BindingSlot.Key2));
        Assert.True(InputBindings.AnyClash);

        Assert.True(InputBindings.Set(InputAction.Accelerate, BindingSlot.Key2, Key.I));
        Assert.False(InputBindings.AnyClash);

        // Gamepad buttons clash the same way.
        Assert.True(InputBindings.Set(InputAction.Camera, BindingSlot.Pad, Key.GamepadX));
        Assert.True(InputBindings.TryGetClash(InputAction.Camera, BindingSlot.Pad, out other));
        Assert.Equal(InputAction.Nitro, other);
    }

    [Theory]
    [InlineData(BindingSlot.Key1, Key.Escape)]          // back and pause
    [InlineData(BindingSlot.Key1, Key.F11)]             // full screen
    [InlineData(BindingSlot.Key2, Key.F12)]             // screenshots
    [InlineData(BindingSlot.Key1, Key.GamepadA)]        // a button in a keyboard slot
    [InlineData(BindingSlot.Pad, Key.Space)]            // a key in the gamepad slot
    [InlineData(BindingSlot.Key1, (Key)9999)]
    public void Keys_that_do_not_fit_their_slot_are_refused_and_change_nothing(BindingSlot slot, Key key)
    {
        var before = InputBindings.Get(InputAction.Accelerate, slot);
        Assert.False(InputBindings.Set(InputAction.Accelerate, slot, key));
        Assert.Equal(before, InputBindings.Get(InputAction.Accelerate, slot));
        // The refusal reaches the store too: no entry is written, and an action on its default has
        // none.
        Assert.False(SettingsStore.HasKey(InputBindings.StoreKey(InputAction.Accelerate, slot)));
    }

    [Fact]
    public void Bindings_are_saved_at_once_read_back_and_restored_to_defaults()
    {
        Assert.True(InputBindings.Set(InputAction.Accelerate, BindingSlot.Key1, Key.I));
        // Key.None is accepted and empties the slot, so DescribeKeys below gives one key for Brake
        // but two, joined by a slash, for Accelerate.
        Assert.True(InputBindings.Set(InputAction.Brake, BindingSlot.Key2, Key.None));
        Assert.True(InputBindings.Set(InputAction.Nitro, BindingSlot.Pad, Key.GamepadLeftShoulder));
        Assert.False(SettingsStore.HasUnsavedChanges);

        SettingsStore.UseDirectory(_dir);   // as a new run reads the file
        Assert.Equal(Key.I, InputBindings.Get(InputAction.Accelerate, BindingSlot.Key1));
        Assert.Equal(Key.None, InputBindings.Get(InputAction.Brake, BindingSlot.Key2));
        Assert.Equal(Key.GamepadLeftShoulder, InputBindings.Get(InputAction.Nitro, BindingSlot.Pad));
        Assert.Equal("I / W", InputBindings.DescribeKeys(InputAction.Accelerate));
        Assert.Equal("\u2193", InputBindings.DescribeKeys(InputAction.Brake));

        int changes = 0;
        InputBindings.Changed += Count;
        // Changed outlives the test, so finally removes the handler even if the reset throws. One
        // event is expected for the whole reset, not one per slot.
        try { InputBindings.RestoreDefaults(); }
        finally { InputBindings.Changed -= Count; }
        Assert.Equal(1, changes);
        SettingsStore.UseDirectory(_dir);
        // The casts walk both enums by number, so actions and slots must be numbered from 0
        // without gaps.
        for (int a = 0; a < InputBindings.ActionCount; a++)
            for (int s = 0; s < InputBindings.SlotCount; s++)
                Assert.Equal(InputBindings.Default((InputAction)a, (BindingSlot)s), InputBindings.Get((InputAction)a, (BindingSlot)s));
        // Restoring removes the stored entry; it does not write the default's number into it.
        Assert.False(SettingsStore.HasKey(InputBindings.StoreKey(InputAction.Accelerate, BindingSlot.Key1)));

        void Count() => changes++;
    }

    /// <summary>
    /// The rows write to the store directly, past the checks in InputBindings.Set, as a hand-edited
    /// file could. They cover an undefined number, two keys that do not fit the slot, and text in
    /// place of a number.
    /// </summary>
    public static TheoryData<string, Action<string>> BadValues => new()
    {
        { "no key", k => SettingsStore.SetInt(k, 9999) },
        { "gamepad button in a keyboard slot", k => SettingsStore.SetInt(k, (int)Key.GamepadY) },
        { "reserved key", k => SettingsStore.SetInt(k, (int)Key.Escape) },
        { "text", k => SettingsStore.SetString(k, "up") },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_binding_is_logged_and_replaced_by_its_default_and_other_values_are_kept(string what, Action<string> store)
    {
        var key = InputBindings.StoreKey(InputAction.Accelerate, BindingSlot.Key1);
        store(key);
        // A valid binding and an unrelated setting go into the same file, to show that the repair
        // leaves them alone.
        SettingsStore.SetInt(InputBindings.StoreKey(InputAction.Camera, BindingSlot.Key1), (int)Key.V);
        SettingsStore.SetInt("max", 3);
        Assert.True(SettingsStore.Save());

        SettingsStore.UseDirectory(_dir);
        Assert.Equal(Key.UpArrow, InputBindings.Get(InputAction.Accelerate, BindingSlot.Key1));
        Assert.Equal(Key.V, InputBindings.Get(InputAction.Camera, BindingSlot.Key1));
        Assert.Equal(3, SettingsStore.GetInt("max"));
        Assert.Contains(_log.Entries, e => e.Message.Contains(key, StringComparison.Ordinal) && e.Message.Contains("default", StringComparison.Ordinal));
        // The default is also written over the bad value; had the entry just been removed, the
        // fallback of -1 would show.
        Assert.Equal((int)Key.UpArrow, SettingsStore.GetInt(key, -1));
        // The parameter only labels the row in the test's name; the discard keeps it in use.
        _ = what;
    }

    [Fact]
    public void Held_and_pressed_follow_the_new_binding_and_no_longer_the_old_key()
    {
        using var host = new HeadlessHost();
        Assert.True(InputBindings.Set(InputAction.Accelerate, BindingSlot.Key1, Key.I));
        // UpArrow is the default for the slot just changed, so it would count as held if the old
        // binding lingered.
        host.Input.Keys[(int)Key.UpArrow] = true;
        host.Step(0.02f);
        Assert.False(InputBindings.Held(InputAction.Accelerate));
        host.Input.Keys[(int)Key.UpArrow] = false;
        host.Input.Keys[(int)Key.I] = true;
        host.Step(0.02f);
        Assert.True(InputBindings.Pressed(InputAction.Accelerate));
        Assert.True(InputBindings.Held(InputAction.Accelerate));
        host.Step(0.02f);
        // Pressed is true just for the frame in which the key goes down, while Held lasts as long
        // as the key does.
        Assert.False(InputBindings.Pressed(InputAction.Accelerate));
        Assert.True(InputBindings.Held(InputAction.Accelerate));
    }

    [Fact]
    public void Music_and_effects_volumes_scale_only_their_own_sources()
    {
        using var host = new HeadlessHost();
        AudioListener.Volume = 1;
        AudioListener.Pause = false;
        var data = new float[441];
        Array.Fill(data, 0.5f);
        var clip = AudioClip.Create("Tone", data, 1, 44100);
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        music.IsMusic = true;
        music.Clip = clip;
        music.Loop = true;
        var buffer = new float[256 * 2];
        var mixer = AudioSystem.Of(host.Engine).Mixer;

        music.Play();
        AudioListener.MusicVolume = 0.5f;
        AudioListener.EffectsVolume = 0f;
        mixer.Mix(buffer, 256);
        // 0.5 sample × 0.5 music volume = 0.25; an effects volume of 0 would have silenced it. The
        // last frame is read because a clip that starts away from zero fades in.
        Assert.Equal(0.25f, buffer[^2], 4);

        music.Stop();
        music.IsMusic = false;
        music.Play();
        // The stopped voice fades out over one buffer (a cut would click); the next one holds the new level.
        mixer.Mix(buffer, 256);
        mixer.Mix(buffer, 256);
        Assert.Equal(0f, buffer[0], 4);
        AudioListener.EffectsVolume = 0.2f;
        mixer.Mix(buffer, 256);
        mixer.Mix(buffer, 256);
        // 0.5 sample × 0.2 effects volume = 0.1. The music volume is still 0.5 and would give 0.05
        // if it applied too.
        Assert.Equal(0.1f, buffer[0], 4);
    }
}
