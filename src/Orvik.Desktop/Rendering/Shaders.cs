// Our GLSL 330 shaders. Lighting: the sun (with its shadow map), a flat ambient colour with a little sky-versus-ground
// shaping, and the point and spot lights of the pixel's screen tile (up to MaxLights in a view, as many in a tile as
// reach it; the renderer fills the lists); then fog, tone mapping and display gamma.
// Colours arrive linear (the renderer converts), pictures are decoded from display gamma here.
// The lit and terrain shaders come in variants (see Variant): a software GL runs every branch of a shader for every
// pixel, masked, so what a uniform switches off costs as much as what it switches on; a variant without it costs nothing.
namespace Orvik.Desktop.Rendering;

/// <summary>
/// Holds the GLSL text and the light-tile sizes for the renderer's meshes, terrain, particles, sky
/// and depth passes. LitFragment and TerrainFragment join a version line, the lines from Defines,
/// Common and a body, in that order: the version must lead, and Common's #ifdefs see just what was
/// defined above them. The particle shader takes Common with no defines, for its fog and tone
/// mapping. Vertex and fragment shaders meet by the names of their outputs and inputs, and
/// positions are in raylib's space, whose z is the negative of our world's. The tile constants
/// describe a texture that Common addresses with literal numbers, so the two must change together.
/// </summary>
static class Shaders
{
    /// <summary>
    /// A light's index is its column in lightData, with three rows per light. The tile lists grow
    /// in step with this limit: 512 lights would need 2056 rows of tile texture instead of 1032.
    /// </summary>
    public const int MaxLights = 256;
    /// <summary>
    /// Tiles across times tiles down must stay within this, or headers would run into the lists
    /// behind them. A 1920 x 1080 viewport in 32-pixel tiles takes 60 x 34 = 2040.
    /// </summary>
    public const int MaxTiles = 4096;
    // The tile lists in one texture TileTexWidth texels wide: two per tile (where its list starts, how long it is),
    // then the lists one after another. Room for every light in every tile, so no tile ever drops a lamp.
    public const int TileTexWidth = 1024, TileTexShift = 10;
    /// <summary>
    /// 8192 texels, so the lists begin at index 8192. Tile n has its header at 2n and 2n + 1; as
    /// the texture's width is even, a pair never straddles two rows, and the shader steps one texel
    /// right without wrapping.
    /// </summary>
    public const int TileHeaders = 2 * MaxTiles;
    /// <summary>
    /// (8192 + 4096 * 256) / 1024 = 1032 rows: 8 of headers, 1024 of lists. The division comes out
    /// even; with sizes where it did not, the last part row would be lost. The GLSL splits an index
    /// with the literals 1023 and 10, which must follow TileTexWidth and TileTexShift.
    /// </summary>
    public const int TileTexRows = (TileHeaders + MaxTiles * MaxLights) / TileTexWidth;

