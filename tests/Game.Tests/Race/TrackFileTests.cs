/*
 * Checks the track files that ship, the layout built from them and the way unusable files are
 * refused. TrackFiles lists the files in TrackFile.Folder, and the theories load each one and pass
 * it through TrackLayout.Build to test its geometry. The refusal tests start from the valid JSON
 * in Good, change one thing and look for the fault in the message of the TrackFormatException or
 * in the result of Validate. The last test redirects the static folder and adds a log sink, so it
 * has to undo both before it ends.
 */
using System.Numerics;
using Platform.Log;

public class TrackFileTests
{
    public static IEnumerable<object[]> TrackFiles()
    {
        // Only the file name is handed on, since Load looks it up in the folder itself; sorting
        // keeps the order of the cases stable.
        foreach (var f in Directory.GetFiles(TrackFile.Folder, "*.json").OrderBy(x => x)) yield return new object[] { Path.GetFileName(f) };
    }

    [Fact]
    public void Six_tracks_ship_two_of_each_race_type()
    {
        var tracks = TrackFiles().Select(f => TrackFile.Load((string)f[0])).ToList();
        Assert.Equal(6, tracks.Count);
        // With six tracks in total, exactly two per enum value also means that a new race type
        // needs two new files before this passes.
        foreach (RaceData.RaceType type in Enum.GetValues<RaceData.RaceType>()) Assert.Equal(2, tracks.Count(t => t.raceType == type));
        Assert.Equal(6, tracks.Select(t => t.scenery.kind).Distinct().Count());
        var lengths = tracks.Select(t => TrackLayout.Build(t).Length).ToList();
        Assert.True(lengths.Max() - lengths.Min() > 300f, "the tracks differ in length");
    }

    [Theory]
    [MemberData(nameof(TrackFiles))]
    public void Barrier_boxes_line_the_walls_and_never_reach_onto_a_road(string file)
    {
        var layout = TrackLayout.Build(TrackFile.Load(file));
        var boxes = TrackMeshes.BarrierCollider(layout);
        // The upper bound is one box per sample on each of the two sides; merging neighbours may
        // give fewer, but fewer than 20 could not follow a circuit.
        Assert.InRange(boxes.Length, 20, layout.SampleCount * 2);

        static bool Inside(Platform.Physics.OrientedBox b, Vector3 p, float margin)
        {
            // The conjugate undoes a unit rotation, which brings the point into the box's own
            // axes. There it is inside when each coordinate is within half the size, and a
            // positive margin grows the box on every side.
            var local = Vector3.Transform(p - b.Center, Quaternion.Conjugate(b.Rotation));
            var h = b.Size * 0.5f + new Vector3(margin);
            return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
        }

        // Every barrier sample sits on the inner face of some box (a box that holds it within a few cm)...
        foreach (var line in new[] { layout.LeftBarrier, layout.RightBarrier })
            for (int i = 0; i < line.Length; i++)
                Assert.True(boxes.Any(b => Inside(b, line[i] + new Vector3(0, 0.5f, 0), 0.03f)), $"barrier sample {i} has no box");

        // ...and no box covers any part of the drivable surface, on this stretch or any other.
        float reach = layout.HalfWidth + TrackLayout.KerbWidth;
        // s takes nine values from -1 to 1, and 0.25 is exact in binary, so both outer edges of
        // the kerbs are tested. The points lie 0.3 m above the road to meet a box standing on it.
        for (int i = 0; i < layout.SampleCount; i++)
            for (float s = -1f; s <= 1f; s += 0.25f)
            {
                var p = layout.Centre[i] + layout.Right[i] * (s * reach) + new Vector3(0, 0.3f, 0);
                Assert.False(boxes.Any(b => Inside(b, p, 0f)), $"a barrier box covers the road at sample {i}, {s * reach:0.0} m across");
            }
    }

