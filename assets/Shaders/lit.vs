#version 330
// Wakehouse surface shader, vertex stage. Matrices arrive in the engine's row-vector form,
// so points multiply from the left: clip = vec4(p, 1) * uMVP.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;   // where the vertex lies in its lightmap (merged static pieces only)
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 uMVP;
uniform mat4 uModel;
uniform mat4 uNormalMat;
uniform vec4 uTiling;   // xy repeats, zw offset

out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragUv;
out vec2 fragUv2;
out vec4 fragColor;

void main()
{
    vec4 world = vec4(vertexPosition, 1.0) * uModel;
    fragWorld = world.xyz;
    fragNormal = (vec4(vertexNormal, 0.0) * uNormalMat).xyz;
    // Texture rows are stored top first; our texture coordinates count v upwards.
    vec2 uv = vertexTexCoord * uTiling.xy + uTiling.zw;
    fragUv = vec2(uv.x, 1.0 - uv.y);
    fragUv2 = vertexTexCoord2;
    fragColor = vertexColor;
    gl_Position = vec4(vertexPosition, 1.0) * uMVP;
}
