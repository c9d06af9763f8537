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

    // The sky's full-view quad, given in clip space and placed just inside the far end of the depth range.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    // Gradient sky from the view ray of each pixel, with a soft sun.
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            float h = dir.y;
            vec3 c;
            if (h >= 0.0) c = mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.5));
            else c = mix(skyHorizon, skyGround, pow(clamp(-h * 3.0, 0.0, 1.0), 0.7));
            float s = max(dot(dir, sunDir), 0.0);
            c += sunColor * (pow(s, 600.0) * 0.9 + pow(s, 12.0) * 0.12);
            finalColor = vec4(c, 1.0);
        }
        """;
}
