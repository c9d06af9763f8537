using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Draws the world from its object's placement: vertical field of view in degrees, clip planes, what
/// fills the background, and a depth (the enabled camera of greatest depth is drawn). Image effects are
/// behaviours implementing <see cref="IPostProcess"/> on the same object.
/// </summary>
public sealed class Camera : Behaviour
{
    private readonly List<IPostProcess> _effectScratch = new();
    private float _fieldOfView = 60f;
    private float _near = 0.5f;
    private float _far = 1000f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set { if (float.IsFinite(value)) _fieldOfView = Math.Clamp(value, 1f, 179f); }
    }

    /// <summary>Near clip plane in metres. 0.5 keeps depth precise enough for roads a few centimetres above the ground at range.</summary>
    public float NearClipPlane
    {
        get => _near;
        set { if (float.IsFinite(value) && value > 0) _near = value; }
    }

    public float FarClipPlane
    {
        get => _far;
        set { if (float.IsFinite(value) && value > 0) _far = value; }
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public float Depth { get; set; }

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => App.Screen.Height > 0 ? (float)App.Screen.Width / App.Screen.Height : 1f;

    /// <summary>The camera tagged "MainCamera", else the enabled camera of greatest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var reg = RenderRegistry.Current;
            if (reg is null) return null;
            for (int i = 0; i < reg.Cameras.Count; i++)
            {
                var c = reg.Cameras[i];
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera") return c;
            }
            return reg.LiveCamera;
        }
    }

    /// <summary>World to camera space (left-handed: +X right, +Y up, +Z ahead), ignoring scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (row-vector convention, depth −1 at the near plane to 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(_fieldOfView, Aspect, _near, _far);

    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (far - near),
            M34 = 1f,
            M43 = -2f * far * near / (far - near),
        };
        return m;
    }

    /// <summary>Screen pixel (origin bottom-left) and distance ahead of the camera; Z is negative behind it.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), WorldToCameraMatrix * ProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        float x = (clip.X / w * 0.5f + 0.5f) * App.Screen.Width;
        float y = (clip.Y / w * 0.5f + 0.5f) * App.Screen.Height;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float nx = pixel.X / Math.Max(1, App.Screen.Width) * 2f - 1f;
        float ny = pixel.Y / Math.Max(1, App.Screen.Height) * 2f - 1f;
        float tanY = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3(nx * tanY * Aspect, ny * tanY, 1f);
        var t = Transform;
        return new Ray(t.Position, Vector3.Normalize(Vector3.Transform(local, t.Rotation)));
    }

    /// <summary>Fills <paramref name="results"/> with the enabled image effects on this camera's object, in component order.</summary>
    public void GetActivePostProcesses(List<IPostProcess> results)
    {
        SceneObject.GetComponents(results);
        for (int i = results.Count - 1; i >= 0; i--)
        {
            if (results[i] is Behaviour b && !b.IsActiveAndEnabled) results.RemoveAt(i);
        }
    }

    /// <summary>Whether any image effect on this camera is enabled.</summary>
    public bool HasActivePostProcess
    {
        get
        {
            GetActivePostProcesses(_effectScratch);
            bool any = _effectScratch.Count > 0;
            _effectScratch.Clear();
            return any;
        }
    }

    protected internal override void OnEnabled()
    {
        var list = RenderRegistry.Of(Engine.Require()).Cameras;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => RenderRegistry.Current?.Cameras.Remove(this);
}
