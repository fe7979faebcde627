#version 330
// Lit surfaces: ambient, the lights that reach this surface (up to 8 of the camera's lights, picked
// by the program per object) with a soft highlight, then exponential-squared fog towards the fog colour.
//
// Compiled as it stands, everything is decided per draw by uniforms (lit, lightCount and each light's
// kind). The program compiles variants of it instead, one per combination in use, with that part
// fixed by definitions put after the #version line: UNLIT, or LIGHT_COUNT with LIGHT_KIND_0 ...
// LIGHT_KIND_7 (0 directional, 1 point, 2 spot); UNTEXTURED where the surface has no texture (the
// white texture's 1.0). A software renderer runs both sides of every branch and keeps a loop of
// unknown length in memory: fixed, the dead sides go and the loop unrolls. The picture is the same.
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

// One light's share; kind as in lightPos[i].w (a constant in the program's variants).
void addLight(int i, float kind, vec3 n, vec3 v, inout vec3 diffuse, inout vec3 specular)
{
    vec3 l;
    float atten = 1.0;
    if (kind < 0.5)
    {
        l = -normalize(lightDir[i].xyz);
    }
    else
    {
        vec3 d = lightPos[i].xyz - fragPosition;
        // One inverse square root gives both the direction and the distance.
        float inv = inversesqrt(max(dot(d, d), 1e-8));
        float dist = dot(d, d) * inv;
        l = d * inv;
        float fall = clamp(1.0 - dist / max(lightColor[i].a, 0.0001), 0.0, 1.0);
        atten = fall * fall;
        if (kind > 1.5)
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
        // The highlight's 32nd power as five squarings: a software renderer's pow is a log and an exp.
        float s = max(dot(n, h), 0.0); s *= s; s *= s; s *= s; s *= s; s *= s;
        specular += lightColor[i].rgb * (s * 0.2 * atten);
    }
}

void main()
{
#ifdef UNTEXTURED
    vec4 base = colDiffuse * fragColor;
#else
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
#endif
    vec3 color = base.rgb;
#if defined(UNLIT)
    const bool shaded = false;
#elif defined(LIGHT_COUNT)
    const bool shaded = true;
#else
    bool shaded = lit != 0;
#endif
    if (shaded)
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        vec3 v = normalize(viewPos - fragPosition);
        vec3 diffuse = ambient;
        vec3 specular = vec3(0.0);
#if defined(LIGHT_COUNT)
#if LIGHT_COUNT > 0
        addLight(lightIndex[0], LIGHT_KIND_0, n, v, diffuse, specular);
#endif
#if LIGHT_COUNT > 1
        addLight(lightIndex[1], LIGHT_KIND_1, n, v, diffuse, specular);
#endif
#if LIGHT_COUNT > 2
        addLight(lightIndex[2], LIGHT_KIND_2, n, v, diffuse, specular);
#endif
#if LIGHT_COUNT > 3
        addLight(lightIndex[3], LIGHT_KIND_3, n, v, diffuse, specular);
#endif
#if LIGHT_COUNT > 4
        addLight(lightIndex[4], LIGHT_KIND_4, n, v, diffuse, specular);
#endif
#if LIGHT_COUNT > 5
        addLight(lightIndex[5], LIGHT_KIND_5, n, v, diffuse, specular);
#endif
#if LIGHT_COUNT > 6
        addLight(lightIndex[6], LIGHT_KIND_6, n, v, diffuse, specular);
#endif
#if LIGHT_COUNT > 7
        addLight(lightIndex[7], LIGHT_KIND_7, n, v, diffuse, specular);
#endif
#else
        for (int k = 0; k < lightCount; k++)
        {
            int i = lightIndex[k];
            addLight(i, lightPos[i].w, n, v, diffuse, specular);
        }
#endif
        color = base.rgb * diffuse + specular;
    }
    float dist = length(viewPos - fragPosition);
    float f = clamp(exp(-pow(fogDensity * dist, 2.0)), 0.0, 1.0);
    color = mix(fogColor, color, f);
    finalColor = vec4(color, base.a);
}