    [Theory]
    [MemberData(nameof(TrackFiles))]
    public void Every_track_lays_out_a_drivable_circuit(string file)
    {
        var layout = TrackLayout.Build(TrackFile.Load(file));
        var def = layout.Definition;

        // Waypoint 0 is on the start line and every waypoint faces back against the driving direction:
        // the next waypoint lies behind it (negative local z), the previous one in front.
        Assert.True(Vector3.Distance(layout.Waypoints[0].Position, layout.StartLine.Position) < 0.5f);
        for (int i = 0; i < layout.Waypoints.Length; i++)
        {
            var wp = layout.Waypoints[i];
            // The inverse rotation turns a world offset into the waypoint's local frame, where the
            // sign of z tells front from back.
            var inverse = Quaternion.Inverse(wp.Rotation);
            var next = layout.Waypoints[(i + 1) % layout.Waypoints.Length].Position;
            // Adding Length - 1 in place of subtracting 1 keeps the index from going negative:
            // with 10 waypoints, i = 0 gives 9 % 10 = 9.
            var prev = layout.Waypoints[(i + layout.Waypoints.Length - 1) % layout.Waypoints.Length].Position;
            Assert.True(Vector3.Transform(next - wp.Position, inverse).Z < 0f, $"waypoint {i + 1} is ahead of {i}");
            Assert.True(Vector3.Transform(prev - wp.Position, inverse).Z > 0f, $"waypoint {i - 1} is behind {i}");
            float gap = Vector3.Distance(next, wp.Position);
            Assert.InRange(gap, def.waypointSpacing * 0.6f, def.waypointSpacing * 1.4f);
        }

        // The grid stands on the road, behind the start line, every car facing the driving direction.
        Assert.Equal(def.cars, layout.Grid.Length);
        foreach (var slot in layout.Grid)
        {
            // The slot must be at least 1.5 m inside the road edge. The two checks after it allow
            // a heading about 20 degrees off and want the slot more than 5 m behind the line,
            // measured along the driving direction.
            Assert.True(layout.DistanceToCentre(slot.Position) < layout.HalfWidth - 1.5f);
            Assert.True(Vector3.Dot(slot.Forward, layout.StartLine.Forward) > 0.94f);
            Assert.True(Vector3.Dot(slot.Position - layout.StartLine.Position, layout.StartLine.Forward) < -5f);
        }
        // j starts after i, so each pair is compared once and no slot is compared with itself.
        for (int i = 0; i < layout.Grid.Length; i++)
            for (int j = i + 1; j < layout.Grid.Length; j++)
                Assert.True(Vector3.Distance(layout.Grid[i].Position, layout.Grid[j].Position) > 4f, "grid slots overlap");

        // Edges are a road width apart; pickups lie on the road; scenery stays clear of the barriers.
        for (int i = 0; i < layout.SampleCount; i++)
            Assert.Equal(def.roadWidth, Vector3.Distance(layout.LeftEdge[i], layout.RightEdge[i]), 2);
        foreach (var p in layout.Pickups) Assert.True(layout.DistanceToCentre(p.Position) < layout.HalfWidth);
        Assert.True(layout.Scenery.Count > 50);
        Assert.Contains(layout.Scenery, s => s.Kind == SceneryKind.Grandstand);
        foreach (var s in layout.Scenery) Assert.True(layout.DistanceToCentre(s.Position) > layout.BarrierOffset + 2f, $"{s.Kind} at {s.Position} is too close to the road");
        Assert.NotEmpty(layout.Kerbs);
    }

    [Fact]
    public void The_same_seed_gives_the_same_scenery()
    {
        var a = TrackLayout.Build(TrackFile.Fallback());
        var b = TrackLayout.Build(TrackFile.Fallback());
        // The lists come from two separate builds and are compared item by item, so a random
        // source that is not driven by the seed would show up here.
        Assert.Equal(a.Scenery, b.Scenery);
    }

    /// <summary>
    /// The valid base for the refusal cases. It must stay valid, or those cases could fail for
    /// another reason than the one they name; A_road_that_crosses_itself_is_refused also parses it
    /// unchanged.
    /// </summary>
    private const string Good = """
        { "name": "T", "raceType": "Race", "laps": 2, "cars": 2, "playerIndex": 1, "roadWidth": 12,
          "controlPoints": [[0,-90],[70,-90],[120,-40],[120,40],[70,90],[-70,90],[-120,40],[-120,-40],[-70,-90]],
          "pickups": [{ "at": 0.5, "offset": 1 }], "scenery": { "seed": 3, "kind": "snow" } }
        """;

