using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Platform.Settings;

/// <summary>
/// A track's best lap on disk, in the settings folder's "ghosts" folder, one file per track. The format
/// is little-endian binary: the magic "KRGH", a 16-bit version, a 16-bit length of the vehicle's name,
/// the 64-bit track fingerprint, the sample interval (float), the sample count (32-bit), the vehicle's
/// name (UTF-8), then per sample the position (x, y, z) and rotation (x, y, z, w) as floats. Reading
/// checks everything: a file of another version, cut short, longer than its samples, over the size cap,
/// or holding a value that is not finite or a rotation that is not one, is refused with the reason.
/// </summary>
public static class GhostFile
{
    public const ushort Version = 1;
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";
    public const int MaxVehicleNameBytes = 64;
    public const int HeaderSize = 4 + 2 + 2 + 8 + 4 + 4;
    public const int SampleSize = 7 * 4;

    /// <summary>The largest file a lap can make; anything bigger is refused before it is read.</summary>
    public const long MaxFileSize = HeaderSize + MaxVehicleNameBytes + (long)GhostLap.MaxSamples * SampleSize;

    /// <summary>Positions farther than this from the origin (metres) are no track's.</summary>
    private const float MaxCoordinate = 100_000f;

    private static ReadOnlySpan<byte> Magic => "KRGH"u8;

    /// <summary>Where a track's ghost is kept.</summary>
    public static string PathFor(string track) => Path.Combine(SettingsStore.Directory, FolderName, FileStem(track) + Extension);

