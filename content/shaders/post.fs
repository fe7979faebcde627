#version 330
// The picture put on the screen in one pass: the camera's picture, smoothed along its edges when
// edge smoothing is on (a small FXAA), with the bloom's glow added over it. The program compiles it
// with SMOOTH_EDGES and ADD_GLOW defined (0 or 1) after the #version line, so that a software
// renderer, which runs both sides of a branch, does not fetch what is not used; compiled as it
// stands, the uniforms smoothEdges and glow decide.
in vec2 fragTexCoord;
uniform sampler2D texture0;   // the camera's picture
uniform sampler2D texture1;   // the glow
uniform vec2 texel;           // one pixel of the picture
uniform int smoothEdges;
uniform float glow;           // strength of the glow, 0 for none
out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

vec3 at(ivec2 p, ivec2 last) { return texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb; }

vec3 smoothed(vec2 uv)
{
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 p = ivec2(uv / texel);
    vec3 m = at(p, last);
    vec3 nw = at(p + ivec2(-1, -1), last);
    vec3 ne = at(p + ivec2(1, -1), last);
    vec3 sw = at(p + ivec2(-1, 1), last);
    vec3 se = at(p + ivec2(1, 1), last);
    float lm = luma(m), lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se);
    float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
    if (hi - lo < max(0.0312, hi * 0.125)) return m;   // no edge here
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
    vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lb = luma(b);
    return (lb < lo || lb > hi) ? a : b;
}

void main()
{
#if defined(SMOOTH_EDGES)
    const bool smoothOn = SMOOTH_EDGES != 0;
    const bool glowOn = ADD_GLOW != 0;
#else
    bool smoothOn = smoothEdges != 0;
    bool glowOn = glow > 0.0;
#endif
    vec3 c = smoothOn ? smoothed(fragTexCoord) : texture(texture0, fragTexCoord).rgb;
    if (glowOn) c += texture(texture1, fragTexCoord).rgb * glow;
    finalColor = vec4(c, 1.0);
}