    /// <summary>
    /// Position goes out twice: through matModel for lighting and fog, and through mvp for the
    /// screen. Keep the gl_Position expression the same as in DepthVertex, since a depth prepass
    /// and the shaded draw have to agree on depth. The normal is multiplied with w = 0 so that
    /// translation does not touch it, and leaves here unnormalised; the fragment shaders normalise
    /// it after interpolation.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The mesh vertex shader for instanced draws: each copy's model matrix comes as a vertex attribute (uniform
    /// scale only). Its place is fixed, past raylib's own attributes, and the same in the depth shader: a draw sets
    /// the matrix's attribute pointers into the mesh's vertex array, and at a place the linker chose they would
    /// overwrite the mesh's normals and colours for the next shader.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>
    /// The brackets matter: floating-point products round differently when regrouped, so (mvp *
    /// instanceTransform) * position could land at a slightly different depth than InstancedVertex
    /// and make surfaces fail the depth test in patches. The matrix fills locations 8 to 11, one
    /// per column. As it already places the copy in the world, mvp must carry no model matrix of
    /// its own.
    /// </summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        // Multiplied in the lit shader's order, so that the depth pass meets the same depths.
        void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    /// <summary>
    /// Functions shared by the lit, terrain and particle shaders, working in linear colour until
    /// toDisplay, which must come last, after fog. lighting returns diffuse light times the base
    /// colour and hands the highlight back separately, so that the surface's colour does not tint
    /// it. attenuation reaches exactly 0 at the light's range, so a tile may leave out lamps that
    /// do not reach it without a visible step; at half range it is 0.75 * 0.75 / 7.25, about 0.08.
    /// toDisplay leaves values up to 0.8 alone and bends the rest toward 1: an input of 1.0 becomes
    /// about 0.93 before gamma.
    /// </summary>
    const string Common = """
        uniform vec3 viewPos;
        uniform vec3 sunDir;        // the way the sunlight travels
        uniform vec3 sunColor;      // colour x intensity, 0 when the sun is off
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec4 fogParams;     // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
        uniform int lightCount;          // point and spot lights in the view; 0 leaves the tile lists unread
        uniform sampler2D lightData;     // rows: position and range; colour x intensity; spot direction and cosine of the half angle (a point light: none, -2)
        uniform sampler2D lightTiles;    // per screen tile where its list starts and its light count, then the lists of light indices
        uniform vec4 tileParams;         // viewport origin in pixels, tile size, tiles across
        uniform vec2 tileCount;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform vec3 shadowParams;  // strength, texel size, bias
        #ifdef CABIN
        uniform mat4 cabinFrame;    // the cabin box of the vehicle the draw lies in: from here into its own space (vehicle axes, centre at 0)
        uniform vec4 cabinHalf;     // its half size
        uniform vec4 cabinOpen;     // the windows' lower and upper edge (box space), 1 where the back has a window
        uniform vec4 cabinRoof;     // the closed part of its top: x from, x to, z from, z to (box space)
        #endif

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

        #ifdef SHADOWS
        float sunShadow(vec3 p, vec3 n)
        {
            vec4 lp = lightVP * vec4(p + n * 0.04, 1.0);
            vec3 s = lp.xyz / lp.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float lit = 0.0;
            float t = shadowParams.y;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (s.z - shadowParams.z > texture(shadowMap, s.xy + vec2(x, y) * t).r) ? 0.0 : 1.0;
            lit /= 9.0;
            // Fade out toward the edge of the shadowed area so its border never shows.
            vec2 e = abs(s.xy - 0.5) * 2.0;
            float edge = smoothstep(0.8, 1.0, max(e.x, e.y));
            return mix(1.0, mix(lit, 1.0, edge), shadowParams.x);
        }
        #else
        float sunShadow(vec3 p, vec3 n) { return 1.0; }
        #endif

        float attenuation(float d, float range)
        {
            float x = clamp(d / max(range, 0.001), 0.0, 1.0);
            float f = 1.0 - x * x;
            return f * f / (1.0 + 25.0 * x * x);
        }

        #ifdef CABIN
        // How much of a lamp at l gets to q, both inside a cabin's box (box space): all of it where the straight
        // line leaves the box through a window or the glass beside the roof, none through the roof, floor or doors.
        float cabinLets(vec3 q, vec3 l)
        {
            vec3 d = l - q;
            vec3 h = cabinHalf.xyz;
            vec3 t = (h - q * sign(d)) / max(abs(d), vec3(1e-6));
            float te = min(min(t.x, t.y), t.z);
            if (te >= 1.0) return 1.0; // the lamp is inside too
            vec3 e = q + d * te;
            const float soft = 0.02;
            if (t.y <= te)
            {
                if (d.y < 0.0) return 0.0;
                vec2 inX = smoothstep(vec2(cabinRoof.x - soft, -cabinRoof.y - soft), vec2(cabinRoof.x + soft, -cabinRoof.y + soft), vec2(e.x, -e.x));
                vec2 inZ = smoothstep(vec2(cabinRoof.z - soft, -cabinRoof.w - soft), vec2(cabinRoof.z + soft, -cabinRoof.w + soft), vec2(e.z, -e.z));
                return 1.0 - inX.x * inX.y * inZ.x * inZ.y;
            }
            float glass = smoothstep(cabinOpen.x - soft, cabinOpen.x + soft, e.y) * (1.0 - smoothstep(cabinOpen.y - soft, cabinOpen.y + soft, e.y));
            if (t.z <= te && d.z < 0.0) glass *= cabinOpen.z;
            return glass;
        }
        #endif

        vec3 lighting(vec3 base, vec3 p, vec3 n, float gloss, out vec3 specular)
        {
            vec3 v = normalize(viewPos - p);
            float specPow = mix(8.0, 256.0, gloss);
            vec3 light = ambientColor * (0.7 + 0.3 * n.y);
            specular = vec3(0.0);
            #ifdef SUN
            float shade = sunShadow(p, n);
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            specular = sunColor * shade * pow(max(dot(n, h), 0.0), specPow) * gloss * ndl;
            light += sunColor * ndl * shade;
            #endif
            #ifdef LAMPS
            {
                ivec2 tc = ivec2((gl_FragCoord.xy - tileParams.xy) / tileParams.z);
                tc = clamp(tc, ivec2(0), ivec2(tileCount) - 1);
                int h = 2 * (tc.y * int(tileParams.w) + tc.x);
                ivec2 hc = ivec2(h & 1023, h >> 10);
                int first = int(texelFetch(lightTiles, hc, 0).r);
                int count = int(texelFetch(lightTiles, hc + ivec2(1, 0), 0).r);
                #ifdef CABIN
                vec3 cq = (cabinFrame * vec4(p, 1.0)).xyz;
                bool inCabin = all(lessThan(abs(cq), cabinHalf.xyz));
                #endif
                // Every step costs every pixel of the tile (a software GL runs them all masked), so a step is
                // kept to three fetches and no branch: a point light's cone is a wide-open one.
                for (int k = 0; k < count; k++)
                {
                    int at = first + k;
                    int i = int(texelFetch(lightTiles, ivec2(at & 1023, at >> 10), 0).r);
                    vec4 posRange = texelFetch(lightData, ivec2(i, 0), 0);
                    vec4 colour = texelFetch(lightData, ivec2(i, 1), 0);
                    vec4 dirCos = texelFetch(lightData, ivec2(i, 2), 0);
                    vec3 d = posRange.xyz - p;
                    float dd = dot(d, d);
                    float inv = inversesqrt(max(dd, 1e-8));
                    vec3 ld = d * inv;
                    float a = attenuation(dd * inv, posRange.w);
                    // A wide soft edge: a lamp's beam fades out across its cone rather than ending in a line.
                    float outer = dirCos.w;
                    a *= smoothstep(outer, mix(outer, 1.0, 0.6), dot(-ld, dirCos.xyz));
                    #ifdef CABIN
                    if (inCabin) a *= cabinLets(cq, (cabinFrame * vec4(posRange.xyz, 1.0)).xyz);
                    #endif
                    float nl = max(dot(n, ld), 0.0);
                    light += colour.rgb * a * nl;
                    vec3 hh = normalize(ld + v);
                    // Schlick's stand-in for pow(x, specPow): the same highlight without the exp and log.
                    float x = max(dot(n, hh), 0.0);
                    specular += colour.rgb * a * (x / (specPow - specPow * x + x)) * gloss * nl;
                }
            }
            #endif
            return base * light;
        }

        vec3 applyFog(vec3 c, vec3 p)
        {
            float d = length(p - viewPos);
            // One exp for either kind that takes one (every branch would run).
            float k = fogParams.y * d;
            float f = exp(-(fogParams.x > 2.5 ? k * k : k));
            f = fogParams.x > 1.5 ? f : fogParams.x > 0.5 ? clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0) : 1.0;
            return mix(fogColor, c, f);
        }

        vec3 toDisplay(vec3 c)
        {
            // Linear up to 0.8, then a soft shoulder, so that bright lamps and the sun do not clip harshly.
            vec3 over = max(c - 0.8, vec3(0.0));
            c = min(c, vec3(0.8)) + 0.2 * (1.0 - exp(-over / 0.2));
            return pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2));
        }
        """;

