#version 330
// Wakehouse surface shader, fragment stage. A surface's light comes from one of three places:
//   neither  the scene's ambient light (a scene with no bake: every lamp is a runtime light below),
//   LIGHTMAP its lightmap (merged static pieces of a baked scene: the lamps, their shadows, the bounce
//            and the ambient occlusion are all in it), plus the fire's own layer scaled as it flickers,
//   PROBES   the light probes where it stands (what moves in a baked scene), as a + b.n per channel;
// then the runtime lights on top (LIGHTS): in a baked scene only the ones that move or switch (the
// torch, the enemy's eyes, and the fire on what moves). Then emission, the picture, vertex colours, distance fog, and last
// the player's brightness setting. The house is meant to be dark: most of what the player sees is the
// torch's beam, so the spot's edge is soft and its light falls off with distance.
//
// The renderer builds one program per set of the switches below that a draw needs, written as #define
// lines after the version line, so a pixel runs only the code its surface uses: a software rasteriser
// runs both sides of every branch, and a shader that can discard cannot test depth before it shades.
//   DEPTH_PASS    the torch's depth pass: distances only
//   UNLIT         the picture as it is, no light
//   LIGHTMAP / PROBES   where the surface's own light comes from (neither: the ambient light)
//   LIGHTMAP_LAYER  the lightmap's second layer, the switchable lamp's light (a fire), scaled as it burns
//   LIGHTS        point lights worked out per pixel (a fire, the enemy's eyes, lamps in a scene with no bake)
//   OTHER_LIGHTS  spot lights other than the torch, and directional lights
//   TORCH         the torch: a spot light with a shaped beam and its depth picture's shadow
//   RELIEF / DOUBLE_SIDED   the surface's normal leaned by its normal map / turned to face the eye
//   CUTOUT        pixels with no cover are dropped (a picture, colour or vertex colour that is not opaque)
//   FOG / DENSE_FOG / ADDITIVE  distance fog (linear; exponential squared), and fog fading the
//                 surface to nothing instead of to the fog colour
//   LIFT          the brightness setting lifts the darks
//   MULTIPLY      a decal: its picture multiplies what is already drawn (mid grey leaves it as it is)

#define MAX_LIGHTS 8

in vec3 fragWorld;
in vec3 fragNormal;
in float fragDepth;     // distance along the view
in vec2 fragUv;
in vec2 fragUv2;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D uNormalMap;   // the material's relief, tiled like the picture
uniform vec4 uTint;
uniform vec3 uEmission;

uniform vec3 uAmbient;
uniform sampler2D uLightmap;    // rgb = sqrt(irradiance / 4)
uniform sampler2D uLightLayer;  // the switchable lamp's share, encoded the same way
uniform float uLayerScale;      // 4 times how bright that lamp burns now against its bake (0: out)
uniform vec3 uProbeA;           // irradiance a + b.n: a per channel
uniform vec3 uProbeR;           // b for red, green, blue
uniform vec3 uProbeG;
uniform vec3 uProbeB;
uniform vec2 uBrightness;       // x exposure, y lift of the darks (0..1]

// The torch: its depth picture (distance to the torch over its range, packed in rgb) and the matrix that
// takes a world point into that picture.
uniform vec4 uShadowLight;      // xyz torch position, w 1 / range
uniform sampler2D uShadowMap;
uniform mat4 uShadowMatrix;
uniform vec3 uCamPos;
uniform vec3 uFogColor;
uniform vec3 uFogParams;    // end, 1 / (end - start), density (density > 0: exponential squared)

uniform int uLightCount;               // point lights
uniform vec4 uLightPos[MAX_LIGHTS];    // xyz position, w 1 / range squared
uniform vec3 uLightColor[MAX_LIGHTS];  // rgb colour times intensity

uniform int uOtherCount;               // spot and directional lights
uniform vec4 uOtherPos[MAX_LIGHTS];    // xyz position, w type (1 spot, 2 directional)
uniform vec4 uOtherDir[MAX_LIGHTS];    // xyz direction the light shines (unit length), w range
uniform vec3 uOtherColor[MAX_LIGHTS];
uniform vec2 uOtherCone[MAX_LIGHTS];   // x cos(outer half-angle), y cos(inner half-angle)

uniform vec4 uTorchPos;                // xyz position, w 1 / range squared
uniform vec3 uTorchDir;                // unit length
uniform vec3 uTorchColor;
uniform vec2 uTorchCone;               // x cos(outer half-angle), y cos(inner half-angle)

out vec4 finalColor;

