#version 330
// Texture times the lit colour from the vertex shader, then distance fog, all scaled by what a
// dim over the window keeps. Variants, not uniforms or branches: the software renderer runs
// every instruction of a shader for every pixel, both sides of a branch alike, so a surface pays
// only for what it uses.
// TEXTURED reads the material's texture (an untextured surface has its colour alone).
// GLOSS adds the sun's glossy highlight (car paint, glass), worked out per pixel.
// With SHADOWS the sun is masked by the shadow map: one filtered depth comparison (a soft edge a
// texel wide), or with SOFT_SHADOWS four of them half a texel around the point (a softer edge
// some three texels wide).
// With POINT_LIGHTS up to six point lights (street lamps, headlights) add their light, fading to
// nothing at their range; scenes without any lit lamp use the variant without the loop.

#ifdef TEXTURED
in vec2 fragTexCoord;
uniform sampler2D texture0;
#endif
in vec4 fragColor;
in vec3 fragToEye;
#if defined(SHADOWS) || defined(POINT_LIGHTS)
in vec3 fragAmbient;
in vec3 fragSun;
#endif
#if defined(GLOSS) || defined(POINT_LIGHTS)
in vec3 fragNormal;
#endif
#ifdef SHADOWS
in vec3 fragLightPos;           // texture coordinates in the shadow map, and depth less a few centimetres
uniform sampler2DShadow shadowMap;
uniform float shadowTexel;
#endif

uniform float lit;
uniform float gloss;
uniform vec3 sunDir;            // the way the light travels
uniform vec3 sunColor;
uniform vec3 eyePos;
uniform vec3 fogColor;
uniform vec2 fogRange;          // x: start, y: 1 / (end - start); y = 0 switches fog off
uniform float keep;             // the share of the colour kept under a black dim over the window (1: none)
#ifdef POINT_LIGHTS
uniform int pointCount;
uniform vec4 pointPos[6];       // xyz: where, w: range
uniform vec3 pointColor[6];
#endif

out vec4 finalColor;

#ifdef SHADOWS
float sunVisible()
{
    vec3 p = fragLightPos;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float z = p.z;
#ifdef SOFT_SHADOWS
    float h = 0.5 * shadowTexel;
    return 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-h, -h), z))
                 + texture(shadowMap, vec3(p.xy + vec2( h, -h), z))
                 + texture(shadowMap, vec3(p.xy + vec2(-h,  h), z))
                 + texture(shadowMap, vec3(p.xy + vec2( h,  h), z)));
#else
    return texture(shadowMap, vec3(p.xy, z));
#endif
}
#endif

void main()
{
#ifdef TEXTURED
    vec4 base = texture(texture0, fragTexCoord) * fragColor;
#else
    vec4 base = fragColor;
#endif
    // The length of the way to the eye, for the highlight and the fog alike.
    float eyeDist = length(fragToEye);
    float sun = 1.0;
#ifdef SHADOWS
    // A surface turned away from the sun has no sunlight to mask.
    if (fragSun != vec3(0.0)) sun = sunVisible();
#endif
#if defined(SHADOWS) || defined(POINT_LIGHTS)
    vec3 rgb = base.rgb * (fragAmbient + fragSun * sun);
#else
    vec3 rgb = base.rgb;
#endif
#if defined(GLOSS) || defined(POINT_LIGHTS)
    vec3 n = normalize(fragNormal);
#endif
#ifdef GLOSS
    if (dot(n, -sunDir) > 0.0)
    {
        vec3 h = normalize(fragToEye / max(eyeDist, 1e-4) - sunDir);
        // pow(x, e) as exp2(e * log2(x)), with ln(x) from its series in t = 1 - x to the third
        // term: the software renderer's log2 is as dear as its exp2. Where the highlight shows
        // (x near 1) the series is exact to far less than a colour level; further out, where the
        // series falls short, x^e (e at least 8) is under a hundredth and off by under half a level.
        float t = 1.0 - clamp(dot(n, h), 0.0, 1.0);
        float lnx = t * (1.0 + t * (0.5 + t * (1.0 / 3.0)));
        rgb += sunColor * (exp2(-1.442695 * (8.0 + 88.0 * gloss) * lnx) * gloss * sun);
    }
#endif
#ifdef POINT_LIGHTS
    if (lit > 0.5)
    {
        vec3 world = eyePos - fragToEye;
        for (int i = 0; i < pointCount; i++)
        {
            vec3 d = pointPos[i].xyz - world;
            float dist = length(d);
            float fade = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
            if (fade <= 0.0) continue;
            float face = 0.25 + 0.75 * max(dot(n, d / max(dist, 0.001)), 0.0);
            rgb += base.rgb * pointColor[i] * (fade * fade * face);
        }
    }
#endif
    float fog = clamp((eyeDist - fogRange.x) * fogRange.y, 0.0, 1.0);
    finalColor = vec4(mix(rgb, fogColor, fog) * keep, base.a);
}
