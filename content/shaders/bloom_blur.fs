#version 330
// Bloom, passes 2 and 3: a 9-tap Gaussian blur along one axis (direction in texels).
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 direction;
out vec4 finalColor;

void main()
{
    float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
    vec3 sum = texture(texture0, fragTexCoord).rgb * w[0];
    for (int i = 1; i < 5; i++)
    {
        sum += texture(texture0, fragTexCoord + direction * float(i)).rgb * w[i];
        sum += texture(texture0, fragTexCoord - direction * float(i)).rgb * w[i];
    }
    finalColor = vec4(sum, 1.0);
}