    /// <summary>
    /// Each row gives a change and a piece of the expected message. The change is either the entire
    /// file text or members added to Good; a null fault means that parsing may succeed or be
    /// refused, but only with a TrackFormatException.
    /// </summary>
    [Theory]
    [InlineData("", "not a valid track description")]
    [InlineData("{ \"name\": ", "not a valid track description (line")]
    [InlineData("null", "holds no track")]
    [InlineData("\"laps\": 2", "not a valid track description")]
    [InlineData("\"laps\": 2, \"lapz\": 3", "'lapz'")]
    [InlineData("\"name\": \"T\"", null)]
    [InlineData("\"name\": \" \"", "\"name\" is missing")]
    [InlineData("\"raceType\": \"Drag\"", "not a valid track description")]
    [InlineData("\"laps\": 0", "\"laps\" must be between")]
    [InlineData("\"cars\": 9", "\"cars\" must be between 1 and 8")]
    [InlineData("\"playerIndex\": 2", "\"playerIndex\"")]
    [InlineData("\"raceType\": \"TimeTrial\"", "needs a \"timeAllowance\"")]
    [InlineData("\"raceType\": \"TimeTrial\", \"timeAllowance\": 60", "grid slot 0")]
    [InlineData("\"roadWidth\": 3", "\"roadWidth\" must be between")]
    [InlineData("\"controlPoints\": [[0,0],[10,0],[10,10]]", "at least 4")]
    [InlineData("\"controlPoints\": [[0,0],[100,0],[100],[0,100]]", "controlPoints[2] is not an [x, z] pair")]
    [InlineData("\"controlPoints\": [[0,0],[100,0],[100,1],[0,100]]", "closer than 4 m")]
    [InlineData("\"controlPoints\": [[0,-90],[70,-90],[90,-40],[60,-60],[-70,90],[-120,-40]]", "too tight")]
    [InlineData("\"pickups\": [{ \"at\": 1.5 }]", "pickups[0].at")]
    [InlineData("\"pickups\": [{ \"at\": 0.5, \"offset\": 9 }]", "pickups[0].offset")]
    [InlineData("\"scenery\": { \"kind\": \"lava\" }", "scenery.kind 'lava' is unknown")]
    public void A_faulty_file_is_refused_with_its_name_and_the_fault(string change, string? fault)
    {
        // Dropping the last character of Good removes its closing brace, so new members can
        // follow. The change "laps": 0 yields an object with laps 2 and then laps 0, and the later
        // value counts.
        string json = change switch
        {
            "" => "",
            "null" => "null",
            _ when change.StartsWith("{", StringComparison.Ordinal) => change,
            _ => Good.Trim()[..^1] + ", " + change + " }",
        };
        // Appending "laps": 2 would only repeat a valid value, so this row swaps the number for a
        // string to get a member of the wrong type.
        if (change == "\"laps\": 2") json = Good.Replace("\"laps\": 2", "\"laps\": \"two\"", StringComparison.Ordinal);
        if (fault is null)
        {
            // Later members override earlier ones, so these variants must parse; some are still rejected by shape.
            try { TrackFile.Parse(json, "t.json"); }
            catch (TrackFormatException ex) { Assert.StartsWith("Track 't.json': ", ex.Message); }
            return;
        }
        var error = Assert.Throws<TrackFormatException>(() => TrackFile.Parse(json, "t.json"));
        Assert.StartsWith("Track 't.json': ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void A_road_that_crosses_itself_is_refused()
    {
        var t = TrackFile.Parse(Good, "good.json");
        // A figure of eight: wide corners everywhere, but the road crosses itself in the middle.
        t.controlPoints = Enumerable.Range(0, 24)
            .Select(k => 2 * MathF.PI * k / 24)
            .Select(a => new[] { 260f * MathF.Sin(a), 240f * MathF.Sin(a) * MathF.Cos(a) })
            .ToArray();
        Assert.Contains("runs into itself", TrackFile.Validate(t));
    }

    [Fact]
    public void An_unusable_file_is_logged_and_the_fallback_track_raced()
    {
        var sink = new CapturingSink();
        Log.AddSink(sink);
        var folder = TrackFile.Folder;
        var temp = Directory.CreateTempSubdirectory("tracks");
        try
        {
            File.WriteAllText(Path.Combine(temp.FullName, "broken.json"), "{ \"name\": \"B\", \"cars\": 0 }");
            TrackFile.Folder = temp.FullName;
            var track = TrackFile.LoadOrFallback("broken.json");
            Assert.Equal("Fallback Oval", track.name);
            // The fallback has to pass the same validation as a file, because nothing else is left
            // to race if it does not.
            Assert.Null(TrackFile.Validate(track));
            Assert.True(sink.Contains(LogLevel.Error, "Track 'broken.json': "));
            Assert.True(sink.Contains(LogLevel.Error, "fallback"));

            TrackFile.LoadOrFallback("missing.json");
            Assert.True(sink.Contains(LogLevel.Error, "Track 'missing.json': the file could not be read"));
        }
        finally
        {
            // The folder and the sinks are static and outlive this test, so they are restored even
            // when an assertion throws; the folder is put back before the temporary one is
            // deleted.
            TrackFile.Folder = folder;
            Log.RemoveSink(sink);
            temp.Delete(true);
        }
    }
}
