#version 330
// Bloom, pass 1: keep what is brighter than the threshold.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float threshold;
out vec4 finalColor;

void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    float b = max(c.r, max(c.g, c.b));
    finalColor = vec4(c * smoothstep(threshold, threshold + 0.25, b), 1.0);
}
