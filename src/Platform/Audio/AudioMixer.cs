namespace Platform.Audio;

/// <summary>
/// Mixes every playing voice (a source's clip or one of its one-shots) into stereo output: resampling for
/// pitch and clip rate, per-source volume, looping without a seam, and a soft limiter. Without a device
/// it only advances the voices, so play state and positions behave the same in tests.
/// </summary>
internal sealed class AudioMixer
{
    public const int MaxVoices = 64;

    private struct Voice
    {
        public AudioSource? Owner;
        public AudioClip? Clip;
        public double Position;
        public float VolumeScale;
        public bool OneShot;
        public bool Active;
        public int Generation;
        public long Started;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private long _startCounter;

    public AudioMixer(int outputRate = 44100) => OutputRate = outputRate;

    public int OutputRate { get; set; }

    public int ActiveVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].Active) n++;
            return n;
        }
    }

    /// <summary>Starts a voice and returns its handle (never negative). When every voice is busy the oldest one-shot gives way.</summary>
    public int Start(AudioSource owner, AudioClip clip, bool oneShot, float volumeScale, double startFrame)
    {
        int slot = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].Active) { slot = i; break; }
        }
        if (slot < 0) slot = Oldest(oneShotsOnly: true);
        if (slot < 0) slot = Oldest(oneShotsOnly: false);
        ref var v = ref _voices[slot];
        v.Owner = owner;
        v.Clip = clip;
        v.Position = Math.Clamp(startFrame, 0, Math.Max(0, clip.Samples - 1));
        v.VolumeScale = volumeScale;
        v.OneShot = oneShot;
        v.Active = true;
        v.Generation = (v.Generation + 1) & 0xFFFFFF;
        v.Started = ++_startCounter;
        return (v.Generation << 7) | slot;
    }

    private int Oldest(bool oneShotsOnly)
    {
        int slot = -1;
        long oldest = long.MaxValue;
        for (int i = 0; i < _voices.Length; i++)
        {
            if ((!oneShotsOnly || _voices[i].OneShot) && _voices[i].Started < oldest)
            {
                oldest = _voices[i].Started;
                slot = i;
            }
        }
        return slot;
    }

    private bool Resolve(int handle, out int slot)
    {
        slot = handle & 0x7F;
        if (handle < 0 || slot >= MaxVoices) return false;
        ref var v = ref _voices[slot];
        return v.Active && v.Generation == handle >> 7;
    }

    public bool IsActive(int handle) => Resolve(handle, out _);

    public double PositionOf(int handle) => Resolve(handle, out int s) ? _voices[s].Position : 0;

    public void Seek(int handle, double frame)
    {
        if (!Resolve(handle, out int s)) return;
        var clip = _voices[s].Clip!;
        _voices[s].Position = Math.Clamp(frame, 0, Math.Max(0, clip.Samples - 1));
    }

    public void Stop(int handle)
    {
        if (Resolve(handle, out int s)) Release(s);
    }

    public void StopAll(AudioSource owner)
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Active && ReferenceEquals(_voices[i].Owner, owner)) Release(i);
        }
    }

    public void StopEverything()
    {
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].Active) Release(i);
    }

    public int CountOneShots(AudioSource owner)
    {
        int n = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Active && _voices[i].OneShot && ReferenceEquals(_voices[i].Owner, owner)) n++;
        }
        return n;
    }

    private void Release(int slot)
    {
        ref var v = ref _voices[slot];
        v.Active = false;
        v.Owner = null;
        v.Clip = null;
    }

    private bool Holds(in Voice v)
    {
        var owner = v.Owner!;
        return owner.IsPausedForMixer || AudioListener.Pause;
    }

    private double Step(in Voice v) => v.Owner!.Pitch * (double)v.Clip!.Frequency / OutputRate;

    private bool Loops(in Voice v) => !v.OneShot && v.Owner!.Loop;

    /// <summary>Moves every voice on by <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            if (!ValidOwner(i)) continue;
            if (Holds(v)) continue;
            int samples = v.Clip!.Samples;
            v.Position += Step(v) * frames;
            if (v.Position >= samples)
            {
                if (Loops(v) && samples > 0) v.Position %= samples;
                else Release(i);
            }
        }
    }

    private bool ValidOwner(int i)
    {
        ref var v = ref _voices[i];
        if (v.Owner is null || v.Clip is null || v.Owner.IsDestroyed || v.Clip.IsDestroyed || v.Clip.Samples == 0)
        {
            Release(i);
            return false;
        }
        return true;
    }

    /// <summary>Writes <paramref name="frames"/> stereo frames (interleaved left, right) of the mix.</summary>
    public void Mix(Span<float> output, int frames)
    {
        output = output[..(frames * 2)];
        output.Clear();
        if (AudioListener.Pause) return;
        float master = AudioListener.Volume;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            if (!ValidOwner(i)) continue;
            if (Holds(v)) continue;
            var owner = v.Owner!;
            var clip = v.Clip!;
            float gain = owner.Mute ? 0f : owner.Volume * v.VolumeScale * master * (owner.IsMusic ? AudioListener.MusicVolume : AudioListener.EffectsVolume);
            double step = Step(v);
            bool loop = Loops(v);
            var data = clip.Data;
            int samples = clip.Samples;
            bool stereo = clip.Channels == 2;
            double pos = v.Position;
            bool ended = false;
            for (int f = 0; f < frames; f++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= samples) i1 = loop ? 0 : i0;
                float l, r;
                if (stereo)
                {
                    l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * frac;
                    r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * frac;
                }
                else
                {
                    l = r = data[i0] + (data[i1] - data[i0]) * frac;
                }
                output[f * 2] += l * gain;
                output[f * 2 + 1] += r * gain;
                pos += step;
                if (pos >= samples)
                {
                    if (loop) pos %= samples;
                    else { ended = true; break; }
                }
            }
            if (ended) Release(i);
            else v.Position = pos;
        }
        // Soft knee above 0.8 keeps loud overlaps from clipping harshly.
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            float a = MathF.Abs(x);
            if (a > 0.8f) output[i] = MathF.CopySign(0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f), x);
        }
    }
}
