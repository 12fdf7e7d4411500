#version 330
// The scene's lit surfaces. Built in variants by adding defines after the version line:
// INSTANCED takes each model matrix from a per-instance attribute, SHADOWS passes the
// position in the sun's shadow-map space on to the fragment shader.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

#ifdef INSTANCED
layout(location = 8) in mat4 instanceModel;
#else
uniform mat4 matModel;
#endif

uniform mat4 matViewProj;
uniform vec4 texTransform;      // xy: scale, zw: offset

#ifdef SHADOWS
uniform mat4 lightViewProj;         // world to the shadow map's texture coordinates and depth, less the bias
uniform vec3 sunDir;
uniform float shadowNormalOffset;   // metres, about a shadow-map texel and a half
out vec3 fragLightPos;
#endif

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragWorld;

void main()
{
#ifdef INSTANCED
    mat4 model = instanceModel;
#else
    mat4 model = matModel;
#endif
    vec4 world = model * vec4(vertexPosition, 1.0);
    fragNormal = transpose(inverse(mat3(model))) * vertexNormal;
    fragWorld = world.xyz;
    fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
    fragColor = vertexColor;
#ifdef SHADOWS
    // Looked up a little way out along the normal, more where the sun grazes the surface: the
    // surface does not shadow itself, and no depth offset is needed that would lift shadows off
    // the things that cast them.
    vec3 n = normalize(fragNormal);
    float grazing = sqrt(clamp(1.0 - pow(dot(n, -sunDir), 2.0), 0.0, 1.0));
    // The sun's view is orthographic: no division by w to come.
    fragLightPos = (lightViewProj * vec4(world.xyz + n * (shadowNormalOffset * (0.3 + grazing)), 1.0)).xyz;
#endif
    gl_Position = matViewProj * world;
}
