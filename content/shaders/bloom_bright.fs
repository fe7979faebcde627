#version 330
// Bloom, pass 1: shrink the picture to the glow's size and keep what is brighter than the threshold.
// Four bilinear taps a texel apart average a 4 by 4 block of the picture, so a small bright spot is
// not missed when the glow is a quarter of the screen's size.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float threshold;
uniform vec2 texel;      // one texel of the source picture
out vec4 finalColor;

vec3 bright(vec2 uv)
{
    vec3 c = texture(texture0, uv).rgb;
    float b = max(c.r, max(c.g, c.b));
    return c * smoothstep(threshold, threshold + 0.25, b);
}

void main()
{
    vec3 sum = bright(fragTexCoord + texel * vec2(-1.0, -1.0)) + bright(fragTexCoord + texel * vec2(1.0, -1.0))
             + bright(fragTexCoord + texel * vec2(-1.0, 1.0)) + bright(fragTexCoord + texel * vec2(1.0, 1.0));
    finalColor = vec4(sum * 0.25, 1.0);
}
