/*
 * Checks the two ways of deciding that a box need not be drawn: it lies outside the camera's
 * frustum, or wholly beyond the distance at which fog covers everything. Frustums are built from a
 * view matrix times a projection, and fog distances from RenderSettings. Those settings are
 * static, so they are reset in the constructor and in Dispose, which xUnit runs around each test
 * case.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class ViewCullingTests : IDisposable
{
    public ViewCullingTests() => RenderSettings.Reset();

    public void Dispose() => RenderSettings.Reset();

    /// <summary>
    /// Takes half the edge length, while Bounds expects the full size, hence the doubling: the
    /// default box reaches 1 m from its centre to each side.
    /// </summary>
    private static Bounds Box(float x, float y, float z, float half = 1f) => new(new Vector3(x, y, z), new Vector3(half * 2));

    [Fact]
    public void Frustum_keeps_what_is_in_view_or_straddles_an_edge_and_drops_what_is_outside()
    {
        // A camera at the origin looking along +Z, 60 degrees, 16:9, 0.5 to 100 m.
        var view = Matrix4x4.Identity;
        var frustum = ViewFrustum.FromViewProjection(view * Camera.Perspective(60f, 16f / 9f, 0.5f, 100f));

        Assert.True(frustum.Intersects(Box(0, 0, 10)));
        // This box runs from z = −0.8 to 1.2 and so crosses the near plane at 0.5. The next runs
        // from 99.5 to 101.5, across the far plane at 100. A test on centres alone would drop
        // both.
        Assert.True(frustum.Intersects(Box(0, 0, 0.2f)), "a box round the near plane");
        Assert.True(frustum.Intersects(Box(0, 0, 100.5f)), "a box across the far plane");
        Assert.False(frustum.Intersects(Box(0, 0, -5)), "behind the camera");
        Assert.False(frustum.Intersects(Box(0, 0, 110)), "beyond the far plane");
        Assert.False(frustum.Intersects(Box(30, 0, 10)), "far off to the right");
        Assert.False(frustum.Intersects(Box(0, 20, 10)), "above the view");
        // Half the horizontal view at 10 m is 10 * tan(30°) * 16/9 ≈ 10.3 m: a box reaching over that edge is kept.
        Assert.True(frustum.Intersects(Box(11f, 0, 10)));
    }

    [Fact]
    public void Frustum_follows_the_camera_pose()
    {
        // Turned to look along +X from (0, 0, 0): what lies ahead on +Z is now beside it.
        var pose = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, 0);
        // The pose takes camera space to the world. The frustum needs the opposite direction, so
        // the pose is inverted before it is multiplied by the projection.
        Matrix4x4.Invert(pose, out var view);
        var frustum = ViewFrustum.FromViewProjection(view * Camera.Perspective(60f, 16f / 9f, 0.5f, 100f));
        Assert.True(frustum.Intersects(Box(10, 0, 0)));
        Assert.False(frustum.Intersects(Box(0, 0, 30)));
        Assert.False(frustum.Intersects(Box(-10, 0, 0)));
    }

    /// <summary>
    /// The exponential cases solve for the distance where 1/512 of the surface colour is left: ln
    /// 512 ≈ 6.24, so density 0.01 gives about 624 m, and the squared mode √6.24 / 0.01 ≈ 250 m.
    /// Equal start and end, or zero density, leave no finite distance.
    /// </summary>
    public static TheoryData<FogMode, bool, float, float, float, float> FogCases => new()
    {
        // mode, fog on, start, end, density, expected distance (∞ = never fully fogged)
        { FogMode.Linear, true, 70f, 420f, 0f, 420f },
        { FogMode.Linear, false, 70f, 420f, 0f, float.PositiveInfinity },
        { FogMode.Linear, true, 420f, 420f, 0f, float.PositiveInfinity },
        { FogMode.Exponential, true, 0f, 0f, 0.01f, MathF.Log(512f) / 0.01f },
        { FogMode.ExponentialSquared, true, 0f, 0f, 0.01f, MathF.Sqrt(MathF.Log(512f)) / 0.01f },
        { FogMode.Exponential, true, 0f, 0f, 0f, float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(FogCases))]
    public void Full_fog_distance_follows_the_fog_settings(FogMode mode, bool on, float start, float end, float density, float expected)
    {
        RenderSettings.Fog = on;
        RenderSettings.FogMode = mode;
        RenderSettings.FogStartDistance = start;
        RenderSettings.FogEndDistance = end;
        RenderSettings.FogDensity = density;
        // The fog gets the same colour as the background passed below; a difference would make the
        // result infinite and hide what the other settings do.
        RenderSettings.FogColor = new Color(0.7f, 0.8f, 0.9f);
        float d = ViewCulling.FullFogDistance(new Color(0.7f, 0.8f, 0.9f));
        if (float.IsPositiveInfinity(expected)) Assert.True(float.IsPositiveInfinity(d), $"got {d}");
        else Assert.Equal(expected, d, 2);
    }

    [Fact]
    public void Fog_hides_nothing_when_its_colour_differs_from_what_lies_behind()
    {
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 100f;
        RenderSettings.FogColor = new Color(0.7f, 0.8f, 0.9f);
        // Against black, a fully fogged object still stands out as a fog-coloured shape, so it may
        // not be skipped. The distance becomes infinite, and HiddenByFog must then keep even a box
        // 1,000 m away.
        Assert.True(float.IsPositiveInfinity(ViewCulling.FullFogDistance(Color.Black)));
        Assert.False(ViewCulling.HiddenByFog(Box(0, 0, 1000), Vector3.Zero, ViewCulling.FullFogDistance(Color.Black)));
    }

    [Fact]
    public void Only_a_box_wholly_beyond_the_fog_is_hidden()
    {
        const float fog = 100f;
        // The nearest face decides, not the centre: this box begins at 101, beyond the fog, and
        // the next at 99.5, still inside it.
        Assert.True(ViewCulling.HiddenByFog(Box(0, 0, 102), Vector3.Zero, fog));
        Assert.False(ViewCulling.HiddenByFog(Box(0, 0, 100.5f), Vector3.Zero, fog), "its near face is inside the fog distance");
        // A huge box that holds the viewer is never hidden, however far its centre.
        Assert.False(ViewCulling.HiddenByFog(Box(500, 0, 0, 600), Vector3.Zero, fog));
        // A point inside the box has distance zero. From (0, 6, 0) the nearest point is on the top
        // face at y = 1, and 5² = 25.
        Assert.Equal(0f, ViewCulling.DistanceSquared(Box(0, 0, 0), new Vector3(0.5f, 0.5f, 0.5f)));
        Assert.Equal(25f, ViewCulling.DistanceSquared(Box(0, 0, 0), new Vector3(0, 6, 0)), 4);
        // Nearest corner (1, 1, 1) from (4, 5, 1): 3² + 4².
        Assert.Equal(25f, ViewCulling.DistanceSquared(Box(0, 0, 0), new Vector3(4, 5, 1)), 4);
    }
}
