#version 330
// The scene's lit surfaces. Built in variants by adding defines after the version line:
// INSTANCED takes each model matrix from a per-instance attribute, SHADOWS passes the
// position in the sun's shadow-map space on to the fragment shader, TEXTURED passes the
// texture coordinates, and GLOSS or POINT_LIGHTS the normal, for the work they do per pixel.
//
// The sun's diffuse light and the sky's ambient light are worked out here, per vertex: on the
// flat faces this game is built of, the normal is the same at every corner of a triangle, so
// the light is the same as per pixel, at a fraction of the cost. Without SHADOWS or
// POINT_LIGHTS the light goes straight into the colour; with them it is passed on beside it,
// the sun apart from the sky where the shadow map masks it.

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
uniform vec4 colDiffuse;
uniform float lit;              // 1: lit by the sun and the sky, 0: its colour as it is
uniform vec3 sunDir;            // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 eyePos;

#ifdef SHADOWS
uniform mat4 lightViewProj;         // world to the shadow map's texture coordinates and depth, less the bias
uniform float shadowNormalOffset;   // metres, about a shadow-map texel and a half
out vec3 fragLightPos;
#endif

#ifdef TEXTURED
out vec2 fragTexCoord;
#endif
out vec4 fragColor;
out vec3 fragToEye;
#if defined(SHADOWS) || defined(POINT_LIGHTS)
out vec3 fragAmbient;
out vec3 fragSun;
#endif
#if defined(GLOSS) || defined(POINT_LIGHTS)
out vec3 fragNormal;
#endif

void main()
{
#ifdef INSTANCED
    mat4 model = instanceModel;
#else
    mat4 model = matModel;
#endif
    vec4 world = model * vec4(vertexPosition, 1.0);
    vec3 n = normalize(transpose(inverse(mat3(model))) * vertexNormal);
    float facing = max(dot(n, -sunDir), 0.0);
    // Sky light from above, a little less bounced up from the ground; an unlit surface keeps its colour.
    vec3 ambient = mix(vec3(1.0), ambientColor * (0.85 + 0.25 * n.y), lit);
    vec3 sun = sunColor * (facing * lit);
    vec4 colour = vertexColor * colDiffuse;
#if defined(SHADOWS) || defined(POINT_LIGHTS)
    fragColor = colour;
    fragAmbient = ambient;
    fragSun = sun;
#else
    fragColor = vec4(colour.rgb * (ambient + sun), colour.a);
#endif
#if defined(GLOSS) || defined(POINT_LIGHTS)
    fragNormal = n;
#endif
#ifdef TEXTURED
    fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
#endif
    fragToEye = eyePos - world.xyz;
#ifdef SHADOWS
    // Looked up a little way out along the normal, more where the sun grazes the surface: the
    // surface does not shadow itself, and no depth offset is needed that would lift shadows off
    // the things that cast them.
    float grazing = sqrt(clamp(1.0 - pow(dot(n, -sunDir), 2.0), 0.0, 1.0));
    // The sun's view is orthographic: no division by w to come.
    fragLightPos = (lightViewProj * vec4(world.xyz + n * (shadowNormalOffset * (0.3 + grazing)), 1.0)).xyz;
#endif
    gl_Position = matViewProj * world;
}