    /// <summary>What a variant of the lit or terrain shader is compiled with; without a flag its work is left out.</summary>
    [Flags]
    public enum Variant
    {
        /// <summary>
        /// Leaves the ambient term alone, scaled by the normal's height: 1.0 facing up, 0.7 for a
        /// wall, 0.4 facing down.
        /// </summary>
        None = 0,
        /// <summary>
        /// Nine neighbouring texels are compared and averaged, so a point hidden in three of them
        /// is two thirds lit before the strength is applied. The push of 0.04 along the normal and
        /// the bias keep a surface from shadowing itself. Points outside the map count as lit, and
        /// the fade over the outer fifth leads up to that.
        /// </summary>
        Shadows = 1,   // the sun's shadow map (with Sun)
        /// <summary>
        /// The pixel's tile gives the header: tile (3, 2) with 40 across is 2 * (2 * 40 + 3) = 166.
        /// The start stored there is an index into the whole texture, not into the list area. Point
        /// lights pass the spot test without a branch: with cosine -2 the smoothstep runs from -2
        /// to -0.2, and their zero direction gives a dot product of 0, hence 1.
        /// </summary>
        Lamps = 2,     // point and spot lights in the view
        /// <summary>
        /// Applies to pixels inside the box; the rest keep the lamp's full light. cabinLets follows
        /// the line from the pixel to the lamp and finds the wall it leaves by, the smallest t.
        /// With half width 1, a pixel at the centre and a lamp at x = 4, t is 0.25 and the exit is
        /// at x = 1, where the height decides between window and door. A t of 1 or more means that
        /// the lamp is reached before any wall.
        /// </summary>
        Cabin = 4,     // the draw lies in a vehicle's cabin box (with Lamps)
        /// <summary>
        /// Adds the normalMap and normalFactor uniforms and the bend step to the lit shader;
        /// TerrainFragment masks this flag out.
        /// </summary>
        NormalMap = 8, // the material bends its normals by a map
        /// <summary>
        /// sunDir is used without normalising, so it must arrive with unit length. The highlight's
        /// exponent runs from 8 to 256 with gloss, and gloss also scales its strength, so a gloss
        /// of 0 gives no highlight.
        /// </summary>
        Sun = 16,      // the sun shines
    }

