#version 330
// Wakehouse surface shader, fragment stage. A surface's light comes from one of three places:
//   mode 0  the scene's ambient light (a scene with no bake: every lamp is a runtime light below),
//   mode 1  its lightmap (merged static pieces of a baked scene: the lamps, their shadows, the bounce
//           and the ambient occlusion are all in it),
//   mode 2  the light probes where it stands (what moves in a baked scene), as a + b.n per channel;
// then the runtime lights on top: in a baked scene only the ones that move or switch (the torch, a
// fire, the enemy's eyes). Then emission, the picture, vertex colours, distance fog, and last the
// player's brightness setting. The house is meant to be dark: most of what the player sees is the
// torch's beam, so the spot's edge is soft and its light falls off with distance.

#define MAX_LIGHTS 8

in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUv;
in vec2 fragUv2;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D uNormalMap;   // the material's relief, tiled like the picture
uniform float uNormalOn;        // 1: the material has one
uniform vec4 uTint;
uniform vec3 uEmission;
uniform float uUnlit;       // 1: ignore lights
uniform float uAdditive;    // 1: fog fades it to nothing instead of to the fog colour
uniform float uFogOn;       // the material takes fog
uniform float uDoubleSided;

uniform vec3 uAmbient;
uniform int uLightMode;         // 0 ambient, 1 lightmap, 2 probes
uniform sampler2D uLightmap;    // rgb = sqrt(irradiance / 4)
uniform vec3 uProbeA;           // irradiance a + b.n: a per channel
uniform vec3 uProbeR;           // b for red, green, blue
uniform vec3 uProbeG;
uniform vec3 uProbeB;
uniform vec2 uBrightness;       // x exposure, y lift of the darks (0..1)

// The torch: its depth picture (distance to the torch over its range, packed in rgb), the matrix that
// takes a world point into that picture, and which of this draw's light slots it is (-1: none).
uniform float uDepthPass;       // 1: this is the torch's depth pass, write distances only
uniform vec4 uShadowLight;      // xyz torch position, w 1 / range
uniform sampler2D uShadowMap;
uniform mat4 uShadowMatrix;
uniform int uShadowSlot;
uniform vec3 uCamPos;
uniform vec4 uFogColor;     // rgb, a = 1 when the scene has fog
uniform vec3 uFogParams;    // start, end, density (density > 0: exponential squared)

uniform int uLightCount;
uniform vec4 uLightPos[MAX_LIGHTS];    // xyz position, w type (0 point, 1 spot, 2 directional)
uniform vec4 uLightDir[MAX_LIGHTS];    // xyz direction the light shines, w range
uniform vec4 uLightColor[MAX_LIGHTS];  // rgb colour times intensity
uniform vec4 uLightCone[MAX_LIGHTS];   // x cos(outer half-angle), y cos(inner half-angle)

out vec4 finalColor;

// The surface normal leaned by the normal map. The tangent frame comes from how the picture's
// coordinates run across the pixel (screen-space derivatives), so meshes need no tangents; the sign
// of the frame's determinant keeps it right whichever way the world is handed or the picture mirrored.
vec3 relief(vec3 n)
{
    vec3 dp1 = dFdx(fragWorld), dp2 = dFdy(fragWorld);
    vec2 duv1 = dFdx(fragUv), duv2 = dFdy(fragUv);
    vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
    vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
    vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
    float len = max(dot(t, t), dot(b, b));
    if (len <= 1e-20) return n;
    float handed = sign(dot(n, cross(dp1, dp2)));
    float k = handed * inversesqrt(len);
    vec3 m = texture(uNormalMap, fragUv).xyz * 2.0 - 1.0;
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
    float ring = exp(-pow((kc - 0.12) * 10.0, 2.0)) * 0.15;
    return spill + core + ring;
}