// The surface normal leaned by the normal map. The tangent frame comes from how the picture's
// coordinates run across the pixel (screen-space derivatives), so meshes need no tangents; the sign
// of the frame's determinant keeps it right whichever way the world is handed or the picture mirrored.
// The map's alpha is the surface's gloss, which scales its highlights (1: the usual sheen).
vec3 relief(vec3 n, out float gloss)
{
    gloss = 1.0;
    vec3 dp1 = dFdx(fragWorld), dp2 = dFdy(fragWorld);
    vec2 duv1 = dFdx(fragUv), duv2 = dFdy(fragUv);
    vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
    vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
    vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
    float len = max(dot(t, t), dot(b, b));
    if (len <= 1e-20) return n;
    float handed = sign(dot(n, cross(dp1, dp2)));
    float k = handed * inversesqrt(len);
    vec4 map = texture(uNormalMap, fragUv);
    gloss = map.a;
    vec3 m = map.xyz * 2.0 - 1.0;
    return normalize(t * (k * m.x) + b * (k * m.y) + n * m.z);
}

vec3 packDepth(float d)
{
    vec3 e = fract(d * vec3(1.0, 255.0, 65025.0));
    return e - e.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
}

float unpackDepth(vec3 e) { return dot(e, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0)); }

// How much of the torch reaches this pixel: four taps of its depth picture on a rotated grid, so a
// shadow's edge is soft over a couple of texels rather than a hard stair.
float torchShadow(float ndl)
{
    vec4 c = vec4(fragWorld, 1.0) * uShadowMatrix;
    if (c.w <= 0.0) return 1.0;
    vec2 uv = c.xy / c.w * 0.5 + 0.5;
    if (uv.x <= 0.0 || uv.y <= 0.0 || uv.x >= 1.0 || uv.y >= 1.0) return 1.0;
    float d = length(fragWorld - uShadowLight.xyz) * uShadowLight.w;
    float bias = (0.03 + 0.08 * (1.0 - ndl)) * uShadowLight.w;
    vec2 t = vec2(1.0 / 512.0);
    float lit = step(d - bias, unpackDepth(texture(uShadowMap, uv + vec2(-0.7, -1.6) * t).rgb));
    lit += step(d - bias, unpackDepth(texture(uShadowMap, uv + vec2(1.6, -0.7) * t).rgb));
    lit += step(d - bias, unpackDepth(texture(uShadowMap, uv + vec2(0.7, 1.6) * t).rgb));
    lit += step(d - bias, unpackDepth(texture(uShadowMap, uv + vec2(-1.6, 0.7) * t).rgb));
    return lit * 0.25;
}

// A torch's beam: a wide dim spill, a bright core, and the faint ring its reflector throws at the
// core's edge, instead of an even disc.
float torchBeam(float c, float cosOuter, float cosInner)
{
    float k = clamp((c - cosOuter) / max(1.0 - cosOuter, 1e-4), 0.0, 1.0);
    float kc = clamp((c - cosInner) / max(1.0 - cosInner, 1e-4), 0.0, 1.0);
    float spill = smoothstep(0.0, 0.5, k) * 0.4;
    float core = smoothstep(0.0, 0.7, kc) * 0.8;
    float r = (kc - 0.12) * 10.0;
    float ring = exp(-r * r) * 0.15;
    return spill + core + ring;
}

// A lamp's fall-off: inverse square softened near the bulb, windowed to nothing at its range.
float falloff(float dist2, float invRange2)
{
    float x2 = dist2 * invRange2;
    float window = clamp(1.0 - x2 * x2, 0.0, 1.0);
    return window * window / (1.0 + 0.09 * dist2);
}

// x to the 24th by squaring: the highlight's sharpness, without a power's logarithm and exponential.
float pow24(float x)
{
    float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4;
    return x8 * x8 * x8;
}

// One light's share: diffuse into light, the highlight into highlight. A light that does not reach
// the pixel, or reaches it from behind, adds nothing at all.
void shine(vec3 n, vec3 toEye, vec3 l, vec3 color, float att, inout vec3 light, inout vec3 highlight)
{
    float ndl = max(dot(n, l), 0.0);
    float k = att * ndl > 0.0 ? att : 0.0;
    vec3 h = normalize(l + toEye);
    light += color * (k * ndl);
    highlight += color * (k * pow24(max(dot(n, h), 0.0)) * 0.12);
}

// A merged static piece's baked light: the lightmap, and the switchable lamp's layer as bright as it burns.
vec3 baked()
{
    vec3 e = texture(uLightmap, fragUv2).rgb;
    vec3 light = e * e * 4.0;
#ifdef LIGHTMAP_LAYER
    vec3 q = texture(uLightLayer, fragUv2).rgb;
    light += q * q * uLayerScale;
#endif
    return light;
}