    /// <summary>The lit fragment shader of a variant.</summary>
    public static string LitFragment(Variant v) => "#version 330\n" + Defines(v) + Common + LitBody;

    /// <summary>The terrain fragment shader of a variant (no cabins, no normal map but its own).</summary>
    public static string TerrainFragment(Variant v) => "#version 330\n" + Defines(v & (Variant.Sun | Variant.Shadows | Variant.Lamps)) + Common + TerrainBody;

    /// <summary>
    /// Drops flags that lack the one they depend on: Shadows | Lamps without Sun gives just the
    /// LAMPS line, the same source as Lamps alone. Each define needs its own newline, because a
    /// directive runs to the end of its line.
    /// </summary>
    static string Defines(Variant v)
        => (v.HasFlag(Variant.Sun) ? "#define SUN\n" : "") + (v.HasFlag(Variant.Shadows) && v.HasFlag(Variant.Sun) ? "#define SHADOWS\n" : "") + (v.HasFlag(Variant.Lamps) ? "#define LAMPS\n" : "")
            + (v.HasFlag(Variant.Cabin) && v.HasFlag(Variant.Lamps) ? "#define CABIN\n" : "") + (v.HasFlag(Variant.NormalMap) ? "#define NORMAL_MAP\n" : "");

    /// <summary>
    /// The cut-off is tested before lighting, after texture, material and vertex alpha are
    /// multiplied; at 0 it discards nothing. Back faces get their normal turned before bend, so
    /// two-sided surfaces are lit from the side seen. bend returns the mesh normal where the
    /// texture coordinates do not change across the pixel, as no tangent can be found there. A flat
    /// map texel (0.5, 0.5, 1) decodes to (0, 0, 1) and also leaves the normal as it was. Unlit
    /// surfaces skip lighting but still take emission and fog.
    /// </summary>
    const string LitBody = """

        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 baseColor;      // linear rgb, alpha
        uniform vec3 emission;       // linear
        uniform vec4 surface;        // vertex colours on, unlit, glossiness, alpha cut-off
        #ifdef NORMAL_MAP
        uniform sampler2D normalMap; // tangent space, rgb = (u, v, out) * 0.5 + 0.5
        uniform float normalFactor;  // how far the map bends the normal
        #endif
        out vec4 finalColor;

        #ifdef NORMAL_MAP

        // The mesh has no tangents: the frame comes from how position and texture coordinates change across the pixel.
        vec3 bend(vec3 n)
        {
            vec3 dp1 = dFdx(fragPos), dp2 = dFdy(fragPos);
            vec2 duv1 = dFdx(fragUV), duv2 = dFdy(fragUV);
            vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
            vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
            vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
            float m = max(dot(t, t), dot(b, b));
            if (m < 1e-24) return n;
            float k = inversesqrt(m);
            vec3 tn = texture(normalMap, fragUV).xyz * 2.0 - 1.0;
            vec3 mapped = t * k * tn.x + b * k * tn.y + n * tn.z;
            if (dot(mapped, mapped) < 1e-8) return n;
            return normalize(mix(n, normalize(mapped), clamp(normalFactor, 0.0, 1.0)));
        }
        #endif

        void main()
        {
            vec4 tex = texture(texture0, fragUV);
            vec3 base = toLinear(tex.rgb) * baseColor.rgb;
            float alpha = tex.a * baseColor.a;
            if (surface.x > 0.5) { base *= toLinear(fragColor.rgb); alpha *= fragColor.a; }
            if (alpha < surface.w) discard;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            #ifdef NORMAL_MAP
            n = bend(n);
            #endif
            vec3 specularLight = vec3(0.0);
            vec3 c = surface.y > 0.5 ? base : lighting(base, fragPos, n, surface.z, specularLight);
            c += specularLight + emission;
            c = applyFog(c, fragPos);
            finalColor = vec4(toDisplay(c), alpha);
        }
        """;