void main()
{
    if (uDepthPass > 0.5) {
        finalColor = vec4(packDepth(clamp(length(fragWorld - uShadowLight.xyz) * uShadowLight.w, 0.0, 1.0)), 1.0);
        return;
    }
    vec4 tex = texture(texture0, fragUv);
    vec4 base = tex * uTint * fragColor;
    if (base.a <= 0.002) discard;

    vec3 color;
    if (uUnlit > 0.5) {
        color = base.rgb;
    } else if (uLightMode == 1 && uLightCount == 0) {
        // Most of the house: a merged static piece that no runtime light reaches is its picture times
        // its lightmap, nothing more.
        vec3 e = texture(uLightmap, fragUv2).rgb;
        color = base.rgb * (e * e * 4.0);
    } else {
        vec3 n = normalize(fragNormal);
        vec3 toEye = normalize(uCamPos - fragWorld);
        if (uDoubleSided > 0.5 && dot(n, toEye) < 0.0) n = -n;
        // The relief only matters to light worked out here: a lightmapped surface with no runtime light on it skips it.
        if (uNormalOn > 0.5 && (uLightCount > 0 || uLightMode == 2)) n = relief(n);
        vec3 light;
        if (uLightMode == 1) {
            vec3 e = texture(uLightmap, fragUv2).rgb;
            light = e * e * 4.0;
        } else if (uLightMode == 2) {
            light = max(uProbeA + vec3(dot(uProbeR, n), dot(uProbeG, n), dot(uProbeB, n)), vec3(0.0));
        } else {
            light = uAmbient;
        }
        vec3 highlight = vec3(0.0);
        for (int i = 0; i < MAX_LIGHTS; i++) {
            if (i >= uLightCount) break;
            int type = int(uLightPos[i].w + 0.5);
            vec3 l;
            float att = 1.0;
            if (type == 2) {
                l = -normalize(uLightDir[i].xyz);
            } else {
                vec3 d = uLightPos[i].xyz - fragWorld;
                float dist = length(d);
                l = d / max(dist, 1e-4);
                float range = uLightDir[i].w;
                float x = dist / range;
                float window = clamp(1.0 - x * x * x * x, 0.0, 1.0);
                att = window * window / (1.0 + 0.09 * dist * dist);
                if (type == 1) {
                    float c = dot(-l, normalize(uLightDir[i].xyz));
                    if (i == uShadowSlot) att *= c > uLightCone[i].x ? torchBeam(c, uLightCone[i].x, uLightCone[i].y) : 0.0;
                    else att *= smoothstep(uLightCone[i].x, uLightCone[i].y, c);
                }
            }
            float ndl = max(dot(n, l), 0.0);
            // Most pixels sit outside most lights' reach or cone: skip the highlight's cost for them.
            if (att * ndl <= 0.0) continue;
            if (i == uShadowSlot) {
                att *= torchShadow(ndl);
                if (att <= 0.0) continue;
            }
            vec3 h = normalize(l + toEye);
            float s = pow(max(dot(n, h), 0.0), 24.0) * 0.12 * step(0.0, ndl);
            light += uLightColor[i].rgb * att * ndl;
            highlight += uLightColor[i].rgb * att * s;
        }
        color = base.rgb * light + highlight;
    }
    color += uEmission;

    if (uFogColor.a > 0.5 && uFogOn > 0.5) {
        float dist = length(uCamPos - fragWorld);
        float f;
        if (uFogParams.z > 0.0) {
            float k = uFogParams.z * dist;
            f = exp(-k * k);
        } else {
            f = clamp((uFogParams.y - dist) / max(uFogParams.y - uFogParams.x, 1e-3), 0.0, 1.0);
        }
        color = uAdditive > 0.5 ? color * f : mix(uFogColor.rgb, color, f);
    }
    // The brightness setting: the darks lifted towards their square root (a gamma-like curve that
    // costs one square root), then the exposure.
    color = max(color, vec3(0.0));
    if (uBrightness.y > 0.0) color = mix(color, sqrt(color), uBrightness.y);
    color *= uBrightness.x;
    finalColor = vec4(color, base.a);
}
