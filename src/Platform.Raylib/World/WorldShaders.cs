using Platform.Rendering;

namespace Platform.Raylib.World;

/// <summary>GLSL 330 programs of the world pass.</summary>
internal static class WorldShaders
{
    // Lambert from one directional light over a sky/ground ambient, worked out per vertex: the surfaces are
    // low-poly and lit only diffusely, so this looks the same as per pixel at a fraction of the rasteriser's
    // work. Only the fog, which needs the true distance, is left per pixel.
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform float unlit;
        uniform float edgeBias;
        out vec3 fragView;
        out vec4 fragColor;
        void main()
        {
            vec4 base = vertexColor * colDiffuse;
            vec3 color = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                float ndl = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, clamp(n.y * 0.5 + 0.5, 0.0, 1.0));
                color = base.rgb * (ambient + lightColor * ndl);
            }
            fragColor = vec4(color, base.a);
            fragView = vec3(matModel * vec4(vertexPosition, 1.0)) - viewPos;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Edge lines sit a little nearer than the surface they border, so it does not hide them
            // (a fixed clip-space z offset is a fixed share of the distance); surfaces pass 0.
            gl_Position.z -= edgeBias;
        }
        """;

    // Distance fog towards the horizon colour. fogParams: start, end, density (its fourth value is unused).
    // The fog's mode is fixed when the program is compiled (SurfaceFragmentFor): every surface of a frame
    // has the same mode, and choosing it on every pixel was a good part of a software rasteriser's work.
    private const string SurfaceFragmentHead = """
        #version 330
        in vec3 fragView;
        in vec4 fragColor;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform float alphaFog;
        out vec4 finalColor;

        """;

    private const string SurfaceFragmentMain = """

        void main()
        {
            float f = fogFactor(length(fragView));
            vec3 color = mix(fragColor.rgb, fogColor, f);
            float a = fragColor.a * mix(1.0, 1.0 - f, alphaFog);
            finalColor = vec4(color, a);
        }
        """;

    /// <summary>The surface's fragment program for one fog mode: 0 off, 1 linear, 2 exponential, 3 exponential squared.</summary>
    public static string SurfaceFragmentFor(int fogMode)
    {
        string factor = fogMode switch
        {
            0 => "float fogFactor(float d) { return 0.0; }",
            1 => "float fogFactor(float d) { return clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0); }",
            2 => "float fogFactor(float d) { return 1.0 - exp(-fogParams.z * d); }",
            3 => "float fogFactor(float d) { float k = fogParams.z * d; return 1.0 - exp(-k * k); }",
            _ => throw new ArgumentOutOfRangeException(nameof(fogMode), fogMode, "Fog modes are 0 to 3."),
        };
        return SurfaceFragmentHead + factor + SurfaceFragmentMain;
    }

    /// <summary>The fog mode of <see cref="SurfaceFragmentFor"/> that <see cref="RenderSettings"/> asks for now.</summary>
    public static int CurrentFogMode() => !RenderSettings.Fog ? 0 : RenderSettings.FogMode switch
    {
        FogMode.Exponential => 2,
        FogMode.ExponentialSquared => 3,
        _ => 1,
    };

    // The sky: a grid over the whole view in clip space, just inside the far end of the depth range. The
    // view ray is exactly linear across the screen, so it is interpolated and only normalised per pixel; the
    // broad, smooth parts (the ground side's gradient and the sun's glow) are worked out per vertex. The sun's
    // small, sharp disc is drawn apart, over the few pixels around it (SunFragment).
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 fragRay;
        out vec3 fragBelow;
        out vec3 fragGlow;
        void main()
        {
            vec3 ray = camForward + vertexPosition.x * tanHalf.x * camRight + vertexPosition.y * tanHalf.y * camUp;
            vec3 dir = normalize(ray);
            fragRay = ray;
            fragBelow = mix(skyHorizon, skyGround, pow(clamp(-dir.y * 3.0, 0.0, 1.0), 0.7));
            float s = max(dot(dir, sunDir), 0.0);
            fragGlow = sunColor * (pow(s, 12.0) * 0.12);
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragRay;
        in vec3 fragBelow;
        in vec3 fragGlow;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        out vec4 finalColor;
        void main()
        {
            float h = fragRay.y * inversesqrt(dot(fragRay, fragRay));
            vec3 c = h >= 0.0 ? mix(skyHorizon, skyTop, sqrt(h)) : fragBelow;
            finalColor = vec4(c + fragGlow, 1.0);
        }
        """;

    // The sun's disc, added over the sky on a quad around it.
    public const string SunVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        out vec3 fragRay;
        void main()
        {
            fragRay = camForward + vertexPosition.x * tanHalf.x * camRight + vertexPosition.y * tanHalf.y * camUp;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    public const string SunFragment = """
        #version 330
        in vec3 fragRay;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            float s = max(dot(normalize(fragRay), sunDir), 0.0);
            finalColor = vec4(sunColor * (pow(s, 600.0) * 0.9), 1.0);
        }
        """;

    // Edge smoothing over the finished world picture (fast approximate anti-aliasing, green taken as luma),
    // read from a copy of the screen. Texture reads are what a software rasteriser pays most for, so the
    // test for an edge takes two gathers (the 2 x 2 blocks below-left and above-right of the pixel: the
    // pixel, its four neighbours and two corners); a pixel without enough contrast is discarded, which
    // leaves it as it is and lets the rasteriser skip the rest for blocks of flat pixels. On an edge, four
    // filtered reads along the edge's direction blend it.
    public const string EdgeFilterFragment = """
        #version 330
        #extension GL_ARB_texture_gather : require
        #extension GL_ARB_gpu_shader5 : require
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy * texel;
            // Gathered texels come as (i0,j1), (i1,j1), (i1,j0), (i0,j0) of the 2 x 2 block around the point.
            vec4 lowLeft = textureGather(texture0, uv - 0.5 * texel, 1);
            vec4 upRight = textureGather(texture0, uv + 0.5 * texel, 1);
            float lumaM = lowLeft.y, lumaW = lowLeft.x, lumaS = lowLeft.z, lumaSW = lowLeft.w;
            float lumaN = upRight.x, lumaNE = upRight.y, lumaE = upRight.z;
            float lumaMin = min(lumaM, min(min(lumaN, lumaS), min(lumaE, lumaW)));
            float lumaMax = max(lumaM, max(max(lumaN, lumaS), max(lumaE, lumaW)));
            if (lumaMax - lumaMin < max(0.0312, lumaMax * 0.125)) discard;
            // The edge runs across the luma gradient.
            float gx = 2.0 * (lumaE - lumaW) + (lumaNE - lumaN) + (lumaS - lumaSW);
            float gy = 2.0 * (lumaN - lumaS) + (lumaNE - lumaE) + (lumaW - lumaSW);
            vec2 dir = vec2(gy, -gx);
            float reduce = max((lumaN + lumaS + lumaE + lumaW) * (0.25 / 8.0), 1.0 / 128.0);
            float rcpDirMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpDirMin, vec2(-8.0), vec2(8.0)) * texel;
            vec3 rgbA = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 rgbB = rgbA * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lumaB = rgbB.g;
            finalColor = vec4((lumaB < lumaMin || lumaB > lumaMax) ? rgbA : rgbB, 1.0);
        }
        """;
}
