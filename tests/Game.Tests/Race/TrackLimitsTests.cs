/*
 * Tests a track at, just past and far past the limits of the format, from the file text through to
 * a running race. LongestTrack and Small supply definitions, Json writes them as file text, and
 * the tests feed these to TrackFile, TrackLayout or TrackSceneBuilder. Several tests build scenes
 * in a HeadlessHost, where an exception handler turns an exception in a behaviour into a test
 * failure. TrackFile.Folder, TrackSceneBuilder.SceneHook and Globals are static, so the
 * constructor and Dispose reset them around each test.
 */
using System.Globalization;
using System.Text;
using Platform.Backends.Headless;
using Platform.Log;
using Platform.Rendering;
using Platform.Scene;
using Platform.Settings;

public sealed class TrackLimitsTests : IDisposable
{
    private readonly ScratchFolder _dir = new("track-limits");
    /// <summary>
    /// Read when the instance is created, before a test points the folder at _dir, so Dispose can
    /// put the earlier value back.
    /// </summary>
    private readonly string _folder = TrackFile.Folder;

    public TrackLimitsTests()
    {
        Directory.CreateDirectory(_dir);
        // Settings go into the scratch folder, which keeps the tests from reading or changing
        // those in the usual place.
        SettingsStore.UseDirectory(Path.Combine(_dir, "settings"));
        Globals.ResetAllForTests();
        TrackSceneBuilder.SceneHook = null;
    }

    public void Dispose()
    {
        // xUnit creates and disposes an instance per test, so this runs after failures too. The
        // folder is restored before the scratch directory it may point to is deleted.
        TrackFile.Folder = _folder;
        TrackSceneBuilder.SceneHook = null;
        Globals.ResetAllForTests();
        _dir.Dispose();
    }

    /// <summary>
    /// Writes the text by hand and does not escape the name, so a name with a quote or backslash
    /// would give broken JSON. Members not listed here, such as a pickup's type, are lost on the
    /// way.
    /// </summary>
    private static string Json(TrackDefinition t)
    {
        // The invariant culture keeps the decimal point a point; with a decimal comma, a pair
        // [1.5, 2] would read as three numbers. "R" gives text that parses back to the same float.
        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{ \"name\": \"").Append(t.name).Append("\", \"raceType\": \"").Append(t.raceType).Append("\", \"laps\": ").Append(t.laps)
            .Append(", \"cars\": ").Append(t.cars).Append(", \"playerIndex\": ").Append(t.playerIndex)
            .Append(", \"roadWidth\": ").Append(F(t.roadWidth)).Append(", \"opponentVehicles\": [").AppendJoin(", ", t.opponentVehicles).Append(']')
            .Append(", \"controlPoints\": [").AppendJoin(", ", t.controlPoints.Select(p => $"[{F(p[0])}, {F(p[1])}]")).Append(']')
            .Append(", \"pickups\": [").AppendJoin(", ", t.pickups.Select(p => $"{{ \"at\": {F(p.at)}, \"offset\": {F(p.offset)} }}")).Append(']')
            .Append(", \"scenery\": { \"seed\": ").Append(t.scenery.seed).Append(", \"kind\": \"").Append(t.scenery.kind).Append("\", \"density\": ").Append(F(t.scenery.density)).Append(" } }");
        return sb.ToString();
    }

