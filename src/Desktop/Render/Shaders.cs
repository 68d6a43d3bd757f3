namespace Ferrowind.Desktop.Render;

/// <summary>Our GLSL 330 programs: the lit world, the shadow depth pass and the sky.</summary>
public static class Shaders
{
    /// <summary>
    /// The world program's builds: with the shadow map (SHADOWS defined) or without, with a texture (TEXTURED)
    /// or without, and for a mesh's <see cref="MeshShape"/> (FACETED, LIT_CORNERS, SMOOTH). Software GL runs both sides of a
    /// branch for every pixel, so what a draw does not use is left out of its build rather than skipped at run time.
    /// </summary>
    public static string Variant(string source, bool shadows, bool textured = false, MeshShape shape = MeshShape.Any) =>
        source.Replace("#version 330\n", "#version 330\n" + (shadows ? "#define SHADOWS\n" : "") + (textured ? "#define TEXTURED\n" : "")
            + shape switch { MeshShape.Faceted => "#define FACETED\n", MeshShape.FlatCorners => "#define LIT_CORNERS\n", MeshShape.Smooth => "#define SMOOTH\n", _ => "" });

    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matViewProj;
        uniform mat4 matLight;
        uniform vec4 uvTransform;
        uniform vec4 colDiffuse;
        #ifdef LIT_CORNERS
        uniform float emission;
        uniform float unlit;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 hemiBase;
        uniform vec3 hemiSlope;
        uniform vec3 camPos;
        // A face's light is the same at its three corners: worked out here, it reaches each pixel unchanged.
        // Two outputs, not four: software GL sets up and interpolates each output as a whole four-wide slot.
        out vec4 fragBase;   // the colour under the light a shadow leaves, and the alpha
        out vec4 fragSun;    // the sun's share that a shadow takes, and the distance to the eye
        #else
        out vec3 fragPos;
        out vec4 fragColor;
        #endif
        #if !defined(FACETED) && !defined(LIT_CORNERS)
        out vec3 fragNormal;
        #endif
        #ifdef TEXTURED
        out vec2 fragUv;
        #endif
        #ifdef SHADOWS
        out vec3 fragLight;
        #endif
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            #ifdef LIT_CORNERS
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 c = vertexColor * colDiffuse;
            // As the per-pixel builds light it, split into what the shadow leaves and the sun's share it takes.
            vec3 hemi = hemiBase + hemiSlope * n.y;
            vec3 sun = c.rgb * sunColor * (max(dot(n, toSun), 0.0) * (1.0 - unlit));
            fragBase = vec4(c.rgb * (mix(hemi, vec3(1.0), unlit) + emission), c.a);
            #ifdef SHADOWS
            fragSun.rgb = sun;
            #else
            fragBase.rgb += sun;
            fragSun.rgb = vec3(0.0);
            #endif
            // Linear across a face: a ground's even pieces are some tens of metres across at most, and the fog closes
            // over several hundred, so the fog differs from the per-pixel distance's by well under a hundredth.
            fragSun.w = length(wp.xyz - camPos);
            #else
            fragPos = wp.xyz;
            fragColor = vertexColor * colDiffuse;
            #endif
            #if !defined(FACETED) && !defined(LIT_CORNERS)
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            #endif
            // What is linear across a triangle is worked out per corner, not per pixel: the sprite's v turned to the
            // texture's rows, the material's colour with the corner's.
            #ifdef TEXTURED
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragUv.y = 1.0 - fragUv.y;
            #endif
            #ifdef SHADOWS
            fragLight = (matLight * wp).xyz;
            #endif
            gl_Position = matViewProj * wp;
        }
        """;

    public const string WorldFragment = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        #ifdef LIT_CORNERS
        in vec4 fragBase;
        in vec4 fragSun;
        #else
        in vec3 fragPos;
        in vec4 fragColor;
        #endif
        #if !defined(FACETED) && !defined(LIT_CORNERS)
        in vec3 fragNormal;
        #endif
        #ifdef TEXTURED
        in vec2 fragUv;
        #endif
        #ifdef SHADOWS
        in vec3 fragLight;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform float emission;
        uniform float unlit;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 hemiBase;
        uniform vec3 hemiSlope;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 camPos;
        uniform float shadowTexel;
        out vec4 finalColor;

        #ifdef SHADOWS
        float shadowAt(vec3 p)
        {
            float bias = 0.0025;
            #ifdef GL_ARB_texture_gather
            // The four texels around the point in one fetch: the same four the taps half a texel to each side hit.
            vec4 lit = step(vec4(p.z), textureGather(shadowMap, p.xy) + bias);
            return dot(lit, vec4(0.25));
            #else
            float s = 0.0;
            s += texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r + bias < p.z ? 0.0 : 0.25;
            s += texture(shadowMap, p.xy + vec2( 0.5, -0.5) * shadowTexel).r + bias < p.z ? 0.0 : 0.25;
            s += texture(shadowMap, p.xy + vec2(-0.5,  0.5) * shadowTexel).r + bias < p.z ? 0.0 : 0.25;
            s += texture(shadowMap, p.xy + vec2( 0.5,  0.5) * shadowTexel).r + bias < p.z ? 0.0 : 0.25;
            return s;
            #endif
        }
        #endif

        void main()
        {
            float sh = 1.0;
            #ifdef SHADOWS
            // The sun's projection is orthographic and its matrix already maps the map to 0..1: no divide. Off the
            // map's square the edge fade is zero, so no test is needed there; beyond its far side it is lit.
            vec3 p = fragLight.xyz;
            vec2 e = min(p.xy, 1.0 - p.xy);
            float reach = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0) * (1.0 - step(1.0, p.z));
            sh = mix(1.0, shadowAt(p), reach);
            #endif
            #ifdef LIT_CORNERS
            #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragUv);
            #else
            vec4 albedo = vec4(1.0);
            #endif
            #ifdef SHADOWS
            vec3 lit = albedo.rgb * (fragBase.rgb + fragSun.rgb * sh);
            #else
            vec3 lit = albedo.rgb * fragBase.rgb;
            #endif
            albedo.a *= fragBase.a;
            float d = fragSun.w;
            #else
            #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragUv) * fragColor;
            #else
            vec4 albedo = fragColor;
            #endif
            // A flat face's corners carry no normal (they are shared with the faces around): its own normal is
            // the slope of the position across the screen. Its slope up the screen crossed with its slope along it
            // points out of the screen, toward the eye, in our view (mirrored, see OpaquePass), whichever way the
            // face is wound: no test per pixel for which way it faces.
            // A mesh of flat faces alone has a build without corner normals at all.
            // A mesh whose every corner has a normal has a build without the slopes.
            vec3 n;
            #if defined(SMOOTH)
            n = normalize(fragNormal);
            #else
            #ifndef FACETED
            if (dot(fragNormal, fragNormal) > 1e-8) n = normalize(fragNormal);
            else
            #endif
            n = normalize(cross(dFdy(fragPos), dFdx(fragPos)));
            #endif
            float ndl = max(dot(n, toSun), 0.0);
            // Sky from above, warm bounce from the ground below (the blend of the two, worked out per frame).
            vec3 hemi = hemiBase + hemiSlope * n.y;
            // unlit is 0 or 1: the light, or none (a plain 1), and the glow on top either way.
            vec3 lit = albedo.rgb * (mix(hemi + sunColor * ndl * sh, vec3(1.0), unlit) + emission);
            float d = length(fragPos - camPos);
            #endif
            // fogRange: where the fog starts, and one over the distance it takes to close (a multiply, not a divide, a pixel).
            float fog = clamp((d - fogRange.x) * fogRange.y, 0.0, 1.0);
            fog = fog * (2.0 - fog);
            finalColor = vec4(mix(lit, fogColor, fog), albedo.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 matLight;
        void main()
        {
            gl_Position = matLight * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0);
        }
        """;

    // The sky is a quad on the far plane drawn after the opaque world: the depth test leaves only the
    // pixels that nothing covers, so the clouds cost nothing behind the ground.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec4 farPoint;
        void main()
        {
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
            // The far plane's point under each corner, before its divide: linear across the screen, so the
            // divide per pixel gives the exact view ray without a matrix per pixel.
            farPoint = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>The cloud sheet's extent in its own units, centred on the zenith: the view ray reaches ±13.4 at the horizon.</summary>
    public const float CloudExtent = 27f;

    public const string SkyFragment = """
        #version 330
        in vec4 farPoint;
        uniform sampler2D texture0;
        uniform vec3 camPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 groundColor;
        out vec4 finalColor;

        void main()
        {
            vec3 dir = normalize(farPoint.xyz / farPoint.w - camPos);
            float h = dir.y;
            vec3 col;
            if (h >= 0.0)
            {
                col = mix(horizon, zenith, pow(clamp(h * 1.6, 0.0, 1.0), 0.7));
                // Soft clouds on a dome: a sheet of noise seen through the view ray, baked once into a texture
                // (two octaves of value noise): one fetch where software GL paid for eight hashes a pixel.
                vec2 uv = dir.xz / (h + 0.12) * 1.6;
                float c = texture(texture0, uv / 27.0 + 0.5).r;
                c = smoothstep(0.55, 0.85, c) * clamp(h * 5.0, 0.0, 1.0);
                col = mix(col, vec3(1.0, 0.99, 0.97), c * 0.75);
            }
            else
            {
                col = mix(horizon, groundColor, clamp(-h * 5.0, 0.0, 1.0));
            }
            float s = max(dot(dir, -sunDir), 0.0);
            col += sunColor * (pow(s, 900.0) * 2.5 + pow(s, 14.0) * 0.22);
            finalColor = vec4(col, 1.0);
        }
        """;
}