void main()
{
#ifdef FLAT
    // The benchmark's floor (WAKEHOUSE_FLAT_SHADING=1): the same draws and pixels, nothing shaded.
    finalColor = vec4(0.5, 0.5, 0.5, 1.0);
#elif defined(DEPTH_PASS)
    finalColor = vec4(packDepth(clamp(length(fragWorld - uShadowLight.xyz) * uShadowLight.w, 0.0, 1.0)), 1.0);
#elif defined(MULTIPLY)
    // A decal, blended as twice its colour times what is drawn under it: mid grey where the picture has no
    // cover, and faded to mid grey in the fog as the surface under it fades. The surface under it has had
    // its light and the brightness setting already, so the mark takes neither.
    // No discard where it is bare (mid grey changes nothing), so hidden marks are depth-tested before they are shaded.
    vec4 mark = texture(texture0, fragUv) * uTint * fragColor;
    vec3 m = mix(vec3(0.5), mark.rgb, mark.a);
#ifdef FOG
#ifdef DENSE_FOG
    float k = uFogParams.z * fragDepth;
    m = mix(vec3(0.5), m, exp(-k * k));
#else
    m = mix(vec3(0.5), m, clamp((uFogParams.x - fragDepth) * uFogParams.y, 0.0, 1.0));
#endif
#endif
    finalColor = vec4(m, 1.0);
#else
    vec4 tex = texture(texture0, fragUv);
    vec4 base = tex * uTint * fragColor;
#ifdef CUTOUT
    if (base.a <= 0.002) discard;
#endif

    vec3 color;
#if defined(UNLIT)
    color = base.rgb;
#elif defined(LIGHTMAP) && !defined(LIGHTS) && !defined(OTHER_LIGHTS) && !defined(TORCH)
    // Most of the house: a merged static piece that no runtime light reaches is its picture times
    // its lightmap, nothing more.
    color = base.rgb * baked();
#else
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(uCamPos - fragWorld);
#ifdef DOUBLE_SIDED
    if (dot(n, toEye) < 0.0) n = -n;
#endif
    float gloss = 1.0;
#ifdef RELIEF
    n = relief(n, gloss);
#endif
#if defined(LIGHTMAP)
    vec3 light = baked();
#elif defined(PROBES)
    vec3 light = max(uProbeA + vec3(dot(uProbeR, n), dot(uProbeG, n), dot(uProbeB, n)), vec3(0.0));
#else
    vec3 light = uAmbient;
#endif
    vec3 highlight = vec3(0.0);
#ifdef LIGHTS
    for (int i = 0; i < MAX_LIGHTS; i++) {
        if (i >= uLightCount) break;
        vec3 d = uLightPos[i].xyz - fragWorld;
        float dist2 = dot(d, d);
        vec3 l = d * inversesqrt(max(dist2, 1e-8));
        shine(n, toEye, l, uLightColor[i], falloff(dist2, uLightPos[i].w), light, highlight);
    }
#endif
#ifdef OTHER_LIGHTS
    for (int i = 0; i < MAX_LIGHTS; i++) {
        if (i >= uOtherCount) break;
        vec3 l;
        float att = 1.0;
        if (uOtherPos[i].w > 1.5) {
            l = -uOtherDir[i].xyz;
        } else {
            vec3 d = uOtherPos[i].xyz - fragWorld;
            float dist2 = dot(d, d);
            l = d * inversesqrt(max(dist2, 1e-8));
            float range = uOtherDir[i].w;
            att = falloff(dist2, 1.0 / (range * range)) * smoothstep(uOtherCone[i].x, uOtherCone[i].y, dot(-l, uOtherDir[i].xyz));
        }
        shine(n, toEye, l, uOtherColor[i], att, light, highlight);
    }
#endif
#ifdef TORCH
    {
        vec3 d = uTorchPos.xyz - fragWorld;
        float dist2 = dot(d, d);
        vec3 l = d * inversesqrt(max(dist2, 1e-8));
        float c = dot(-l, uTorchDir);
        float att = c > uTorchCone.x ? falloff(dist2, uTorchPos.w) * torchBeam(c, uTorchCone.x, uTorchCone.y) : 0.0;
        float ndl = max(dot(n, l), 0.0);
        if (att * ndl > 0.0) att *= torchShadow(ndl);
        shine(n, toEye, l, uTorchColor, att, light, highlight);
    }
#endif
    color = base.rgb * light + highlight * gloss;
#endif
    color += uEmission;

#ifdef FOG
    // Fog by the distance along the view, which runs straight across a surface: no root per pixel.
#ifdef DENSE_FOG
    float k = uFogParams.z * fragDepth;
    float f = exp(-k * k);
#else
    float f = clamp((uFogParams.x - fragDepth) * uFogParams.y, 0.0, 1.0);
#endif
#ifdef ADDITIVE
    color *= f;
#else
    color = mix(uFogColor, color, f);
#endif
#endif
    // The brightness setting: the darks lifted towards their square root (a gamma-like curve that
    // costs one square root), then the exposure.
    color = max(color, vec3(0.0));
#ifdef LIFT
    color = mix(color, sqrt(color), uBrightness.y);
#endif
    color *= uBrightness.x;
    finalColor = vec4(color, base.a);
#endif
}
