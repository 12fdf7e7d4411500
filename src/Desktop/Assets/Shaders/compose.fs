#version 330
// Puts the off-screen 3D view on the window, stretched to the view's area with linear filtering.
// With SMOOTH_EDGES (the picture at the window's own size) it also softens stair-stepped edges in
// the same pass: the job of multisampling at a fraction of its cost on a software renderer.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec2 areaOrigin;        // the view's lower-left corner in the window's pixels (bottom up)
uniform vec4 tint;              // a plain colour the UI lays over the whole window (premultiplied), mixed in here

out vec4 finalColor;

#ifdef SMOOTH_EDGES
float lum(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

// At full size only: each pixel and its four neighbours, read without filtering. Where the
// brightness steps sharply, the pixel is blended with the neighbours across the step, most where
// the step is steepest: stair-stepped edges become a soft line, flat areas keep their pixel.
vec3 smoothed()
{
    ivec2 p = ivec2(gl_FragCoord.xy - areaOrigin);
    ivec2 last = textureSize(texture0, 0) - 1;
    // The picture is stored bottom row first, as the window is: the same rows.
    vec3 m = texelFetch(texture0, p, 0).rgb;
    vec3 n = texelFetch(texture0, ivec2(p.x, min(p.y + 1, last.y)), 0).rgb;
    vec3 s = texelFetch(texture0, ivec2(p.x, max(p.y - 1, 0)), 0).rgb;
    vec3 e = texelFetch(texture0, ivec2(min(p.x + 1, last.x), p.y), 0).rgb;
    vec3 w = texelFetch(texture0, ivec2(max(p.x - 1, 0), p.y), 0).rgb;
    float lm = lum(m), ln = lum(n), ls = lum(s), le = lum(e), lw = lum(w);
    float lo = min(lm, min(min(ln, ls), min(le, lw)));
    float hi = max(lm, max(max(ln, ls), max(le, lw)));
    float range = hi - lo;
    if (range < max(0.05, hi * 0.15)) return m;
    // Across a horizontal edge the rows differ, across a vertical one the columns.
    float across = abs(ln + ls - 2.0 * lm), along = abs(le + lw - 2.0 * lm);
    vec3 pair = across >= along ? (n + s) : (e + w);
    float amount = clamp(range / max(hi, 0.001), 0.0, 1.0) * 0.5;
    return mix(m, pair * 0.5, amount * 0.8);
}
#endif

void main()
{
#ifdef SMOOTH_EDGES
    vec3 rgb = smoothed();
#else
    vec3 rgb = texture(texture0, fragTexCoord).rgb;
#endif
    finalColor = vec4(rgb * (1.0 - tint.a) + tint.rgb, 1.0) * colDiffuse * fragColor;
}
