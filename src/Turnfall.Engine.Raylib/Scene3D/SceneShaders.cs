namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>GLSL of the 3D pass. Raylib binds <c>vertexPosition</c>, <c>vertexNormal</c>, <c>mvp</c>,
/// <c>matModel</c>, <c>matNormal</c> and <c>colDiffuse</c> by name.</summary>
internal static class SceneShaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragLight;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragLight = lightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Directional light + hemisphere ambient + Blinn-Phong highlight + a faint sky rim; 3x3 PCF shadows.
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform sampler2D shadowMap;
        uniform int useShadow;
        uniform float texel;
        uniform float shadowStrength;
        uniform float shininess;
        uniform float specStrength;
        uniform int unlit;
        uniform int receiveShadow;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        // Soft shoulder above 0.8 so a light floor in full sun keeps its tint instead of clipping to white.
        vec3 shoulder(vec3 x)
        {
            vec3 k = vec3(0.8);
            return mix(x, k + 0.2 * (1.0 - exp(-(x - k) / 0.2)), step(k, x));
        }

        float sunVisible(float ndl)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.003 * (1.0 - ndl), 0.0008);
            float s = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    s += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel).r) ? 0.0 : 1.0;
            return s / 9.0;
        }

        void main()
        {
            if (unlit == 1) { finalColor = colDiffuse; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -normalize(lightDir);
            vec3 v = normalize(viewPos - fragPos);
            float ndl = max(dot(n, l), 0.0);
            vec3 ambient = mix(groundColor, skyColor, 0.5 + 0.5 * n.y);
            float lit = 1.0;
            if (useShadow == 1 && receiveShadow == 1 && ndl > 0.0) lit = mix(1.0, sunVisible(ndl), shadowStrength);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), shininess) * specStrength * lit * step(0.001, ndl);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.22;
            vec3 rgb = colDiffuse.rgb * (ambient + lightColor * ndl * lit) + lightColor * specular + skyColor * rim * 0.5;
            if (fogRange.y > fogRange.x)
                rgb = mix(rgb, fogColor, clamp((length(viewPos - fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0));
            finalColor = vec4(shoulder(rgb), clamp(colDiffuse.a + specular + rim * (1.0 - colDiffuse.a), 0.0, 1.0));
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