    /// <summary>A file name from a track name: lower-case letters and digits, other runs as one '-'.</summary>
    public static string FileStem(string track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var sb = new StringBuilder(track.Length);
        foreach (char c in track)
        {
            if (sb.Length >= 48) break;
            if (char.IsAsciiLetterOrDigit(c)) sb.Append(char.ToLowerInvariant(c));
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        while (sb.Length > 0 && sb[^1] == '-') sb.Length--;
        return sb.Length > 0 ? sb.ToString() : "track";
    }

    /// <summary>
    /// A number that changes when the track's layout does (its control points and road width), so a
    /// ghost driven on an older shape of the track is not replayed through the new one.
    /// </summary>
    public static ulong Fingerprint(TrackDefinition track)
    {
        ArgumentNullException.ThrowIfNull(track);
        ulong h = 14695981039346656037UL;
        void Mix(float v)
        {
            uint bits = BitConverter.SingleToUInt32Bits(v);
            for (int i = 0; i < 4; i++)
            {
                h ^= (bits >> (i * 8)) & 0xFF;
                h *= 1099511628211UL;
            }
        }
        Mix(track.roadWidth);
        foreach (var p in track.controlPoints)
        {
            if (p is null) continue;
            foreach (var v in p) Mix(v);
        }
        return h;
    }

    public static byte[] Encode(GhostLap lap)
    {
        ArgumentNullException.ThrowIfNull(lap);
        var name = Encoding.UTF8.GetBytes(lap.Vehicle);
        if (name.Length > MaxVehicleNameBytes) throw new ArgumentException("The vehicle's name is too long for a ghost file.", nameof(lap));
        var bytes = new byte[HeaderSize + name.Length + lap.SampleCount * SampleSize];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)name.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(s[8..], lap.TrackFingerprint);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], lap.Interval);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], lap.SampleCount);
        name.CopyTo(s[HeaderSize..]);
        int o = HeaderSize + name.Length;
        var positions = lap.Positions;
        var rotations = lap.Rotations;
        for (int i = 0; i < lap.SampleCount; i++)
        {
            var p = positions[i];
            var q = rotations[i];
            BinaryPrimitives.WriteSingleLittleEndian(s[o..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 4)..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 8)..], p.Z);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 12)..], q.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 16)..], q.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 20)..], q.Z);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 24)..], q.W);
            o += SampleSize;
        }
        return bytes;
    }

    /// <summary>Reads a ghost from its bytes; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static GhostLap Decode(ReadOnlySpan<byte> s)
    {
        if (s.Length > MaxFileSize) throw new InvalidDataException($"the file holds {s.Length} bytes, more than the {MaxFileSize} a lap can make");
        if (s.Length < HeaderSize) throw new InvalidDataException($"the file is cut short ({s.Length} bytes, the header alone is {HeaderSize})");
        if (!s[..4].SequenceEqual(Magic)) throw new InvalidDataException("the file is not a ghost");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != Version) throw new InvalidDataException($"version {version} is not one this game reads ({Version})");
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(s[6..]);
        if (nameLength > MaxVehicleNameBytes) throw new InvalidDataException($"the vehicle's name is {nameLength} bytes long, more than {MaxVehicleNameBytes}");
        ulong fingerprint = BinaryPrimitives.ReadUInt64LittleEndian(s[8..]);
        float interval = BinaryPrimitives.ReadSingleLittleEndian(s[16..]);
        if (!float.IsFinite(interval) || interval < 0.001f || interval > 0.1f) throw new InvalidDataException($"the sample interval {interval} is not a physics step");
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[20..]);
        if (count < 2 || count > GhostLap.MaxSamples) throw new InvalidDataException($"{count} samples lie outside 2 to {GhostLap.MaxSamples}");
        long expected = HeaderSize + nameLength + (long)count * SampleSize;
        if (s.Length < expected) throw new InvalidDataException($"the file is cut short ({s.Length} of {expected} bytes)");
        if (s.Length > expected) throw new InvalidDataException($"the file holds {s.Length - expected} bytes after its last sample");
        string vehicle;
        try
        {
            vehicle = new UTF8Encoding(false, true).GetString(s.Slice(HeaderSize, nameLength));
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("the vehicle's name is not text");
        }

        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        int o = HeaderSize + nameLength;
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(s[o..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[(o + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[(o + 8)..]));
            var q = new Quaternion(
                BinaryPrimitives.ReadSingleLittleEndian(s[(o + 12)..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[(o + 16)..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[(o + 20)..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[(o + 24)..]));
            if (!IsFinite(p) || MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate || MathF.Abs(p.Z) > MaxCoordinate)
                throw new InvalidDataException($"sample {i} has no usable position");
            float length = q.Length();
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || MathF.Abs(length - 1f) > 0.01f)
                throw new InvalidDataException($"sample {i} has no usable rotation");
            positions[i] = p;
            rotations[i] = Quaternion.Normalize(q);
            o += SampleSize;
        }
        return new GhostLap(vehicle, fingerprint, interval, positions, rotations);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Saves a track's ghost atomically; false (logged) when the disk refuses.</summary>
    public static bool Save(string track, GhostLap lap)
    {
        string file = PathFor(track);
        try
        {
            AtomicFile.Write(file, Encode(lap));
            Platform.Log.Log.InfoFormat("Ghost of '{0}' saved: a lap of {1:0.00} s in the {2}.", track, lap.Duration, lap.Vehicle);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Log.ErrorFormat("The ghost of '{0}' could not be saved to '{1}': {2}.", track, file, AtomicFile.DescribeFailure(ex));
            return false;
        }
    }

    /// <summary>
    /// A track's ghost, or null when it has none or its file is unusable (logged and left alone; the
    /// next best lap replaces it). A ghost of another layout of the track is ignored too.
    /// </summary>
    public static GhostLap? Load(string track, ulong fingerprint)
    {
        string file = PathFor(track);
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return null;
            if (info.Length > MaxFileSize)
            {
                Platform.Log.Log.WarningFormat("The ghost file '{0}' holds {1} bytes, more than the {2} a lap can make; it is ignored.", file, info.Length, MaxFileSize);
                return null;
            }
            var lap = Decode(File.ReadAllBytes(file));
            if (lap.TrackFingerprint != fingerprint)
            {
                Platform.Log.Log.WarningFormat("The ghost file '{0}' was driven on another layout of '{1}'; it is ignored.", file, track);
                return null;
            }
            return lap;
        }
        catch (InvalidDataException ex)
        {
            Platform.Log.Log.WarningFormat("The ghost file '{0}' is unusable ({1}); it is ignored.", file, ex.Message);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Log.WarningFormat("The ghost file '{0}' could not be read ({1}); it is ignored.", file, ex.Message);
            return null;
        }
    }
}
