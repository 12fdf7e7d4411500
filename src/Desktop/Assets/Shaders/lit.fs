#version 330
// Sun (diffuse and an optional glossy highlight), ambient light, texture times material colour
// times vertex colour, then distance fog, all scaled by what a dim over the window keeps. With SHADOWS the sun is masked by the shadow map: one
// filtered depth comparison (a soft edge a texel wide), or with SOFT_SHADOWS four of them half a
// texel around the point (a softer edge some three texels wide). Variants, not a uniform: the
// software renderer runs both sides of a branch.
// With POINT_LIGHTS up to six point lights (street lamps, headlights) add their light, fading to
// nothing at their range; scenes without any lit lamp use the variant without the loop, which
// costs the software renderer a good share of every pixel even when it runs no times.

in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorld;
#ifdef SHADOWS
in vec3 fragLightPos;           // texture coordinates in the shadow map, and depth less a few centimetres
uniform sampler2DShadow shadowMap;
uniform float shadowTexel;
#endif

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float lit;
uniform float gloss;
uniform vec3 sunDir;            // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientColor;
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
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    // The way to the eye and its length, for the highlight and the fog alike.
    vec3 toEye = eyePos - fragWorld;
    float eyeDist = length(toEye);
    vec3 rgb = base.rgb;
    if (lit > 0.5)
    {
        vec3 n = normalize(fragNormal);
        float facing = max(dot(n, -sunDir), 0.0);
        float sun = 1.0;
#ifdef SHADOWS
        if (facing > 0.0) sun = sunVisible();
#endif
        // Sky light from above, a little less bounced up from the ground.
        vec3 ambient = ambientColor * (0.85 + 0.25 * n.y);
        rgb = base.rgb * (ambient + sunColor * (facing * sun));
        if (gloss > 0.0 && facing > 0.0)
        {
            vec3 h = normalize(toEye / max(eyeDist, 1e-4) - sunDir);
            rgb += sunColor * (pow(max(dot(n, h), 0.0), 8.0 + 88.0 * gloss) * gloss * sun);
        }
#ifdef POINT_LIGHTS
        for (int i = 0; i < pointCount; i++)
        {
            vec3 d = pointPos[i].xyz - fragWorld;
            float dist = length(d);
            float fade = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
            if (fade <= 0.0) continue;
            float face = 0.25 + 0.75 * max(dot(n, d / max(dist, 0.001)), 0.0);
            rgb += base.rgb * pointColor[i] * (fade * fade * face);
        }
#endif
    }
    float fog = clamp((eyeDist - fogRange.x) * fogRange.y, 0.0, 1.0);
    finalColor = vec4(mix(rgb, fogColor, fog) * keep, base.a);
}