    /// <summary>
    /// Cubing and renormalising the weights turns a 0.6 / 0.4 blend into about 0.77 / 0.23; the
    /// floor under the sum avoids dividing by zero where no layer has weight. layerFar must be in
    /// the pictures' own gamma, because layer divides by it before toLinear. Grain changes
    /// brightness by up to 45 percent, in full up to 0.4 of the fade distance and gone at its end.
    /// The normal map belongs to layer 1 and bends by a quarter of that layer's weight, so it fades
    /// out with the road.
    /// </summary>
    const string TerrainBody = """

        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;  // weights: r, g, b, a = layers 0..3
        uniform sampler2D layer0;
        uniform sampler2D layer1;
        uniform sampler2D layer2;
        uniform sampler2D layer3;
        uniform sampler2D normal1;   // the asphalt's normal map
        uniform vec4 tileA;          // 1 / tile size of layers 0 and 1 (x, z)
        uniform vec4 tileB;          // layers 2 and 3
        uniform vec4 layerGloss;
        uniform vec3 layerFar[4];    // each layer's colour from far off: what its smallest mip level shows
        uniform float hasNormal1;
        uniform sampler2D detailMap; // fine grain, channel k for layer k, 0.5 = none
        uniform vec4 detailParams;   // 1 / its tile size, the distance it has faded out by (0: no grain)
        out vec4 finalColor;

        vec3 layer(sampler2D s, vec2 uv, vec3 mean)
        {
            // A slow, blurred variation of the layer itself over tens of metres, so the tiling does not show.
            vec3 a = texture(s, uv).rgb;
            vec3 slow = textureLod(s, uv * 0.071 + vec2(0.37, 0.11), 5.0).rgb;
            vec3 v = slow / max(mean, vec3(0.02));
            return toLinear(a * mix(vec3(1.0), v, 0.4));
        }

        void main()
        {
            vec2 w = vec2(fragPos.x, -fragPos.z); // back to our world's x, z
            vec4 wt = texture(texture0, fragUV);
            // The weight map is coarse (metres per texel): sharpen the blend so road edges stay crisp.
            wt = wt * wt * wt;
            wt /= max(wt.r + wt.g + wt.b + wt.a, 0.0001);
            vec2 uv0 = w * tileA.xy, uv1 = w * tileA.zw, uv2 = w * tileB.xy, uv3 = w * tileB.zw;
            vec3 base = layer(layer0, uv0, layerFar[0]) * wt.r + layer(layer1, uv1, layerFar[1]) * wt.g
                + layer(layer2, uv2, layerFar[2]) * wt.b + layer(layer3, uv3, layerFar[3]) * wt.a;
            if (detailParams.y > 0.0)
            {
                // Close up the layers' own texels would show as blur: a finer grain of each ground over them,
                // gone by the distance where the layers' texels are small on screen anyway.
                float near = 1.0 - smoothstep(detailParams.y * 0.4, detailParams.y, length(fragPos - viewPos));
                float grain = dot(wt, texture(detailMap, w * detailParams.x) - 0.5) * 2.0;
                base *= 1.0 + grain * 0.45 * near;
            }
            vec3 n = normalize(fragNormal);
            if (hasNormal1 > 0.5 && wt.g > 0.01)
            {
                vec3 tn = texture(normal1, uv1).xyz * 2.0 - 1.0;
                // The terrain's tangent runs along world x, the bitangent along world z (raylib -z).
                vec3 t = normalize(vec3(1.0, 0.0, 0.0) - n * n.x);
                vec3 b = normalize(cross(t, n)) ;
                vec3 mapped = normalize(t * tn.x + b * tn.y + n * tn.z);
                // Gentle: under a low headlamp beam a strong bump turns the road into glitter.
                n = normalize(mix(n, mapped, wt.g * 0.25));
            }
            float gloss = dot(wt, layerGloss);
            vec3 specularLight = vec3(0.0);
            vec3 c = lighting(base, fragPos, n, gloss, specularLight) + specularLight;
            c = applyFog(c, fragPos);
            finalColor = vec4(toDisplay(c), 1.0);
        }
        """;

