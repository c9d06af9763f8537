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
        }
        """;

    // Distance fog towards the horizon colour. fogParams: start, end, density, mode (0 off, 1 linear, 2 exp, 3 exp2).
    public const string SurfaceFragment = """
        #version 330
        in vec3 fragView;
        in vec4 fragColor;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform float alphaFog;
        out vec4 finalColor;

        float fogFactor(float d)
        {
            if (fogParams.w < 0.5) return 0.0;
            if (fogParams.w < 1.5) return clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            if (fogParams.w < 2.5) return 1.0 - exp(-fogParams.z * d);
            float k = fogParams.z * d;
            return 1.0 - exp(-k * k);
        }

        void main()
        {
            float f = fogFactor(length(fragView));
            vec3 color = mix(fragColor.rgb, fogColor, f);
            float a = fragColor.a * mix(1.0, 1.0 - f, alphaFog);
            finalColor = vec4(color, a);
        }
        """;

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

    // Edge smoothing over the finished world picture (fast approximate anti-aliasing): where the luma of a
    // pixel's diagonal neighbours differs enough, blend along the edge's direction. Flat areas, most of a
    // low-poly picture, leave after five reads.
    public const string EdgeFilterFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbM = texture(texture0, uv).rgb;
            float lumaNW = dot(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb, toLuma);
            float lumaNE = dot(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb, toLuma);
            float lumaSW = dot(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb, toLuma);
            float lumaSE = dot(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb, toLuma);
            float lumaM = dot(rgbM, toLuma);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            if (lumaMax - lumaMin < max(0.0312, lumaMax * 0.125))
            {
                finalColor = vec4(rgbM, 1.0);
                return;
            }
            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * (0.25 / 8.0), 1.0 / 128.0);
            float rcpDirMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpDirMin, vec2(-8.0), vec2(8.0)) * texel;
            vec3 rgbA = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 rgbB = rgbA * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lumaB = dot(rgbB, toLuma);
            finalColor = vec4((lumaB < lumaMin || lumaB > lumaMax) ? rgbA : rgbB, 1.0);
        }
        """;
}
