namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>GLSL of the 3D pass. Raylib binds <c>vertexPosition</c>, <c>vertexNormal</c>, <c>vertexTexCoord</c>,
/// <c>vertexColor</c>, <c>mvp</c>, <c>matModel</c>, <c>matNormal</c>, <c>colDiffuse</c> and <c>texture0</c> by name.
/// <para>Written for a software rasteriser as much as for a GPU: what is linear across a triangle (hemisphere
/// ambient, the shadow-map coordinate of an orthographic light) is worked out per vertex. Such a rasteriser runs
/// both sides of every branch for a block of pixels under a mask (an <c>if</c>, a loop of zero turns and a
/// <c>discard</c> all cost what their code costs), so work that a surface never needs is left out of its program
/// instead: the shadow lookup is compiled only into <see cref="LitFragmentShadowed"/>.</para>
/// </summary>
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
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 fragShadow;
        out vec3 fragAmbient;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            fragNormal = n;
            // The light's projection is orthographic (w = 1), so its map coordinate is affine in the position.
            fragShadow = (lightVP * wp).xyz * 0.5 + 0.5;
            fragAmbient = mix(groundColor, skyColor, 0.5 + 0.5 * n.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Directional light + hemisphere ambient + Blinn-Phong highlight + a faint sky rim; shadows filtered by a
    // bilinear percentage-closer lookup; distance fog as one multiply-add (fogScaleBias = 1 / (end − start),
    // −start / (end − start)); a soft shoulder above 0.8 so a light floor in full sun keeps its tint instead of
    // clipping to white.
    public const string LitFragment = """
        #version 330
        #ifndef SHADOWED
        #define SHADOWED 0
        #endif
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 fragShadow;
        in vec3 fragAmbient;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 viewPos;
        uniform sampler2D shadowMap;
        uniform float mapSize;
        uniform float shadowStrength;
        uniform float shininess;
        uniform float specStrength;
        uniform int unlit;
        uniform vec3 fogColor;
        uniform vec2 fogScaleBias;
        out vec4 finalColor;

        vec3 shoulder(vec3 x)
        {
            vec3 k = vec3(0.8);
            return mix(x, k + 0.2 * (1.0 - exp((k - x) * 5.0)), step(k, x));
        }

        float sunVisible(float ndl)
        {
            vec3 p = fragShadow;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - max(0.003 * (1.0 - ndl), 0.0008);
            // The four nearest texels, each lit or not, blended by where the point falls between them.
            vec2 t = p.xy * mapSize - 0.5;
            vec2 f = fract(t);
            float texel = 1.0 / mapSize;
            vec2 c = (floor(t) + 0.5) * texel;
            vec4 d = vec4(texture(shadowMap, c).r, texture(shadowMap, c + vec2(texel, 0.0)).r,
                          texture(shadowMap, c + vec2(0.0, texel)).r, texture(shadowMap, c + vec2(texel)).r);
            vec4 s = step(vec4(z), d);
            return mix(mix(s.x, s.y, f.x), mix(s.z, s.w, f.x), f.y);
        }

        void main()
        {
            vec3 rgb = colDiffuse.rgb;
            float alpha = colDiffuse.a;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                vec3 toEye = viewPos - fragPos;
                float dist = length(toEye);
                vec3 v = toEye / max(dist, 1e-4);
                float ndl = max(dot(n, sunDir), 0.0);
                float lit = 1.0;
        #if SHADOWED
                if (ndl > 0.0) lit = mix(1.0, sunVisible(ndl), shadowStrength);
        #endif
                float specular = 0.0;
                if (specStrength > 0.0 && ndl > 0.0)
                    specular = pow(max(dot(n, normalize(sunDir + v)), 0.0), shininess) * specStrength * lit;
                float r = 1.0 - max(dot(n, v), 0.0);
                float rim = r * r * r * 0.22;
                rgb = rgb * (fragAmbient + lightColor * (ndl * lit)) + lightColor * specular + skyColor * (rim * 0.5);
                rgb = shoulder(mix(rgb, fogColor, clamp(dist * fogScaleBias.x + fogScaleBias.y, 0.0, 1.0)));
                alpha = clamp(alpha + specular + rim * (1.0 - alpha), 0.0, 1.0);
            }
            finalColor = vec4(rgb, alpha);
        }
        """;

    /// <summary><see cref="LitFragment"/> with the shadow lookup, for surfaces that receive shadows while the
    /// light casts them.</summary>
    public static readonly string LitFragmentShadowed = LitFragment.Replace("#version 330\n", "#version 330\n#define SHADOWED 1\n", StringComparison.Ordinal);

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

    /// <summary>Raylib's default vertex layout for textured quads, passing the texture coordinate on.</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The 3D picture copied into the window where it needs no smoothing: one unfiltered texel per pixel, read by
    // window position like the smoothing pass, so the two meet without a seam.
    public const string CopyFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 viewOrigin;
        out vec4 finalColor;
        void main() { finalColor = vec4(texelFetch(texture0, ivec2(gl_FragCoord.xy - viewOrigin), 0).rgb, 1.0); }
        """;

    // Fast approximate anti-aliasing on the finished 3D picture, which is exactly the size of the 3D view
    // (the window above a banner's strip; viewOrigin is its lower-left corner in window pixels): where
    // the luma of the four diagonal neighbours differs enough from the centre, the pixel is blended along the edge
    // direction from two to four bilinear taps; flat regions keep their pixel. The centre and its neighbours sit
    // on texel centres, so they are read unfiltered (one texel each instead of four): a software rasteriser pays
    // for every texel of every pixel the pass covers, edge or not.
    public const string FxaaFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        uniform vec2 viewOrigin;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 at = gl_FragCoord.xy - viewOrigin;
            ivec2 p = ivec2(at);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lm = luma(m);
            // "North" is −y of the space the edge taps are taken in; the direction below relies on it. Past the
            // window's edge a fetch reads black, which at worst smooths the outermost pixels along the edge.
            float lnw = luma(texelFetchOffset(texture0, p, 0, ivec2(-1, -1)).rgb);
            float lne = luma(texelFetchOffset(texture0, p, 0, ivec2(1, -1)).rgb);
            float lsw = luma(texelFetchOffset(texture0, p, 0, ivec2(-1, 1)).rgb);
            float lse = luma(texelFetchOffset(texture0, p, 0, ivec2(1, 1)).rgb);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            vec3 rgb = m;
            if (lmax - lmin > max(0.0312, lmax * 0.125))
            {
                vec2 uv = at * texelSize;
                vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
                float reduce = max((lnw + lne + lsw + lse) * (0.25 * 0.125), 1.0 / 128.0);
                float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
                dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texelSize;
                vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
                vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
                float lb = luma(b);
                rgb = (lb < lmin || lb > lmax) ? a : b;
            }
            finalColor = vec4(rgb, 1.0);
        }
        """;
}
