#version 330
#extension GL_ARB_derivative_control : enable
// Puts the off-screen 3D view on the window, stretched to the view's area with linear filtering.
// With SMOOTH_EDGES (the picture at the window's own size) it also softens stair-stepped edges in
// the same pass: the job of multisampling at a fraction of its cost on a software renderer.
// A plain colour the UI lays over the whole window is mixed in here too: the part of the picture it
// leaves comes as the rectangle's colour, and its own (premultiplied) colour, with TINT_COLOUR only,
// is added. Without either define the pass is a textured rectangle times its colour and nothing else,
// the one form the software renderer stretches by its fast path for plain copies.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 areaOrigin;        // the view's lower-left corner in the window's pixels (bottom up)
#ifdef TINT_COLOUR
uniform vec3 tint;
#endif

out vec4 finalColor;

#ifdef SMOOTH_EDGES
float lum(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

// At full size only: each pixel and its four neighbours, read without filtering. Where the
// brightness steps sharply, the pixel is blended with the neighbours across the step, most where
// the step is steepest: stair-stepped edges become a soft line, flat areas keep their pixel.
// Only the sums and extremes of each opposite pair are used, so which neighbour is which never matters.
vec3 smoothed()
{
    ivec2 last = textureSize(texture0, 0) - 1;
    // The picture is stored bottom row first, as the window is: the same rows. Pixels just outside
    // the view (the unseen neighbours of its border pixels) read the border, as a clamped edge would.
    ivec2 p = clamp(ivec2(gl_FragCoord.xy - areaOrigin), ivec2(0), last);
    vec3 m = texelFetch(texture0, p, 0).rgb;
    vec3 e, w, n, s;
#ifdef GL_ARB_derivative_control
    // Pixels are shaded in 2x2 blocks, and the difference across a block's pair of pixels comes for
    // free: each pixel gets the neighbour it shares a block with from it, and reads only the other.
    // Which side that neighbour is on: a pair starting on an even column has its column parity
    // rising by one across it, one starting on an odd column falling.
    vec2 odd = vec2(ivec2(gl_FragCoord.xy) & 1);
    vec2 toward = (1.0 - 2.0 * odd) * vec2(dFdxFine(odd.x), dFdyFine(odd.y));
    ivec2 away = ivec2(-toward);
    e = m + toward.x * dFdxFine(m);
    w = texelFetch(texture0, ivec2(clamp(p.x + away.x, 0, last.x), p.y), 0).rgb;
    n = m + toward.y * dFdyFine(m);
    s = texelFetch(texture0, ivec2(p.x, clamp(p.y + away.y, 0, last.y)), 0).rgb;
#else
    e = texelFetch(texture0, ivec2(min(p.x + 1, last.x), p.y), 0).rgb;
    w = texelFetch(texture0, ivec2(max(p.x - 1, 0), p.y), 0).rgb;
    n = texelFetch(texture0, ivec2(p.x, min(p.y + 1, last.y)), 0).rgb;
    s = texelFetch(texture0, ivec2(p.x, max(p.y - 1, 0)), 0).rgb;
#endif
    float lm = lum(m), ln = lum(n), ls = lum(s), le = lum(e), lw = lum(w);
    float lo = min(lm, min(min(ln, ls), min(le, lw)));
    float hi = max(lm, max(max(ln, ls), max(le, lw)));
    float range = hi - lo;
    // Across a horizontal edge the rows differ, across a vertical one the columns.
    float across = abs(ln + ls - 2.0 * lm), along = abs(le + lw - 2.0 * lm);
    vec3 pair = across >= along ? (n + s) : (e + w);
    float amount = range < max(0.05, hi * 0.15) ? 0.0 : min(range / max(hi, 0.001), 1.0) * 0.4;
    return mix(m, pair * 0.5, amount);
}
#endif

void main()
{
#ifdef SMOOTH_EDGES
    vec3 rgb = smoothed();
#else
    vec3 rgb = texture(texture0, fragTexCoord).rgb;
#endif
#ifdef TINT_COLOUR
    finalColor = vec4(rgb * fragColor.rgb + tint, 1.0);
#else
    finalColor = vec4(rgb * fragColor.rgb, 1.0);
#endif
}
