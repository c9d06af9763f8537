/*
 * Checks the ghost file format from both ends: what Encode and Save write must come back through
 * Decode and Load, and broken bytes must be refused. The constructor points SettingsStore at a
 * directory unique to the test instance and attaches a capturing log sink, so GhostFile paths and
 * warnings can be inspected; Dispose undoes both. CircleLap supplies the lap the file tests start
 * from and is shared with the replay tests. Damage pairs byte edits of an encoded lap with the
 * reason expected, and one theory runs each pair through Decode, which throws, and Load, which
 * logs and returns null. The last tests cover file names and the layout fingerprint.
 */
using System.Buffers.Binary;
using System.Numerics;
using Platform.Log;
using Platform.Settings;

public sealed class GhostFileTests : IDisposable
{
    /// <summary>
    /// Load has to be given the fingerprint the lap was made with, or it returns null. One test
    /// builds its lap with Layout + 1 to show that.
    /// </summary>
    private const ulong Layout = 0x1234_5678_9abc_def0UL;
    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid keeps one case from finding
    /// ghosts another has saved.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ghosts-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingSink _log = new();

    public GhostFileTests()
    {
        // Has to run before a test asks for a path, because GhostFile.PathFor resolves below the
        // settings directory.
        SettingsStore.UseDirectory(_dir);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // If the directory does not exist, Delete throws DirectoryNotFoundException, which is an
        // IOException, so tests that write nothing end quietly here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A lap round a 50 m circle, the car facing along it.</summary>
    internal static GhostLap CircleLap(int samples = 200, string vehicle = "Kestrel", ulong layout = Layout)
    {
        var p = new Vector3[samples];
        var q = new Quaternion[samples];
        for (int i = 0; i < samples; i++)
        {
            // Dividing by samples - 1 puts the first sample at angle 0 and the last at a full
            // turn, so the lap closes on itself. It needs at least 2 samples, since 1 would give 0
            // / 0 and a NaN position. With 200 samples, neighbours lie about 314 m / 199 = 1.58 m
            // apart.
            float a = 2 * MathF.PI * i / (samples - 1);
            p[i] = new Vector3(50 * MathF.Sin(a), 0.4f + 0.1f * MathF.Sin(3 * a), 50 * MathF.Cos(a));
            // At angle 0 the car stands at Z = 50 and moves towards +X. A yaw of a quarter turn
            // takes +Z to +X, hence the added half pi.
            q[i] = Quaternion.CreateFromYawPitchRoll(a + MathF.PI / 2, 0.02f * MathF.Sin(a), 0f);
        }
        return new GhostLap(vehicle, layout, 0.02f, p, q);
    }

    /// <summary>
    /// The samples follow the header and the name's bytes. Counting characters works because
    /// "Kestrel" is ASCII, one byte each, and it holds only for laps with CircleLap's default
    /// vehicle.
    /// </summary>
    private static int FirstSample => GhostFile.HeaderSize + "Kestrel".Length;

    /// <summary>
    /// Each case takes a valid encoding, spoils one thing and names a piece of the expected
    /// message, so a refusal for some other reason fails the test. The fixed offsets used are 0 for
    /// the magic, 4 for the version, 6 for the name length, 16 for the interval and 20 for the
    /// sample count. A change of the header has to be followed here.
    /// </summary>
    public static IEnumerable<object[]> Damage()
    {
        yield return Case("another magic", b => { b[0] = (byte)'X'; return b; }, "not a ghost");
        yield return Case("a newer version", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 2); return b; }, "version 2");
        yield return Case("an older version", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 0); return b; }, "version 0");
        yield return Case("a cut header", b => b[..10], "cut short");
        // The header still promises 200 samples, but the last one has lost 5 bytes.
        yield return Case("cut samples", b => b[..^5], "cut short");
        yield return Case("bytes after the samples", b => [.. b, 1, 2, 3], "after its last sample");
        yield return Case("a sample count over the cap", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), GhostLap.MaxSamples + 1); return b; }, "samples lie outside");
        yield return Case("a negative sample count", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), -4); return b; }, "samples lie outside");
        // The lap is ignored and a blank array one byte over the cap is used. It has no valid
        // magic either, so the expected reason shows that the size is tested first.
        yield return Case("more bytes than a lap can make", _ => new byte[GhostFile.MaxFileSize + 1], "more than the");
        yield return Case("a name over the cap", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), 200); return b; }, "more than 64");
        yield return Case("a NaN interval", b => { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(16), float.NaN); return b; }, "not a physics step");
        yield return Case("a zero interval", b => { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(16), 0f); return b; }, "not a physics step");
        // Within a sample the position takes bytes 0 to 11, so + 4 hits Y of sample 5.
        yield return Case("a NaN position", b => { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(FirstSample + 5 * GhostFile.SampleSize + 4), float.NaN); return b; }, "sample 5 has no usable position");
        yield return Case("an infinite position", b => { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(FirstSample), float.PositiveInfinity); return b; }, "sample 0 has no usable position");
        // This value is finite, so a test for NaN and infinity alone would let it through; the
        // position needs a range check too.
        yield return Case("a position far off any track", b => { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(FirstSample + 8), 1e7f); return b; }, "sample 0 has no usable position");
        yield return Case("a NaN rotation", b => { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(FirstSample + 199 * GhostFile.SampleSize + 24), float.NaN); return b; }, "sample 199 has no usable rotation");
        // One component of 3 makes the quaternion at least 3 long, so it is finite but far from
        // the unit length of a rotation.
        yield return Case("a rotation that is none", b => { BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(FirstSample + 3 * GhostFile.SampleSize + 24), 3f); return b; }, "sample 3 has no usable rotation");
        // The byte 0xFF does not occur in valid UTF-8, and this offset is the first byte of the
        // name.
        yield return Case("a name that is not text", b => { b[GhostFile.HeaderSize] = 0xFF; return b; }, "not text");
    }

    private static object[] Case(string name, Func<byte[], byte[]> damage, string reason) => new object[] { name, damage, reason };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_its_reason_and_ignored_when_loaded(string what, Func<byte[], byte[]> damage, string reason)
    {
        // Encoding anew for each case matters because most edits change the array in place.
        var bytes = damage(GhostFile.Encode(CircleLap()));

        var ex = Assert.Throws<InvalidDataException>(() => GhostFile.Decode(bytes));
        Assert.Contains(reason, ex.Message);

        var file = GhostFile.PathFor("Dune Sprint");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The bytes are written directly, bypassing Save, which is why the ghost directory has to
        // be created by hand first.
        File.WriteAllBytes(file, bytes);
        Assert.Null(GhostFile.Load("Dune Sprint", Layout));
        Assert.True(_log.Contains(LogLevel.Warning, "ghost file"), what);
        Assert.True(File.Exists(file), "an unusable ghost is ignored, not removed: the next best lap replaces it");
    }

    [Fact]
    public void A_saved_lap_loads_back_sample_for_sample()
    {
        var lap = CircleLap();
        Assert.True(GhostFile.Save("Dune Sprint", lap));
        Assert.Equal(Path.Combine(_dir, "ghosts", "dune-sprint.ghost"), GhostFile.PathFor("Dune Sprint"));

        var back = GhostFile.Load("Dune Sprint", Layout)!;

        Assert.Equal(lap.Vehicle, back.Vehicle);
        Assert.Equal(lap.Interval, back.Interval);
        Assert.Equal(lap.Positions.ToArray(), back.Positions.ToArray());
        // Rotations may differ by rounding, unlike the positions, which must match exactly. The
        // dot product would be near -1 for a negated quaternion, so its sign has to survive as
        // well.
        for (int i = 0; i < lap.SampleCount; i++) Assert.True(Quaternion.Dot(lap.Rotations[i], back.Rotations[i]) > 0.999999f);
        // No temporary sibling may be left beside the finished file.
        Assert.False(File.Exists(GhostFile.PathFor("Dune Sprint") + ".tmp"));
        Assert.True(new FileInfo(GhostFile.PathFor("Dune Sprint")).Length <= GhostFile.MaxFileSize);
    }

    [Fact]
    public void The_longest_lap_with_the_longest_name_fills_the_size_cap_exactly_and_loads()
    {
        // An ASCII letter takes one byte, so the name is exactly as long as allowed; the extra "V"
        // below is one byte too many and makes Encode throw.
        var name = new string('V', GhostFile.MaxVehicleNameBytes);
        var bytes = GhostFile.Encode(CircleLap(GhostLap.MaxSamples, name));
        Assert.Equal(GhostFile.MaxFileSize, bytes.Length);
        var back = GhostFile.Decode(bytes);
        Assert.Equal(GhostLap.MaxSamples, back.SampleCount);
        Assert.Equal(name, back.Vehicle);
        Assert.Throws<ArgumentException>(() => GhostFile.Encode(CircleLap(vehicle: name + "V")));
    }

    [Fact]
    public void An_oversized_file_is_ignored_without_being_read_and_a_ghost_of_another_layout_is_not_replayed()
    {
        var file = GhostFile.PathFor("Frost Bend");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // SetLength gives the file its size without writing content, and the using statement
        // closes it before Load opens it.
        using (var fs = new FileStream(file, FileMode.Create)) fs.SetLength(GhostFile.MaxFileSize * 4);
        Assert.Null(GhostFile.Load("Frost Bend", Layout));
        Assert.True(_log.Contains(LogLevel.Warning, "more than the"));

        // Save replaces the oversized file with a valid lap, so the fingerprint is the only thing
        // left to refuse.
        GhostFile.Save("Frost Bend", CircleLap(layout: Layout + 1));
        Assert.Null(GhostFile.Load("Frost Bend", Layout));
        Assert.True(_log.Contains(LogLevel.Warning, "another layout"));
        Assert.Null(GhostFile.Load("No Such Track", Layout));
    }

    /// <summary>
    /// Letters are lowered, each run of other characters becomes one dash, and dashes at the ends
    /// go. A name with nothing left, such as "***", becomes "track". The long name is cut to 47
    /// characters without a trailing dash.
    /// </summary>
    [Theory]
    [InlineData("Dune Sprint", "dune-sprint")]
    [InlineData("../../etc/passwd", "etc-passwd")]
    [InlineData("C:\\Windows\\  Frost", "c-windows-frost")]
    [InlineData("***", "track")]
    [InlineData("Dune Sprint (night)!", "dune-sprint-night")]
    [InlineData("A very long track name that goes on and on past any sensible length", "a-very-long-track-name-that-goes-on-and-on-past")]
    public void Track_names_become_plain_file_names(string track, string stem)
        => Assert.Equal(stem, GhostFile.FileStem(track));

    [Fact]
    public void The_fingerprint_follows_the_layout()
    {
        // Against a, b changes only the name and lap count, c moves one coordinate from 80 to 81,
        // and d shares the very same points but sets another road width. A ghost thus survives a
        // renaming but not a change of the road it was driven on.
        var a = new TrackDefinition { controlPoints = new[] { new[] { 0f, 0f }, new[] { 100f, 0f }, new[] { 50f, 80f } } };
        var b = new TrackDefinition { controlPoints = new[] { new[] { 0f, 0f }, new[] { 100f, 0f }, new[] { 50f, 80f } }, name = "Renamed", laps = 7 };
        var c = new TrackDefinition { controlPoints = new[] { new[] { 0f, 0f }, new[] { 100f, 0f }, new[] { 50f, 81f } } };
        var d = new TrackDefinition { controlPoints = a.controlPoints, roadWidth = 14f };
        Assert.Equal(GhostFile.Fingerprint(a), GhostFile.Fingerprint(b));
        Assert.NotEqual(GhostFile.Fingerprint(a), GhostFile.Fingerprint(c));
        Assert.NotEqual(GhostFile.Fingerprint(a), GhostFile.Fingerprint(d));
    }
}