    /// <summary>
    /// A serpentine as long as the format allows, nearly: four rows across the whole square joined by
    /// hairpins and a return leg, with the most cars and pickups a track may have.
    /// </summary>
    private static TrackDefinition LongestTrack()
    {
        // Four rows of 5600 m make 22,400 m. Three hairpins add about 302 m, the two corners about
        // 251 m and the western link 32 m, so the lap comes to nearly 23 km against a limit of 25
        // km.
        const float half = 2800f, rowGap = 64f, hairpin = rowGap / 2f, corner = 80f;
        var points = new List<float[]>();
        // Emits the start point but not the end, which the next piece supplies; a point given
        // twice would break the minimum spacing. A 5600 m row at 200 m steps gives 28 points, and
        // the 32 m link at 40 m steps still gives one.
        void Line(float x0, float z0, float x1, float z1, float step)
        {
            int n = Math.Max(1, (int)MathF.Round(MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0)) / step));
            for (int k = 0; k < n; k++) points.Add(new[] { x0 + (x1 - x0) * k / n, z0 + (z1 - z0) * k / n });
        }
        void Arc(float cx, float cz, float r, float from, float to, int steps)
        {
            for (int k = 0; k < steps; k++)
            {
                // Sine goes to x and cosine to z to match the compass bearings. From 180 to 0 the
                // arc swings out through east, and from 180 to 360 through west, so each hairpin
                // bulges away from the rows.
                float a = (from + (to - from) * k / steps) * MathF.PI / 180f;
                points.Add(new[] { cx + r * MathF.Sin(a), cz + r * MathF.Cos(a) });
            }
        }
        // Angles are compass bearings: 0 is +z, 90 is +x.
        for (int row = 0; row < 4; row++)
        {
            float z = row * rowGap;
            bool east = row % 2 == 0;
            if (east) Line(-half, z, half, z, 200f);
            else Line(half, z, -half, z, 200f);
            // The fourth row runs west and gets no hairpin; its end joins the return leg instead.
            if (row == 3) break;
            if (east) Arc(half, z + hairpin, hairpin, 180f, 0f, 12);
            else Arc(-half, z + hairpin, hairpin, 180f, 360f, 12);
        }
        // From the top row's western end round to the start of the bottom row, outside the hairpins.
        float top = 3 * rowGap;
        // The return leg reaches x = -2880, while the western hairpin only reaches -2832, which
        // leaves 48 m between their centre lines.
        Arc(-half, top - corner, corner, 0f, -90f, 8);
        Line(-half - corner, top - corner, -half - corner, corner, 40f);
        Arc(-half, corner, corner, -90f, -180f, 8);
        // The start line lies on the bottom row, well clear of the corner behind it.
        int start = points.FindIndex(p => p[1] == 0f && p[0] >= -half + 600f);
        // Rotating the list changes which point comes first but not the order, so the closed loop
        // keeps its shape.
        var ordered = points.Skip(start).Concat(points.Take(start)).ToArray();

        var pickups = new PickupDefinition[TrackFile.MaxPickups];
        // Pickups sit in the middle of equal slices of the lap, the first of 200 at 0.0025 and the
        // last at 0.9975, with offsets cycling through -2, 0 and 2 m.
        for (int i = 0; i < pickups.Length; i++) pickups[i] = new PickupDefinition { at = (i + 0.5f) / pickups.Length, offset = (i % 3 - 1) * 2f };
        return new TrackDefinition
        {
            name = new string('L', TrackFile.MaxNameLength),
            controlPoints = ordered,
            roadWidth = TrackFile.MaxRoadWidth - 18f,
            raceType = RaceData.RaceType.Race,
            laps = 1,
            cars = TrackFile.MaxCars,
            playerIndex = TrackFile.MaxCars - 1,
            opponentVehicles = Enumerable.Range(0, TrackFile.MaxCars).Select(i => (i * 3) % VehicleModels.Designs.Length).ToArray(),
            pickups = pickups,
            scenery = new SceneryDefinition { seed = int.MaxValue, kind = "forest", density = 4f },
        };
    }

    /// <summary>A small valid track to change one thing of.</summary>
    private static TrackDefinition Small() => TrackFile.Fallback();

    /// <summary>
    /// Each row holds a label, a change to make to a valid track and part of the expected message.
    /// The messages spell out the numbers, so altering a limit or the size of the vehicle catalogue
    /// means updating these rows as well.
    /// </summary>
    public static IEnumerable<object[]> OverTheLimits()
    {
        yield return new object[] { "a name too long", (Action<TrackDefinition>)(t => t.name = new string('n', TrackFile.MaxNameLength + 1)), "\"name\" is 49 characters long; at most 48" };
        // On a 2500 m circle, 2001 points lie about 7.9 m apart and the lap is about 15.7 km, so
        // neither the 4 m spacing rule nor the 25 km limit gets in first.
        yield return new object[] { "too many points", (Action<TrackDefinition>)(t => t.controlPoints = Circle(TrackFile.MaxControlPoints + 1, 2500f)),
            "\"controlPoints\" holds 2001 points; at most 2000" };
        // Straight lines through these eight points and back to the first add up to about 33,886
        // m, the 33.9 km of the message.
        yield return new object[] { "a lap too long", (Action<TrackDefinition>)(t => t.controlPoints = new[]
            { new[] { -2900f, -2900f }, new[] { 2900f, -2900f }, new[] { 2900f, -2000f }, new[] { -2900f, -1000f }, new[] { -2900f, 0f }, new[] { 2900f, 0f }, new[] { 2900f, 2900f }, new[] { -2900f, 2900f } }),
            "the lap is 33.9 km long; at most 25 km" };
        yield return new object[] { "too many pickups", (Action<TrackDefinition>)(t => t.pickups = Enumerable.Range(0, TrackFile.MaxPickups + 1).Select(_ => new PickupDefinition { at = 0.5f }).ToArray()),
            "\"pickups\" holds 201 pickups; at most 200" };
        yield return new object[] { "an unknown pickup", (Action<TrackDefinition>)(t => t.pickups[0].type = (Powerups.powerupType)7), "pickups[0].type is unknown" };
        yield return new object[] { "the largest index", (Action<TrackDefinition>)(t => t.opponentVehicles = new[] { 1, int.MaxValue }), "opponentVehicles[1] is 2147483647; a vehicle index is 0 to 4" };
        yield return new object[] { "one vehicle past the catalogue", (Action<TrackDefinition>)(t => t.opponentVehicles = new[] { VehicleModels.Designs.Length }), "opponentVehicles[0] is 5" };
        // The new array holds only zeros, which are valid vehicle indexes, so the length is the
        // one thing wrong with it.
        yield return new object[] { "a longer list than the grid", (Action<TrackDefinition>)(t => t.opponentVehicles = new int[TrackFile.MaxCars + 1]), "lists 9 vehicles; at most 8" };
    }

    [Theory]
    [MemberData(nameof(OverTheLimits))]
    public void A_track_past_a_limit_of_the_format_is_refused_saying_which(string what, Action<TrackDefinition> change, string fault)
    {
        var t = Small();
        change(t);
        var error = TrackFile.Validate(t);
        // Validate returns null for a good track, so a change that slips through is reported as
        // "accepted" next to its label.
        Assert.True(error is not null && error.Contains(fault, StringComparison.Ordinal), $"{what}: {error ?? "accepted"}");
    }

    /// <summary>
    /// Starts at +z and turns towards +x. k stops one short of a full turn, because the loop closes
    /// by itself and a repeated first point would be too close.
    /// </summary>
    private static float[][] Circle(int points, float radius) => Enumerable.Range(0, points)
        .Select(k => new[] { radius * MathF.Sin(MathF.Tau * k / points), radius * MathF.Cos(MathF.Tau * k / points) }).ToArray();

    [Fact]
    public void A_track_right_at_each_limit_is_accepted()
    {
        var t = Small();
        t.name = new string('n', TrackFile.MaxNameLength);
        t.controlPoints = Circle(TrackFile.MaxControlPoints, 2500f);
        // Positions run from 0 to 0.995, which also covers the lower end of the allowed range.
        t.pickups = Enumerable.Range(0, TrackFile.MaxPickups).Select(i => new PickupDefinition { at = i / (float)TrackFile.MaxPickups }).ToArray();
        t.opponentVehicles = Enumerable.Range(0, TrackFile.MaxCars).Select(i => i % VehicleModels.Designs.Length).ToArray();
        // The eighth entry would be 7 % 5 = 2; it is set to the highest valid index so that the
        // last place in the list holds the last vehicle.
        t.opponentVehicles[^1] = VehicleModels.Designs.Length - 1;
        Assert.Null(TrackFile.Validate(t));
    }

    [Fact]
    public void A_file_larger_than_the_format_allows_is_refused_before_it_is_read()
    {
        // A million control points: the size alone turns it away.
        var sb = new StringBuilder("{ \"name\": \"Huge\", \"controlPoints\": [");
        // This makes about 6 MB of well-formed JSON, far over the 1024 KB limit.
        for (int i = 0; i < 1_000_000; i++) sb.Append(i == 0 ? "" : ",").Append("[1,2]");
        sb.Append("] }");
        File.WriteAllText(Path.Combine(_dir, "huge.json"), sb.ToString());
        TrackFile.Folder = _dir;
        var error = Assert.Throws<TrackFormatException>(() => TrackFile.Load("huge.json"));
        Assert.Contains("a track file may hold at most 1024 KB", error.Message);
        // Parse receives the text directly and must apply the limit too, while ReadName answers
        // null instead of throwing.
        Assert.Throws<TrackFormatException>(() => TrackFile.Parse(sb.ToString(), "huge.json"));
        Assert.Null(TrackFile.ReadName("huge.json"));
    }

    [Fact]
    public void A_track_at_the_limits_is_accepted_and_builds_a_scene_that_races()
    {
        var t = LongestTrack();
        var json = Json(t);
        Assert.True(Encoding.UTF8.GetByteCount(json) < TrackFile.MaxFileBytes);
        var parsed = TrackFile.Parse(json, "longest.json");
        var layout = TrackLayout.Build(parsed);
        Assert.InRange(layout.Length, TrackFile.MaxLapLength * 0.9f, TrackFile.MaxLapLength);

        // The hook has to be in place before LoadScenes, because building the scene is what calls
        // it.
        TrackSceneBuilder.SceneHook = RaceStarter.After(0.1f);
        using var host = new HeadlessHost();
        host.Engine.ExceptionHandler = (ex, _) => throw new InvalidOperationException("A behaviour threw.", ex);
        try
        {
            host.LoadScenes(new[] { new SceneDefinition("Longest", _ => TrackSceneBuilder.Build(parsed)) }, 0);
            var scene = TrackSceneBuilder.Current!;
            Assert.Equal(TrackFile.MaxCars, scene.Cars.Length);
            Assert.Equal(TrackFile.MaxPickups, scene.Pickups.Length);
            var renderers = new List<MeshRenderer>();
            foreach (var root in SceneManager.GetActiveScene().RootObjects) renderers.AddRange(root.GetComponentsInChildren<MeshRenderer>());
            // Proves that there is something to look at: on an empty list the check of every
            // renderer below would have nothing to test. That check then holds each mesh of the
            // long track to Mesh.MaxVertices.
            Assert.Contains(renderers, r => r.Mesh is { VertexCount: > 0 });
            Assert.All(renderers, r => Assert.InRange(r.Mesh!.VertexCount, 1, Mesh.MaxVertices));

            host.StepSeconds(2f, 0.02f);
            Assert.True(Globals.raceIsOn);
            Assert.True(scene.Race.players.All(p => p.raceTime > 0f));
        }
        finally
        {
            TrackSceneBuilder.SceneHook = null;
        }
    }

    [Fact]
    public void The_grid_search_for_a_crossing_finds_the_pair_every_pair_compared_finds()
    {
        // A figure of eight and a three-leaf knot, each somewhere away from the origin and turned: the
        // road crosses itself where the grid cells are not the ones round the origin.
        foreach (var (lobes, x, z, turn) in new[] { (2, 0f, 0f, 0f), (2, 517.3f, -211.7f, 0.65f), (3, -1234.5f, 876.5f, 2.1f), (3, 1900f, 1700f, -0.4f) })
        {
            var t = Small();
            float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
            // Each point is computed around the origin, turned by the angle and then moved by x
            // and z. With two lobes, a = 0 and a = π both give the centre, so the crossing moves
            // along with the figure.
            t.controlPoints = Enumerable.Range(0, 36)
                .Select(k => MathF.Tau * k / 36)
                .Select(a => (u: 300f * MathF.Sin(a), v: 260f * MathF.Sin(lobes * a) * 0.5f * lobes / 2f))
                .Select(p => new[] { x + p.u * cos - p.v * sin, z + p.u * sin + p.v * cos })
                .ToArray();
            var layout = TrackLayout.Build(t);
            var found = TrackFile.FindCrossing(layout);
            Assert.NotNull(found);
            // The pair itself must match, not just the fact of a crossing, so the grid search has
            // to return the lowest i and, for that i, the lowest j, as the nested loops do.
            Assert.Equal(BruteForce(layout), found);
        }
        // The opposite case: parallel rows 64 m apart and tight hairpins must not be taken for a
        // crossing.
        Assert.Null(TrackFile.FindCrossing(TrackLayout.Build(LongestTrack())));

        static (int, int)? BruteForce(TrackLayout layout)
        {
            var c = layout.Centre;
            // Two centre lines need room for a barrier offset on each side plus 2 m. With an
            // offset of 10 m, clearance is 22 m and apart is 75 m.
            float clearance = 2f * layout.BarrierOffset + 2f;
            float apart = clearance * 2.5f + 20f;
            for (int i = 0; i < c.Length; i++)
                for (int j = i + 1; j < c.Length; j++)
                {
                    float along = MathF.Abs(layout.Distance[j] - layout.Distance[i]);
                    // The lap is closed, so the shorter way round counts: on a 1000 m lap, samples
                    // at 10 m and 990 m are 20 m apart, not 980. Pairs nearer than apart along the
                    // road are neighbours and are skipped.
                    along = MathF.Min(along, layout.Length - along);
                    if (along < apart) continue;
                    float dx = c[i].X - c[j].X, dz = c[i].Z - c[j].Z;
                    if (dx * dx + dz * dz < clearance * clearance) return (i, j);
                }
            return null;
        }
    }

    [Fact]
    public void The_opponents_wrap_round_the_catalogue_and_never_twin_the_player_whatever_the_index()
    {
        int n = VehicleModels.Designs.Length;
        var t = Small();
        // With five designs, int.MaxValue % 5 is 2, so slot 0 asks for design 2. When the player
        // drives that one, the next design, 3, is taken; with no player it stays 2.
        t.opponentVehicles = new[] { int.MaxValue, 0, n - 1 };
        var player = VehicleModels.Designs[int.MaxValue % n];
        Assert.Same(VehicleModels.Designs[(int.MaxValue % n + 1) % n], TrackSceneBuilder.OpponentDesign(t, 0, player));
        Assert.Same(VehicleModels.Designs[int.MaxValue % n], TrackSceneBuilder.OpponentDesign(t, 0, null));
        // Slot 4 wraps round the three entries to entry 1, which is design 0 and differs from the
        // player's. In the next check slot 1 asks for design 0, the player has it, and design 1 is
        // used.
        Assert.Same(VehicleModels.Designs[0], TrackSceneBuilder.OpponentDesign(t, 4, VehicleModels.Designs[n - 1]));
        Assert.Same(VehicleModels.Designs[1], TrackSceneBuilder.OpponentDesign(t, 1, VehicleModels.Designs[0]));

        // Without a list the catalogue is raced in order, from the second vehicle.
        t.opponentVehicles = Array.Empty<int>();
        Assert.Same(VehicleModels.Designs[1], TrackSceneBuilder.OpponentDesign(t, 0, null));
        Assert.Same(VehicleModels.Designs[0], TrackSceneBuilder.OpponentDesign(t, n - 1, null));
        // With an empty list the design is the slot plus one, wrapped: slot 4 gives 5 % 5 = 0.
        // int.MaxValue - 1 is the largest slot for which that sum still fits an int.
        Assert.Same(VehicleModels.Designs[int.MaxValue % n], TrackSceneBuilder.OpponentDesign(t, int.MaxValue - 1, VehicleModels.Designs[0]));
    }

    [Fact]
    public void Start_up_reads_only_the_names_and_a_broken_file_is_checked_when_its_scene_is_built()
    {
        // A file whose name reads but that breaks a rule: its scene is listed under that name, and
        // only building the scene checks it (and races the fallback, saying why).
        File.WriteAllText(Path.Combine(_dir, TrackSceneBuilder.TrackFiles[0]), "{ \"name\": \"Half Done\", \"cars\": 0 }");
        // The name comes last, after a comment, with a capital N, and behind two nested members
        // called name. The reader must skip the nested ones and match the outer one regardless of
        // case.
        File.WriteAllText(Path.Combine(_dir, TrackSceneBuilder.TrackFiles[1]),
            "{ \"laps\": 3, \"scenery\": { \"name\": \"Inner\" }, \"pickups\": [{ \"name\": \"Inner\" }], // no name yet\n \"Name\": \"Late Name\" }");
        File.WriteAllText(Path.Combine(_dir, TrackSceneBuilder.TrackFiles[2]), "{ \"name\": ");
        // Written with a byte order mark, which the name reader has to step over.
        File.WriteAllText(Path.Combine(_dir, TrackSceneBuilder.TrackFiles[4]), "{ \"name\": \"Marked\" }", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        TrackFile.Folder = _dir;
        var sink = new CapturingSink();
        Log.AddSink(sink);
        try
        {
            var scenes = TrackSceneBuilder.SceneDefinitions();
            Assert.Equal("Half Done", scenes[0].Name);
            Assert.Equal("Late Name", scenes[1].Name);
            Assert.Equal(Path.GetFileNameWithoutExtension(TrackSceneBuilder.TrackFiles[2]), scenes[2].Name);
            // No file was written for index 3, so a missing file is listed under its file name,
            // just like the truncated one at index 2.
            Assert.Equal(Path.GetFileNameWithoutExtension(TrackSceneBuilder.TrackFiles[3]), scenes[3].Name);
            Assert.Equal("Marked", scenes[4].Name);
            Assert.False(sink.Contains(LogLevel.Error, "Track '"));

            using var host = new HeadlessHost();
            host.LoadScenes(scenes, 0);
            Assert.Equal("Fallback Oval", TrackSceneBuilder.Current!.Definition.name);
            // The file also has cars set to 0, but the missing control points are what gets
            // reported.
            Assert.True(sink.Contains(LogLevel.Error, $"Track '{TrackSceneBuilder.TrackFiles[0]}': \"controlPoints\" needs at least 4"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_scene_whose_build_fails_part_way_is_cleared_and_the_fallback_raced()
    {
        // Renamed so that the loaded track can be told from the fallback, which has the same
        // content here.
        File.WriteAllText(Path.Combine(_dir, "good.json"), Json(Small()).Replace("Fallback Oval", "Good Oval", StringComparison.Ordinal));
        TrackFile.Folder = _dir;
        int calls = 0;
        // Throws on the first call only, so the build of good.json fails and the fallback's build
        // goes through; calls ends at 2. Dispose clears the hook afterwards.
        TrackSceneBuilder.SceneHook = _ => { if (calls++ == 0) throw new InvalidOperationException("the screens could not be made"); };
        var sink = new CapturingSink();
        Log.AddSink(sink);
        try
        {
            using var host = new HeadlessHost();
            host.Engine.ExceptionHandler = (ex, _) => throw new InvalidOperationException("A behaviour threw.", ex);
            host.LoadScenes(new[] { new SceneDefinition("Good", _ => TrackSceneBuilder.Build("good.json")) }, 0);
            Assert.Equal(2, calls);
            Assert.Equal("Fallback Oval", TrackSceneBuilder.Current!.Definition.name);
            Assert.True(sink.Contains(LogLevel.Error, "Track 'good.json' could not be built (InvalidOperationException: the screens could not be made)"));
            // Only the fallback's objects remain: one race, one sun, one set of cars.
            Assert.Single(EngineObject.FindObjectsByType<RaceData>());
            // Objects left over from the failed build would raise these counts, for instance to
            // two suns or more than four cars.
            Assert.Equal(4, SceneManager.GetActiveScene().RootObjects.Count(o => o.Name.StartsWith("Car ", StringComparison.Ordinal) || o.Name == "Player Car"));
            Assert.Single(SceneManager.GetActiveScene().RootObjects, o => o.Name == "Sun");
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
