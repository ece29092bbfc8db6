#version 330
// Wakehouse surface shader, vertex stage. Matrices arrive in the engine's row-vector form,
// so points multiply from the left: clip = vec4(p, 1) * uMVP. SKINNED (a #define line the renderer
// writes after the version line) builds the program that bends a figure by its bones.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;   // where the vertex lies in its lightmap (merged static pieces only)
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexBoneIds;      // a skinned figure's four bones (as numbers) and their weights
in vec4 vertexBoneWeights;

uniform mat4 uMVP;
uniform mat4 uModel;
uniform mat4 uNormalMat;
uniform vec4 uTiling;   // xy repeats, zw offset

#ifdef SKINNED
// A figure bent here rather than on the processor: per bone three rows, the columns of its row-vector
// matrix that make x, y and z, blended by the vertex's weights as the processor blends the matrices.
uniform vec4 uBones[3 * 64];
#endif

out vec3 fragWorld;
out vec3 fragNormal;
out float fragDepth;   // distance along the view, for the fog
out vec2 fragUv;
out vec2 fragUv2;
out vec4 fragColor;
// A piece may be drawn twice, by two programs, each shading part of it against the depth the other
// wrote: both must put every corner in exactly the same place.
invariant gl_Position;

void main()
{
    vec3 position = vertexPosition;
    vec3 normal = vertexNormal;
#ifdef SKINNED
    {
        vec4 x = vec4(0.0), y = vec4(0.0), z = vec4(0.0);
        for (int k = 0; k < 4; k++)
        {
            int b = int(vertexBoneIds[k] + 0.5) * 3;
            float w = vertexBoneWeights[k];
            x += uBones[b] * w;
            y += uBones[b + 1] * w;
            z += uBones[b + 2] * w;
        }
        vec4 p = vec4(vertexPosition, 1.0);
        position = vec3(dot(p, x), dot(p, y), dot(p, z));
        vec3 n = vec3(dot(vertexNormal, x.xyz), dot(vertexNormal, y.xyz), dot(vertexNormal, z.xyz));
        float len = length(n);
        normal = len > 1e-6 ? n / len : vertexNormal;
    }
#endif
    vec4 world = vec4(position, 1.0) * uModel;
    fragWorld = world.xyz;
    fragNormal = (vec4(normal, 0.0) * uNormalMat).xyz;
    // Texture rows are stored top first; our texture coordinates count v upwards.
    vec2 uv = vertexTexCoord * uTiling.xy + uTiling.zw;
    fragUv = vec2(uv.x, 1.0 - uv.y);
    fragUv2 = vertexTexCoord2;
    fragColor = vertexColor;
    gl_Position = vec4(position, 1.0) * uMVP;
    fragDepth = gl_Position.w;
}
