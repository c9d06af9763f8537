using Platform.Audio;
using Platform.Scene;

/// <summary>
/// The menu music player made from the template "Song": a looping synthesised tune that outlives scene
/// loads, so that the front end makes it once per process and the race scenes can find it by name.
/// </summary>
public sealed class MenuMusic : Behaviour
{
    public const string TemplateName = "Song";
    public const float Volume = 0.45f;

    private static AudioClip? s_clip;
    private static Template? s_template;

    /// <summary>The music template, made on first use.</summary>
    public static Template Template => s_template is { IsAlive: true } t ? t : s_template = new Template(TemplateName, Build);

    private static SceneObject Build()
    {
        var go = new SceneObject(TemplateName);
        var source = go.AddComponent<AudioSource>();
        source.Clip = s_clip is { IsAlive: true } c ? c : s_clip = SoundSynth.MenuMusic();
        source.Loop = true;
        source.IsMusic = true;
        source.PlayOnAwake = true;
        source.Volume = Globals.musicEnabled ? Volume : 0f;
        go.AddComponent<MenuMusic>();
        return go;
    }

    protected override void OnCreate()
    {
        if (SceneObject.Transform.Parent is null) DontDestroyOnLoad(SceneObject);
    }
}
