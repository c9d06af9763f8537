using System.Numerics;
using Platform.Scene;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.World;

/// <summary>
/// Draws the gradient sky with its sun behind what the world pass has drawn. The sky was one full-view
/// quad whose shader worked out three powers a pixel; now a grid over the view carries the smooth parts
/// from its corners and each pixel only normalises its view ray, and the sun's sharp disc is shaded only
/// on a small quad around it. Allocates nothing per frame.
/// </summary>
internal sealed class SkyPainter : IDisposable
{
    /// <summary>Columns and rows of the sky's grid: fine enough that the ground side's gradient and the sun's glow interpolate smoothly.</summary>
    public const int Columns = 16, Rows = 16;

    /// <summary>The sun disc's quad reaches this far from the sun's direction (cosine); past it the disc adds less than a thousandth of a level.</summary>
    public const float SunReachCos = 0.98f;

    private readonly GpuShader _sky;
    private readonly GpuShader _sun;
    private readonly int _skyRight, _skyUp, _skyForward, _skyTan, _skyTop, _skyHorizon, _skyGround, _skySunDir, _skySunColor;
    private readonly int _sunRight, _sunUp, _sunForward, _sunTan, _sunDir, _sunColor;

    public SkyPainter()
    {
        _sky = GpuShader.Compile(WorldShaders.SkyVertex, WorldShaders.SkyFragment);
        _sun = GpuShader.Compile(WorldShaders.SunVertex, WorldShaders.SunFragment);
        _skyRight = _sky.Location("camRight");
        _skyUp = _sky.Location("camUp");
        _skyForward = _sky.Location("camForward");
        _skyTan = _sky.Location("tanHalf");
        _skyTop = _sky.Location("skyTop");
        _skyHorizon = _sky.Location("skyHorizon");
        _skyGround = _sky.Location("skyGround");
        _skySunDir = _sky.Location("sunDir");
        _skySunColor = _sky.Location("sunColor");
        _sunRight = _sun.Location("camRight");
        _sunUp = _sun.Location("camUp");
        _sunForward = _sun.Location("camForward");
        _sunTan = _sun.Location("tanHalf");
        _sunDir = _sun.Location("sunDir");
        _sunColor = _sun.Location("sunColor");
    }

    public bool IsValid => _sky.IsValid && _sun.IsValid;

    /// <summary>
    /// Draws the sky where the depth buffer is still clear (call after the opaque surfaces, with the 3D
    /// matrices still set: the sky's vertices are given in clip space and ignore them).
    /// </summary>
    public void Draw(Quaternion camRot, float fovDegrees, float aspect, Vector3 top, Vector3 horizon, Vector3 ground, Vector3 sunDir, Vector3 sunColor)
    {
        float tanY = MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        var tan = new Vector2(tanY * aspect, tanY);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var sky = _sky.Shader;
        RL.SetShaderValue(sky, _skyRight, right, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, _skyUp, up, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, _skyForward, forward, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, _skyTan, tan, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(sky, _skyTop, top, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, _skyHorizon, horizon, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, _skyGround, ground, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, _skySunDir, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky, _skySunColor, sunColor, ShaderUniformDataType.Vec3);

        // The depth test passes only where nothing was drawn, so the sky is shaded on the visible sky alone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        RL.BeginShaderMode(sky);
        Rlgl.CheckRenderBatchLimit(Columns * Rows * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int row = 0; row < Rows; row++)
        {
            float y0 = -1f + 2f * row / Rows, y1 = -1f + 2f * (row + 1) / Rows;
            for (int col = 0; col < Columns; col++)
            {
                float x0 = -1f + 2f * col / Columns, x1 = -1f + 2f * (col + 1) / Columns;
                Rlgl.Vertex3f(x0, y0, 0f);
                Rlgl.Vertex3f(x1, y0, 0f);
                Rlgl.Vertex3f(x1, y1, 0f);
                Rlgl.Vertex3f(x0, y1, 0f);
            }
        }
        Rlgl.End();
        RL.EndShaderMode();

        if (SunQuad(sunDir, right, up, forward, tan, out var min, out var max) && sunColor != Vector3.Zero)
        {
            var sun = _sun.Shader;
            RL.SetShaderValue(sun, _sunRight, right, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(sun, _sunUp, up, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(sun, _sunForward, forward, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(sun, _sunTan, tan, ShaderUniformDataType.Vec2);
            RL.SetShaderValue(sun, _sunDir, sunDir, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(sun, _sunColor, sunColor, ShaderUniformDataType.Vec3);
            RL.BeginBlendMode(BlendMode.Additive);
            RL.BeginShaderMode(sun);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.Vertex3f(min.X, min.Y, 0f);
            Rlgl.Vertex3f(max.X, min.Y, 0f);
            Rlgl.Vertex3f(max.X, max.Y, 0f);
            Rlgl.Vertex3f(min.X, max.Y, 0f);
            Rlgl.End();
            RL.EndShaderMode();
            RL.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The view's rectangle (normalised device coordinates, clamped to the view) that holds every direction
    /// within the sun disc's reach; false when none of it can show.
    /// </summary>
    public static bool SunQuad(Vector3 sunDir, Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalf, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        float reach = MathF.Sqrt(1f - SunReachCos * SunReachCos) / SunReachCos; // tangent of the reach angle
        // The cone's rim: the sun's direction pushed out by the reach on either side, in the view's terms.
        var side = Vector3.Cross(sunDir, up);
        if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(sunDir, right);
        side = Vector3.Normalize(side);
        var lift = Vector3.Cross(side, sunDir);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            // The square around the cone's rim holds the whole cone.
            float a = (i & 1) == 0 ? -reach : reach, b = (i & 2) == 0 ? -reach : reach;
            var d = sunDir + side * a + lift * b;
            float z = Vector3.Dot(d, forward);
            // A corner at or behind the eye's plane: the disc is near the view's edge or behind; an
            // unclipped projection would be wrong, so cover the whole view when it could still show.
            if (z <= 0.05f)
            {
                if (Vector3.Dot(sunDir, forward) <= 0f) return false;
                min = new Vector2(-1f);
                max = new Vector2(1f);
                return true;
            }
            var p = new Vector2(Vector3.Dot(d, right) / (z * tanHalf.X), Vector3.Dot(d, up) / (z * tanHalf.Y));
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        min = Vector2.Max(lo, new Vector2(-1f));
        max = Vector2.Min(hi, new Vector2(1f));
        return min.X < max.X && min.Y < max.Y;
    }

    public void Dispose()
    {
        _sky.Dispose();
        _sun.Dispose();
    }
}
