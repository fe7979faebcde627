#version 330
// Lit surfaces: ambient, the lights that reach this surface (up to 8 of the camera's lights, picked
// by the program per object) with a soft highlight, then exponential-squared fog towards the fog colour.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

#define MAX_CAMERA_LIGHTS 32
#define MAX_OBJECT_LIGHTS 8
uniform vec4 lightPos[MAX_CAMERA_LIGHTS];    // xyz position, w kind: 0 directional, 1 point, 2 spot
uniform vec4 lightDir[MAX_CAMERA_LIGHTS];    // xyz direction the light shines, w cosine of the cone's half angle
uniform vec4 lightColor[MAX_CAMERA_LIGHTS];  // rgb colour times intensity, a range
uniform int lightCount;                      // lights that reach this object
uniform int lightIndex[MAX_OBJECT_LIGHTS];   // which of the camera's lights they are
uniform vec3 ambient;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;
uniform int lit;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 color = base.rgb;
    if (lit != 0)
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        vec3 v = normalize(viewPos - fragPosition);
        vec3 diffuse = ambient;
        vec3 specular = vec3(0.0);
        for (int k = 0; k < lightCount; k++)
        {
            int i = lightIndex[k];
            vec3 l;
            float atten = 1.0;
            if (lightPos[i].w < 0.5)
            {
                l = -normalize(lightDir[i].xyz);
            }
            else
            {
                vec3 d = lightPos[i].xyz - fragPosition;
                float dist = length(d);
                l = d / max(dist, 0.0001);
                float fall = clamp(1.0 - dist / max(lightColor[i].a, 0.0001), 0.0, 1.0);
                atten = fall * fall;
                if (lightPos[i].w > 1.5)
                {
                    float cd = dot(-l, normalize(lightDir[i].xyz));
                    atten *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.25), cd);
                }
            }
            float ndl = max(dot(n, l), 0.0);
            diffuse += lightColor[i].rgb * ndl * atten;
            if (ndl > 0.0)
            {
                vec3 h = normalize(l + v);
                specular += lightColor[i].rgb * pow(max(dot(n, h), 0.0), 32.0) * 0.2 * atten;
            }
        }
        color = base.rgb * diffuse + specular;
    }
    float dist = length(viewPos - fragPosition);
    float f = clamp(exp(-pow(fogDensity * dist, 2.0)), 0.0, 1.0);
    color = mix(fogColor, color, f);
    finalColor = vec4(color, base.a);
}