    /// <summary>
    /// Vertices must already be in world space: fragPos takes them unchanged for the fog distance,
    /// and mvp then has to be view and projection alone.
    /// </summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec4 fragColor;
        void main()
        {
            fragPos = vertexPosition;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// eyeDepth turns a depth-buffer value back into distance, since perspective depth is not
    /// linear: with near 0.1 and far 100, 0 gives 0.1 and 1 gives 100. The difference between the
    /// scene and the particle, over the fade distance, sets the opacity: half the distance gives
    /// 0.5, touching or behind gives 0. sceneDepth is read by framebuffer pixel, so it must match
    /// the target's size. With a fade distance of 0 it is not read at all.
    /// </summary>
    public const string ParticleFragment = "#version 330\n" + Common + """

        in vec3 fragPos;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float softDot;      // 1: no texture, draw a soft round dot
        uniform float lit;          // smoke takes the scene's light; flames do not
        uniform sampler2D sceneDepth; // the opaque world's depth, framebuffer pixels
        uniform vec4 depthParams;   // near, far, fade distance (0: no scene depth, hard edges), 1 for orthographic
        out vec4 finalColor;

        float eyeDepth(float d)
        {
            float n = depthParams.x, f = depthParams.y;
            if (depthParams.w > 0.5) return n + d * (f - n);
            return 2.0 * n * f / (f + n - (d * 2.0 - 1.0) * (f - n));
        }

        void main()
        {
            // Soft where it meets what is behind it: faded out over the last stretch before the ground or a wall,
            // so a puff cut by the ground shows no edge.
            float soft = 1.0;
            if (depthParams.z > 0.0)
            {
                float behind = eyeDepth(texelFetch(sceneDepth, ivec2(gl_FragCoord.xy), 0).r) - eyeDepth(gl_FragCoord.z);
                soft = smoothstep(0.0, 1.0, clamp(behind / depthParams.z, 0.0, 1.0));
            }
            vec4 tex = texture(texture0, fragUV);
            if (softDot > 0.5)
            {
                float r = length(fragUV * 2.0 - 1.0);
                tex = vec4(1.0, 1.0, 1.0, smoothstep(1.0, 0.2, r));
            }
            vec3 base = toLinear(tex.rgb * fragColor.rgb);
            vec3 c = base;
            if (lit > 0.5) c = base * (sunColor * 0.6 + ambientColor);
            c = applyFog(c, fragPos);
            finalColor = vec4(toDisplay(c), tex.a * fragColor.a * soft);
        }
        """;

    /// <summary>
    /// No matrix is applied, so the quad's corners must be given in clip space, -1 to 1. Depth
    /// 0.9999 lies just inside the far plane: the quad is not clipped, and with depth testing on it
    /// loses to nearer surfaces already drawn.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.9999, 1.0);
        }
        """;

    /// <summary>
    /// Unprojects the pixel onto the far plane and takes the direction from the eye. w is that
    /// direction in our world's axes, for the picture and gradient; d stays in raylib's space to
    /// match sunDir. World +z falls at u = 0.5 and +x at 0.75; straight up is v = 1. The mip level
    /// is fixed at 0 because u jumps from 1 to 0 behind the viewer, and automatic selection would
    /// draw a seam there. The closing tone curve repeats Common's toDisplay, so change both
    /// together or sky and world will no longer match.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        uniform sampler2D texture0;
        uniform float hasTexture;
        uniform float skyIntensity;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        const float PI = 3.14159265;
        void main()
        {
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 d = normalize(far.xyz / far.w - viewPos);
            vec3 w = vec3(d.x, d.y, -d.z);   // our world's direction
            vec3 c;
            if (hasTexture > 0.5)
            {
                float u = atan(w.x, w.z) / (2.0 * PI) + 0.5;
                float v = 0.5 + asin(clamp(w.y, -1.0, 1.0)) / PI;
                c = pow(textureLod(texture0, vec2(u, v), 0.0).rgb, vec3(2.2));
            }
            else
            {
                float h = w.y;
                c = h > 0.0 ? mix(horizonColor, topColor, pow(h, 0.6)) : mix(horizonColor, groundColor, pow(-h, 0.4));
            }
            c *= skyIntensity;
            // The sun's disc and glow, where the sun is up.
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(s, 1500.0) * 6.0 + pow(s, 40.0) * 0.12);
            vec3 over = max(c - 0.8, vec3(0.0));
            c = min(c, vec3(0.8)) + 0.2 * (1.0 - exp(-over / 0.2));
            finalColor = vec4(pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2)), 1.0);
        }
        """;

    /// <summary>
    /// Here mvp includes the model matrix, as in MeshVertex, whose gl_Position expression this
    /// repeats.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Depth is written by the rasteriser, so the colour is a mere constant. Nothing is discarded:
    /// a mesh with alpha cut-outs would be solid in this pass. Both depth vertex shaders are paired
    /// with it.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
